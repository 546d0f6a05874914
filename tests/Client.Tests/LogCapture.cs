using Tressvane.Engine;

namespace Tressvane.Client.Tests;

/// <summary>Collects the messages of the log lines of the chosen levels (all when none is chosen) while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Func<LogLevel, bool> _take;
    private readonly List<string> _messages = new();

    public LogCapture(Func<LogLevel, bool>? levels = null)
    {
        _take = levels ?? (_ => true);
        Log.MessageReceived += OnLine;
    }

    private void OnLine(LogEntry e)
    {
        if (_take(e.Level)) lock (_messages) _messages.Add(e.Message);
    }

    public IReadOnlyList<string> Messages { get { lock (_messages) return _messages.ToList(); } }

    public void Dispose() => Log.MessageReceived -= OnLine;
}
