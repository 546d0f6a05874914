using Tressvane.Engine;
using EngineLog = Tressvane.Engine.Log;

namespace Tressvane.Client.Settings.Extension.Log;

/// <summary>The log types and their numbers (they enter the collapse key).</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>One captured line. Equal lines (type, message and stack trace) collapse into one row.</summary>
public struct RawLog : IEquatable<RawLog>
{
    public LogType Type;
    public string Message;
    public string Stacktrace;
    private int _cachedHash;

    public RawLog(LogType type, string message, string stacktrace) { Type = type; Message = message; Stacktrace = stacktrace; _cachedHash = 0; }

    /// <summary>The collapse key; cached once computed (a key that comes out 0 is computed at each use).</summary>
    public override int GetHashCode()
    {
        if (_cachedHash != 0) return _cachedHash;
        return _cachedHash = unchecked((int)Type * 311 + Util.StringCache.Hash(Message) * 659 + Util.StringCache.Hash(Stacktrace) * 823);
    }

    public readonly bool Equals(RawLog o) => Type == o.Type && string.Equals(Message, o.Message, StringComparison.Ordinal) && string.Equals(Stacktrace, o.Stacktrace, StringComparison.Ordinal);
    public override readonly bool Equals(object? obj) => obj is RawLog r && Equals(r);
}

/// <summary>When and where a line was moved into the store.</summary>
public readonly record struct Sample(float Time, string Scene)
{
    public string TimeToDisplay => Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}

public delegate void LogCallback(string message, string stacktrace, LogType type);

public interface IProvider
{
    void RegisterThreaded(LogCallback callback);
    void UnregisterThreaded(LogCallback callback);
}

/// <summary>The program's log as a threaded source: every line of every thread, with its stack trace and type.</summary>
public sealed class Provider : IProvider
{
    private readonly Dictionary<LogCallback, Action<LogEntry>> _handlers = new();

    public void RegisterThreaded(LogCallback callback)
    {
        Action<LogEntry> h = e => callback(e.Message ?? "", e.StackTrace ?? "", TypeOf(e));
        lock (_handlers) _handlers[callback] = h;
        EngineLog.MessageReceived += h;
    }

    public void UnregisterThreaded(LogCallback callback)
    {
        Action<LogEntry>? h;
        lock (_handlers) { if (!_handlers.Remove(callback, out h)) return; }
        EngineLog.MessageReceived -= h;
    }

    /// <summary>An error that carries a stack trace is a caught exception.</summary>
    public static LogType TypeOf(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => string.IsNullOrEmpty(e.StackTrace) ? LogType.Error : LogType.Exception,
        _ => LogType.Log,
    };
}

public interface ISampler { Sample Sample(); }

/// <summary>Real seconds since start-up (not slowed by the time scale) and the active scene.</summary>
public sealed class Sampler : ISampler
{
    public Sample Sample() => new(Time.UnscaledSinceStart, Engine.Scenes.ActiveName);
}

/// <summary>
/// Hands lines from the writing threads to the main thread: writers append under a lock; once a frame the main thread
/// moves what is queued into the store, stamped with one sample.
/// </summary>
public sealed class Broker
{
    private IProvider? _provider;
    private volatile bool _isQueueEmpty = true;
    private List<RawLog> _queue = new(16);
    // The queue being moved: a line that the main thread writes during the move lands in the fresh queue, next frame.
    private List<RawLog> _moving = new(16);
    private readonly object _lock = new();
    private readonly ISampler _sampler;
    private readonly LogCallback _onSubscribe;

    public Broker(ISampler sampler) { _sampler = sampler; _onSubscribe = OnSubscribe; }

    public bool IsConnected => _provider != null;

    public void Connect(IProvider provider)
    {
        if (_provider != null) { L.SomethingWentWrong(); return; }
        _provider = provider;
        provider.RegisterThreaded(_onSubscribe);
    }

    public void Disconnect()
    {
        if (_provider == null) { L.SomethingWentWrong(); return; }
        _provider.UnregisterThreaded(_onSubscribe);
        _provider = null;
    }

    public void OnSubscribe(string message, string stacktrace, LogType type)
    {
        lock (_lock)
        {
            _isQueueEmpty = false;
            _queue.Add(new RawLog(type, message, stacktrace));
        }
    }

    public void Transfer(Stash stash)
    {
        if (_isQueueEmpty) return;
        var sample = _sampler.Sample();
        lock (_lock)
        {
            (_queue, _moving) = (_moving, _queue);
            _isQueueEmpty = true;
            try
            {
                foreach (var line in _moving) stash.Add(line, sample);
            }
            finally { _moving.Clear(); }
        }
    }
}

/// <summary>The log watcher: connects the broker while the overlay lives and moves lines every frame, shown or not.</summary>
public sealed class Watch : IBehaviourListener
{
    public readonly Stash Stash = new();
    private readonly IProvider _provider;
    private readonly Broker _broker;

    public Watch(IProvider provider, ISampler sampler)
    {
        _provider = provider;
        _broker = new Broker(sampler);
    }

    internal Broker Broker => _broker;

    public override void Activate() => _broker.Connect(_provider);
    public override void Deactivate() => _broker.Disconnect();
    public override void Tick(bool isShowingGUI) => _broker.Transfer(Stash);
}
