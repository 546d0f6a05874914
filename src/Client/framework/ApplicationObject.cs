using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>
/// Runs work queued from any thread on the main thread, once per frame, and raises
/// <see cref="OnInternetReachabilityChanged"/> when the connection flag changes along with the reachability.
/// </summary>
public sealed class ApplicationObject : Component
{
    private static readonly Queue<Action> ExecuteOnMainThreadQueue = new();
    private static readonly object QueueLock = new();

    public NetworkReachability _lastNetworkReachability;
    public bool _lastConnectState;

    /// <summary>What the player is told once when progress can no longer be kept on the device.</summary>
    public const string UnsavedNotice = "진행 상황을 저장할 수 없습니다";
    private bool _toldUnsaved;

    public static void ExecuteOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (QueueLock) ExecuteOnMainThreadQueue.Enqueue(action);
    }

    internal static void ResetForTests() { lock (QueueLock) ExecuteOnMainThreadQueue.Clear(); }

    protected override void Awake()
    {
        // The host keeps no crash reports of its own, so there is nothing to purge here.
        _lastNetworkReachability = Platform.Reachability;
        _lastConnectState = Net_ST.I.IsConnect();
    }

    protected override void Update()
    {
        while (true)
        {
            Action? next;
            lock (QueueLock) if (!ExecuteOnMainThreadQueue.TryDequeue(out next)) break;
            next();
        }
        TellIfUnsaved();
        bool c = Net_ST.I.IsConnect();
        if (c == _lastConnectState) return;
        var r = Platform.Reachability;
        if (r != _lastNetworkReachability)
        {
            G.EventSystem.Trigger(new OnInternetReachabilityChanged { State = r });
            _lastNetworkReachability = r;
        }
        _lastConnectState = c;
    }

    /// <summary>
    /// A store that cannot be saved (a full disk, a folder that cannot be written, a file that cannot be read)
    /// is told once, with a toast that covers no screen; again only after saving worked in between.
    /// </summary>
    private void TellIfUnsaved()
    {
        bool failing = Prefs.SaveFailing;
        if (failing && !_toldUnsaved) Toolkit.STM.ShowToast(UnsavedNotice);
        _toldUnsaved = failing;
    }

    public static int GetErrorLogCount() => int.TryParse(Net_ST.LOADTEXT("AppErrorLogCount", "0"), out int n) ? n : 0;
    public static string GetLastErrorLog() { int n = GetErrorLogCount(); return n > 0 ? Net_ST.LOADTEXT(Slot(n - 1), "") : ""; }
    public static void SaveErrorLog(string text)
    {
        int n = GetErrorLogCount();
        Net_ST.SAVETEXT(Slot(n), text);
        Net_ST.SAVETEXT("AppErrorLogCount", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    public static void RemoveLastErrorLog()
    {
        int n = GetErrorLogCount();
        if (n < 2) return;
        Net_ST.SAVETEXT(Slot(n - 1), "");
        Net_ST.SAVETEXT("AppErrorLogCount", (n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    private static string Slot(int i) => "AppErrorLog_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A task wait that ends after the given seconds of unscaled time; it keeps running while the time scale is 0.</summary>
public sealed class WaitForUnscaledSeconds : IWait
{
    public readonly float _endTime;
    public WaitForUnscaledSeconds(float seconds) { _endTime = Time.UnscaledSinceStart + seconds; }
    public bool KeepWaiting => _endTime > Time.UnscaledSinceStart;
}

/// <summary>The same wait on fixed-step time.</summary>
public sealed class WaitForFixedSeconds : IWait
{
    public readonly float _endTime;
    public WaitForFixedSeconds(float seconds) { _endTime = Time.FixedSinceStart + seconds; }
    public bool KeepWaiting => _endTime > Time.FixedSinceStart;
}
