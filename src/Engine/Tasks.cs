using System.Collections;

namespace Tressvane.Engine;

/// <summary>A wait that a task yields; it resumes when <see cref="KeepWaiting"/> turns false (checked once per frame).</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

internal static class WaitClock
{
    /// <summary>Frame times are floats: a wait of 1 s after fifty 0.02 s frames must not miss its frame by a rounding error.</summary>
    public const double Tolerance = 1e-6;
}

/// <summary>A wait of a number of seconds on one of the clocks; the count starts when the task yields it.</summary>
public abstract class TimedWait : IWait
{
    private readonly float _seconds;
    private double _end = double.NaN;
    private protected TimedWait(float seconds) { _seconds = seconds; }
    /// <summary>The clock the wait counts on, in seconds since start.</summary>
    private protected abstract double Now { get; }
    public bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(_end)) Begin();
            return Now < _end - WaitClock.Tolerance;
        }
    }
    internal void Begin() => _end = Now + _seconds;
}

/// <summary>Resumes after N seconds of scaled game time.</summary>
public sealed class WaitForSeconds : TimedWait
{
    public WaitForSeconds(float seconds) : base(seconds) { }
    private protected override double Now => Time.s_sinceStart;
}

/// <summary>Resumes after N seconds of unscaled time (runs while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime : TimedWait
{
    public WaitForSecondsRealtime(float seconds) : base(seconds) { }
    private protected override double Now => Time.s_unscaledSinceStart;
}

/// <summary>Resumes at the end of the frame, after everything is drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resumes when the predicate turns true.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _done;
    public WaitUntil(Func<bool> done) { _done = done; }
    public bool KeepWaiting => !_done();
}

/// <summary>
/// A running task. Yield null for the next frame, an <see cref="IWait"/>, a <see cref="WaitForEndOfFrame"/>,
/// a <see cref="WaitForFixedUpdate"/>, another <see cref="TaskHandle"/>, a nested <see cref="IEnumerator"/>
/// (run inline) or a <see cref="WebRequest"/>.
/// </summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal object? _wait;
    internal long _lastStepFrame = -1;
    internal int _lastFixedStep = -1;
    internal bool _inList;

    internal TaskHandle(Component owner, IEnumerator routine) { Owner = owner; _stack.Push(routine); }
    private TaskHandle(Component owner) { Owner = owner; IsDone = true; }
    internal static TaskHandle Finished(Component owner) => new(owner);

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>True when the task was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Stops the task; every iterator on its stack is disposed, so their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        while (_stack.Count > 0)
        {
            var it = _stack.Pop();
            try { (it as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, "task clean-up"); }
        }
        _wait = null;
        Owner.TaskEnded(this);
    }

    /// <summary>Runs steps until the task waits or ends.</summary>
    internal void Step(World world)
    {
        _lastStepFrame = world.FrameCount;
        while (!IsDone)
        {
            if (_stack.Count == 0) { Finish(); return; }
            var it = _stack.Peek();
            bool moved;
            try { moved = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"task on {Owner}");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                (it as IDisposable)?.Dispose();
                continue;
            }
            var y = it.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            if (y is TaskHandle other && other.IsDone) continue;
            switch (y)
            {
                case TimedWait timed: timed.Begin(); break;
                case WaitForFixedUpdate: _lastFixedStep = world.FixedStepCount; break;
            }
            _wait = y;
            return;
        }
    }

    /// <summary>Whether the current wait is over for this phase of the frame.</summary>
    internal bool Ready(World world, TaskPhase phase)
    {
        switch (_wait)
        {
            case null: return phase == TaskPhase.Frame && world.FrameCount > _lastStepFrame;
            case WaitForEndOfFrame: return phase == TaskPhase.EndOfFrame;
            case WaitForFixedUpdate: return phase == TaskPhase.Fixed && world.FixedStepCount > _lastFixedStep;
            case TaskHandle t: return phase == TaskPhase.Frame && t.IsDone;
            case WebRequest w: return phase == TaskPhase.Frame && w.IsDone;
            case IWait wait: return phase == TaskPhase.Frame && !wait.KeepWaiting;
            default: return phase == TaskPhase.Frame && world.FrameCount > _lastStepFrame;
        }
    }
}

internal enum TaskPhase { Frame, Fixed, EndOfFrame }

/// <summary>The world's running tasks, stepped in start order.</summary>
internal sealed class TaskRunner
{
    private readonly World _world;
    private readonly List<TaskHandle> _tasks = new();
    private readonly List<TaskHandle> _added = new();
    private bool _stepping;

    public TaskRunner(World world) { _world = world; }
    public int Count => _tasks.Count + _added.Count;

    public void Start(TaskHandle h)
    {
        h.Step(_world);
        if (h.IsDone) return;
        if (_stepping) _added.Add(h); else _tasks.Add(h);
    }

    public void Run(TaskPhase phase)
    {
        _stepping = true;
        bool anyDone = false;
        try
        {
            for (int i = 0; i < _tasks.Count; i++)
            {
                var t = _tasks[i];
                if (t.IsDone) { anyDone = true; continue; }
                if (!t.Owner.IsAlive() || !t.Owner.SceneObject.ActiveInHierarchy) { t.Stop(); anyDone = true; continue; }
                if (t.Ready(_world, phase)) { t.Step(_world); anyDone |= t.IsDone; }
            }
        }
        finally { _stepping = false; }
        if (_added.Count > 0) { _tasks.AddRange(_added); _added.Clear(); }
        // Finished tasks leave the list only when there are some, so a frame of running tasks walks it once.
        if (anyDone) _tasks.RemoveAll(static t => t.IsDone);
    }

    public void StopAll()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
        foreach (var t in _added.ToArray()) t.Stop();
        _tasks.Clear(); _added.Clear();
    }
}
