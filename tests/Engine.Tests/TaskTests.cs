/*
 * Checks when tasks wake from the things they yield, and how they end: by themselves, by a stop,
 * or with their owner. Setup builds a host and a Runner and steps once, so tasks begin after frame
 * 1. Runner.Wrap turns a list of waits into a routine that notes the frame number at its start and
 * after each wait, and sets CleanedUp in a finally block. Tests then step the host by hand and
 * compare those notes and the task handle with what they expect. Setup hands over an undisposed
 * host, so its callers put it in a using block.
 */
using System.Collections;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class TaskTests
{
    /// <summary>Runs a routine and notes the frame of each step and whether its clean-up ran.</summary>
    public sealed class Runner : Component
    {
        public readonly List<long> Steps = new();
        public bool CleanedUp;
        /// <summary>
        /// As an iterator, its body starts only when the task first advances it, not when Wrap is
        /// called. The finally block runs when the waits are used up, or when the iterator is
        /// disposed while suspended inside the try.
        /// </summary>
        public IEnumerator Wrap(Func<IEnumerable> waits)
        {
            try
            {
                Steps.Add(Time.FrameCount);
                foreach (var w in waits())
                {
                    // The wait goes to the scheduler here; the frame noted next is the one in
                    // which the scheduler resumed the routine.
                    yield return w;
                    Steps.Add(Time.FrameCount);
                }
            }
            finally { CleanedUp = true; }
        }
    }

    /// <summary>
    /// Yields null n times, so it takes n frames: started after frame 1, three of them end at frame
    /// 4.
    /// </summary>
    private static IEnumerator Frames(int n) { for (int i = 0; i < n; i++) yield return null; }

    private static (HeadlessHost Host, Runner Runner) Setup()
    {
        var host = new HeadlessHost();
        var r = new SceneObject("T").AddComponent<Runner>();
        // Without this step tasks would start before frame 1 and the expected frame lists, which
        // begin with 1, would not hold.
        host.Step(); // frame 1
        return (host, r);
    }

    /// <summary>
    /// Each row gives the wait, the time scale and the frames noted. At 0.02 s a frame, 0.1 s is 5
    /// frames, so 1 + 5 = 6; 1 s is 50 frames, so 51; at half speed a frame counts 0.01 s, so 100
    /// frames and 101. The realtime row ignores the zero scale and still wakes at 6.
    /// </summary>
    public static TheoryData<string, float, long[]> Waits => new()
    {
        // started between frame 1 and 2, with 0.02 s frames
        { "null", 1, new long[] { 1, 2 } },
        { "seconds 0.1", 1, new long[] { 1, 6 } },
        { "seconds 1", 1, new long[] { 1, 51 } },
        { "seconds 1 at half speed", 0.5f, new long[] { 1, 101 } },
        { "realtime 0.1 while paused", 0, new long[] { 1, 6 } },
        { "end of frame", 1, new long[] { 1, 2 } },
        { "fixed step", 1, new long[] { 1, 2 } },
        { "nested enumerator of 3 frames", 1, new long[] { 1, 4 } },
        { "nested task of 3 frames", 1, new long[] { 1, 4 } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_wakes_at_its_frame(string wait, float timeScale, long[] expected)
    {
        var (host, r) = Setup();
        using (host)
        {
            Time.TimeScale = timeScale;
            IEnumerable Waiting()
            {
                // The switch is evaluated when the routine first advances, so the nested task is
                // started from inside the outer task's own start call. An unknown name throws, so
                // a row without an arm here cannot pass.
                yield return wait switch
                {
                    "null" => null!,
                    "seconds 0.1" => new WaitForSeconds(0.1f),
                    "seconds 1" => new WaitForSeconds(1f),
                    "seconds 1 at half speed" => new WaitForSeconds(1f),
                    "realtime 0.1 while paused" => new WaitForSecondsRealtime(0.1f),
                    "end of frame" => WaitForEndOfFrame.Instance,
                    "fixed step" => WaitForFixedUpdate.Instance,
                    "nested enumerator of 3 frames" => Frames(3),
                    "nested task of 3 frames" => r.StartTask(Frames(3)),
                    _ => throw new ArgumentException(wait),
                };
            }
            r.StartTask(r.Wrap(Waiting));
            Assert.Equal(new long[] { 1 }, r.Steps); // the first step ran inside the start call
            // The longest wait ends at frame 101, so 200 steps also reveal any extra step noted
            // after the expected ones.
            host.Step(200);
            Assert.Equal(expected, r.Steps);
            Assert.True(r.CleanedUp);
        }
    }

    [Fact]
    public void Scaled_seconds_do_not_pass_while_paused()
    {
        var (host, r) = Setup();
        using (host)
        {
            Time.TimeScale = 0;
            var h = r.StartTask(r.Wrap(() => new object[] { new WaitForSeconds(0.1f) }));
            // Fifty frames would be a full second at normal speed, ten times the wait; at scale
            // zero they must add nothing.
            host.Step(50);
            Assert.False(h.IsDone);
            Time.TimeScale = 1;
            // Exactly 5 x 0.02 s, so the whole wait is still due after the pause and is then met
            // without a spare frame.
            host.Step(5);
            Assert.True(h.IsDone);
        }
    }

    [Fact]
    public void End_of_frame_wakes_in_the_same_frame_when_yielded_during_update()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("T");
        var starter = o.AddComponent<StartsInUpdate>();
        host.Step(3);
        // Both notes are frame 1: the task began in that frame's Update and was resumed at its
        // end. The same wait yielded between frames, as in the table above, wakes in frame 2.
        Assert.Equal(new long[] { 1, 1 }, starter.Runner!.Steps);
    }

    private sealed class StartsInUpdate : Component
    {
        public Runner? Runner;
        protected override void Update()
        {
            // Update runs again in the later steps; without this check each would add another
            // Runner and replace the one under test.
            if (Runner != null) return;
            Runner = AddComponent<Runner>();
            Runner.StartTask(Runner.Wrap(() => new object[] { WaitForEndOfFrame.Instance }));
        }
    }

    public static TheoryData<string> Stops => new() { "handle", "destroy object", "destroy component", "deactivate", "scene load" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_the_task_or_its_owner_runs_the_finally_block(string how)
    {
        var (host, r) = Setup();
        using (host)
        {
            Scenes.Register("Empty", () => { });
            // Ten seconds are 500 frames, far more than the test steps, so the task can only end
            // by being stopped.
            var h = r.StartTask(r.Wrap(() => new object[] { new WaitForSeconds(10) }));
            host.Step();
            Assert.False(r.CleanedUp);
            switch (how)
            {
                case "handle": r.StopTask(h); break;
                case "destroy object": SceneObject.Destroy(r.SceneObject); break;
                case "destroy component": Component.Destroy(r); break;
                case "deactivate": r.SceneObject.SetActive(false); break;
                case "scene load": Scenes.Load("Empty"); break;
            }
            // The step gives ways of stopping that take effect during the next frame time to do so
            // before the checks.
            host.Step();
            Assert.True(r.CleanedUp);
            Assert.True(h.IsDone);
            Assert.True(h.WasStopped);
            Assert.Equal(new long[] { 1 }, r.Steps); // nothing after the wait ran
        }
    }

    [Fact]
    public void Stopping_runs_the_finally_blocks_of_nested_iterators_inner_first()
    {
        var (host, r) = Setup();
        using (host)
        {
            var order = new List<string>();
            // Neither routine can get past its wait in three steps, so "after inner" in the list
            // would mean that the stop had resumed Outer instead of disposing it.
            IEnumerator Inner() { try { yield return new WaitForSeconds(10); } finally { order.Add("inner"); } }
            IEnumerator Outer() { try { yield return Inner(); order.Add("after inner"); } finally { order.Add("outer"); } }
            var h = r.StartTask(Outer());
            host.Step(3);
            // The order is compared with no step in between, so Stop must run both finally blocks
            // before it returns.
            h.Stop();
            Assert.Equal(new[] { "inner", "outer" }, order);
        }
    }

    [Fact]
    public void A_task_on_a_kept_object_runs_on_after_a_scene_load()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.SceneObject.Keep();
            Scenes.Register("Empty", () => { });
            // The wait takes 10 frames and the load is asked for right after the start, so the
            // task is still waiting when the scene changes.
            var h = r.StartTask(r.Wrap(() => new object[] { new WaitForSeconds(0.2f) }));
            Scenes.Load("Empty");
            host.Step(20);
            Assert.True(h.IsDone);
            Assert.False(h.WasStopped);
            // The second note proves that the routine was resumed after its wait, not merely
            // marked as done.
            Assert.Equal(2, r.Steps.Count);
        }
    }

    [Fact]
    public void A_task_that_ends_inside_its_start_call_is_done_at_once()
    {
        var (host, r) = Setup();
        using (host)
        {
            // With no waits the first advance runs Wrap to its end, finally block included, so no
            // task may be left in the world's count.
            var h = r.StartTask(r.Wrap(() => Array.Empty<object>()));
            Assert.True(h.IsDone);
            Assert.False(h.WasStopped);
            Assert.True(r.CleanedUp);
            Assert.Equal(0, host.World.TaskCount);
        }
    }

    [Fact]
    public void A_task_on_an_inactive_object_does_not_start_and_is_disposed()
    {
        var (host, r) = Setup();
        using (host)
        using (var log = new LogCapture())
        {
            r.SceneObject.SetActive(false);
            var h = r.StartTask(r.Wrap(() => new object?[] { null }));
            Assert.True(h.IsDone);
            // Wrap notes a frame as soon as it is first advanced, so an empty list shows that its
            // body never began.
            Assert.Empty(r.Steps);
            Assert.True(log.Has(LogLevel.Warning, "task not started"));
        }
    }
}
