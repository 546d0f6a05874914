/*
 * Tests how log lines travel from the engine's log event through a watch into its stash. Activate
 * subscribes the watch, lines then gather in a queue guarded by a lock, and Tick hands them over
 * to the stash on the main thread. Expected lists are therefore read only after a Tick, or after a
 * frame of the installed overlay. The tests also cover a write during the hand-over and unbalanced
 * calls of Activate and Deactivate.
 */
using Tressvane.Client.Settings;
using Tressvane.Client.Settings.Extension.Log;
using Tressvane.Engine;
using EngineLog = Tressvane.Engine.Log;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>Lines from every thread reach the store in lock order, stamped once per frame; the hand-over never loses one.</summary>
public class LogCaptureTests
{
    /// <summary>
    /// The call number goes into the scene name, so a second sample in one frame would show up as
    /// "scene2" on some of the lines.
    /// </summary>
    private sealed class CountingSampler : ISampler
    {
        public int Calls;
        public float Time;
        public Sample Sample() { Calls++; return new Sample(Time, "scene" + Calls); }
    }

    /// <summary>
    /// The wait is bounded, so a deadlocked writer fails the test after 10 seconds instead of
    /// hanging the run.
    /// </summary>
    private static void Join(Thread t) => Assert.True(t.Join(TimeSpan.FromSeconds(10)), "a writer thread did not finish");

    [Fact]
    public void Lines_from_the_main_thread_and_from_worker_threads_arrive_in_lock_order_with_one_sample_per_frame()
    {
        using var o = new OverlayHarness();
        var sampler = new CountingSampler();
        var watch = new Watch(new Provider(), sampler);
        watch.Activate();
        try
        {
            watch.Tick(false);
            Assert.Equal(0, sampler.Calls); // a frame without lines takes no sample
            EngineLog.Info("메인 스레드 1");
            for (int i = 0; i < 3; i++)
            {
                // The lambda captures the loop variable itself, not its value; joining before the
                // next pass is also what keeps the numbers 0, 1 and 2 in the texts.
                var t = new Thread(() => EngineLog.Warning("소켓 스레드 " + i)) { IsBackground = true };
                t.Start();
                Join(t); // one after the other, so the lock order is known
            }
            try { throw new InvalidOperationException("끊김"); }
            catch (InvalidOperationException e) { EngineLog.Exception(e, "소켓"); } // an error with a stack trace
            // Set after the lines were written: finding 1.5 on all of them shows that the sample
            // is taken at the hand-over, not at the write.
            sampler.Time = 1.5f;
            watch.Tick(false);
            var all = watch.Stash.All();
            // Only the first four texts are compared; the fifth line, from the exception, is
            // checked by its type alone.
            Assert.Equal(new[] { "메인 스레드 1", "소켓 스레드 0", "소켓 스레드 1", "소켓 스레드 2" }, all.Take(4).Select(l => l.Message));
            Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Warning, LogType.Warning, LogType.Exception }, all.Select(l => l.Type));
            Assert.All(all, l => Assert.Equal(new Sample(1.5f, "scene1"), l.Sample));
            Assert.Equal(1, sampler.Calls);
            watch.Tick(false);
            Assert.Equal(1, sampler.Calls);
        }
        finally { watch.Deactivate(); }
    }

    [Fact]
    public void A_line_written_during_the_hand_over_waits_for_the_next_frame()
    {
        using var o = new OverlayHarness();
        var watch = new Watch(new Provider(), new CountingSampler());
        Thread? worker = null;
        // The store's own report of a missing text is written on the main thread while it holds the queue's lock; a
        // worker that writes at that moment has to wait for the lock.
        void OnLine(LogEntry e)
        {
            // Other lines pass through here too, the worker's own included; the null check keeps
            // it to one worker.
            if (e.Message != L.SomethingWentWrongText || worker != null) return;
            worker = new Thread(() => EngineLog.Info("작업 스레드")) { IsBackground = true };
            worker.Start();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while ((worker.ThreadState & ThreadState.WaitSleepJoin) == 0 && worker.IsAlive && DateTime.UtcNow < deadline) Thread.Yield();
        }
        EngineLog.MessageReceived += OnLine;
        watch.Activate();
        try
        {
            // Puts a line with a null text straight into the queue. Storing it during the Tick
            // sets off the fault report, and with it OnLine.
            watch.Broker.OnSubscribe(null!, "", LogType.Log);
            watch.Tick(false);
            // Without a worker the write would not have fallen into the hand-over, and the rest
            // would prove nothing.
            Assert.NotNull(worker);
            Join(worker!);
            // The first Tick stores only the line that was queued before it; the report and the
            // worker's line follow with the second.
            Assert.Equal(new[] { "" }, watch.Stash.All().Select(l => l.Message));
            watch.Tick(false);
            Assert.Equal(new[] { "", L.SomethingWentWrongText, "작업 스레드" }, watch.Stash.All().Select(l => l.Message));
        }
        finally
        {
            watch.Deactivate();
            EngineLog.MessageReceived -= OnLine;
        }
    }

    [Fact]
    public void A_second_connect_and_a_disconnect_without_one_report_the_fault_and_keep_one_subscription()
    {
        using var o = new OverlayHarness();
        var watch = new Watch(new Provider(), new CountingSampler());
        watch.Activate();
        watch.Activate();
        EngineLog.Info("한 번만");
        watch.Tick(false);
        watch.Deactivate();
        // The subscription is already gone, so neither this call's fault report nor the line after
        // it reaches the stash; the one report expected below comes from the second Activate.
        watch.Deactivate();
        EngineLog.Info("연결 끊긴 뒤");
        watch.Tick(false);
        Assert.Equal(new[] { L.SomethingWentWrongText, "한 번만" }, watch.Stash.All().Select(l => l.Message));
    }

    [Fact]
    public void The_installed_overlay_captures_while_hidden_and_reenabling_keeps_one_subscription()
    {
        using var o = new OverlayHarness();
        var overlay = o.Install();
        overlay.Enabled = false;
        overlay.Enabled = true; // activates every listener again: one fault report, still one subscription
        EngineLog.Info("숨겨진 동안");
        o.Frame();
        var log = (View)overlay.Drawer!.Views[1];
        var lines = log.Organizer;
        // Installing may have logged lines of its own, so only the last two are compared; the next
        // check searches the whole list for a duplicate.
        Assert.Equal(new[] { L.SomethingWentWrongText, "숨겨진 동안" }, lines.Filter(new Mask(Mask.AllTrue)).Select(l => l.Message).TakeLast(2));
        Assert.Single(lines.Filter(new Mask(Mask.AllTrue)), l => l.Message == "숨겨진 동안");
    }
}
