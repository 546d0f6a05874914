namespace Tressvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as it reaches listeners.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time);

/// <summary>
/// The program's log: info, warning and error lines to the console and to a thread-safe event.
/// Listeners may be called from any thread; they must not assume the main thread.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static Action<LogEntry>? s_listeners;

    /// <summary>Lines below this level are not written to the console (listeners still see them).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    /// <summary>When false nothing is written to the console (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<LogEntry> MessageReceived
    {
        add { lock (s_lock) s_listeners += value; }
        remove { lock (s_lock) s_listeners -= value; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        if (ToConsole && level >= ConsoleLevel)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            lock (s_lock)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(prefix + message);
            }
        }
        Action<LogEntry>? l;
        lock (s_lock) l = s_listeners;
        if (l == null) return;
        foreach (Action<LogEntry> each in l.GetInvocationList())
        {
            try { each(entry); }
            catch (System.Exception ex) when (ex is not OutOfMemoryException)
            {
                if (ToConsole) Console.Error.WriteLine("[error] log listener failed: " + ex.Message);
            }
        }
    }
}
