using Tressvane.Engine;

namespace Tressvane.Sdk;

/// <summary>How a stand-in answers a call.</summary>
public enum SdkOutcome
{
    Succeed,
    Fail,
    Cancel,
    /// <summary>The call is taken and never answered (a hung service).</summary>
    NeverAnswer,
    /// <summary>The desktop face asks the player, who succeeds or cancels.</summary>
    Ask,
}

/// <summary>The thread an answer arrives on: the real services differ, and their callers must cope.</summary>
public enum AnswerThread { Main, Worker }

/// <summary>
/// The scripted behaviour of one kind of call: the default outcome, queued outcomes for the next calls,
/// a delay in unscaled seconds and the error text of a failure.
/// </summary>
public class SdkScript
{
    private readonly Queue<SdkOutcome> _next = new();

    public SdkScript(AnswerThread thread = AnswerThread.Main) { Thread = thread; }

    public SdkOutcome Outcome { get; set; } = SdkOutcome.Succeed;
    /// <summary>Unscaled seconds from the call to its answer; an answer never comes inside the call itself.</summary>
    public float Delay { get; set; }
    public string Error { get; set; } = "service error";
    public AnswerThread Thread { get; set; }
    /// <summary>How many calls this script has answered or dropped.</summary>
    public int Calls { get; private set; }

    /// <summary>Outcomes for the next calls, in order; after them <see cref="Outcome"/> applies again.</summary>
    public SdkScript Then(params SdkOutcome[] outcomes)
    {
        foreach (var o in outcomes) _next.Enqueue(o);
        return this;
    }

    /// <summary>The outcome of the call being made now.</summary>
    public SdkOutcome Take()
    {
        Calls++;
        return _next.Count > 0 ? _next.Dequeue() : Outcome;
    }

    public void Reset(SdkOutcome outcome = SdkOutcome.Succeed)
    {
        _next.Clear();
        Outcome = outcome;
        Delay = 0;
        Error = "service error";
        Calls = 0;
    }
}

/// <summary>
/// Delivers the stand-ins' answers: each one after its delay, never inside the call that caused it, exactly once,
/// on the main thread or on a worker thread as the script says. A worker answer runs on a pool thread while the
/// frame waits for it, so tests stay deterministic and callers still see a foreign thread.
/// </summary>
public static class SdkRuntime
{
    private readonly record struct Pending(double Due, long PostedFrame, AnswerThread Thread, Action Answer);

    private static readonly object s_lock = new();
    private static readonly List<Pending> s_pending = new();
    private static readonly List<Pending> s_due = new();
    private static readonly List<Action> s_resetters = new();
    private static readonly List<Action> s_perFrame = new();
    private static SdkPump? s_pump;
    private static World? s_pumpWorld;
    private static int s_mainThread = Environment.CurrentManagedThreadId;

    static SdkRuntime()
    {
        // A restart ends the process as far as the services are concerned: answers still on their way are lost.
        HeadlessHost.Restarting += DropPending;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThread;
    public static int PendingCount { get { lock (s_lock) return s_pending.Count; } }

    /// <summary>Queues an answer by the script's delay and thread; a <see cref="SdkOutcome.NeverAnswer"/> is the caller's to drop.</summary>
    public static void Answer(SdkScript script, Action answer) => Answer(script.Delay, script.Thread, answer);

    public static void Answer(float delay, AnswerThread thread, Action answer)
    {
        EnsurePump();
        lock (s_lock) s_pending.Add(new Pending(Time.UnscaledSinceStart + Math.Max(0, delay), Time.FrameCount, thread, answer));
    }

    /// <summary>Runs on the main thread every frame while the stand-ins are in use (due notifications and the like).</summary>
    internal static void EveryFrame(Action step)
    {
        lock (s_lock) if (!s_perFrame.Contains(step)) s_perFrame.Add(step);
        EnsurePump();
    }

    /// <summary>Registers how a stand-in forgets its state (installed products, signed-in users) for a fresh test.</summary>
    internal static void OnReset(Action reset) { lock (s_lock) s_resetters.Add(reset); }

    /// <summary>Forgets every stand-in's state and every answer on its way.</summary>
    public static void Reset()
    {
        Action[] resetters;
        lock (s_lock) { s_pending.Clear(); resetters = s_resetters.ToArray(); }
        foreach (var r in resetters) r();
    }

    private static void DropPending() { lock (s_lock) s_pending.Clear(); }

    private static void EnsurePump()
    {
        if (!IsMainThread && s_pump != null) return;
        var world = World.Current;
        if (s_pump != null && s_pump.IsAlive() && s_pumpWorld == world) return;
        if (s_pumpWorld != world) DropPending();
        s_mainThread = Environment.CurrentManagedThreadId;
        var o = new SceneObject("SdkStandIns");
        o.Keep();
        s_pump = o.AddComponent<SdkPump>();
        s_pumpWorld = world;
    }

    internal static void Pump()
    {
        lock (s_lock)
        {
            if (s_pending.Count > 0)
            {
                double now = Time.UnscaledSinceStart + 1e-6;
                int kept = 0;
                for (int i = 0; i < s_pending.Count; i++)
                {
                    var p = s_pending[i];
                    if (p.Due <= now && p.PostedFrame < Time.FrameCount) s_due.Add(p);
                    else s_pending[kept++] = p;
                }
                s_pending.RemoveRange(kept, s_pending.Count - kept);
            }
        }
        for (int i = 0; i < s_due.Count; i++) Run(s_due[i]);
        s_due.Clear();
        for (int i = 0; i < s_perFrame.Count; i++) s_perFrame[i]();
    }

    private static void Run(Pending p)
    {
        if (p.Thread == AnswerThread.Main) { Guarded(p.Answer); return; }
        var worker = new Thread(() => Guarded(p.Answer)) { IsBackground = true, Name = "stand-in answer" };
        worker.Start();
        worker.Join();
    }

    private static void Guarded(Action answer)
    {
        try { answer(); }
        catch (Exception e) { Log.Exception(e, "stand-in answer"); }
    }
}

/// <summary>The kept object that delivers the stand-ins' answers each frame.</summary>
public sealed class SdkPump : Component
{
    protected override void Update() => SdkRuntime.Pump();
}
