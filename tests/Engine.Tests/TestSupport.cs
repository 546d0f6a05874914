using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _lines = new();
    public LogCapture() { Log.ToConsole = false; Log.MessageReceived += OnLine; }
    private void OnLine(LogEntry e) { lock (_lines) _lines.Add(e); }
    public IReadOnlyList<LogEntry> Lines { get { lock (_lines) return _lines.ToList(); } }
    public bool Has(LogLevel level, string part) => Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));
    public void Dispose() => Log.MessageReceived -= OnLine;
}

/// <summary>A folder used as the app package for one test; the old package root comes back on dispose.</summary>
internal sealed class TempAssets : IDisposable
{
    private readonly string _oldRoot = Assets.Root;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tressvane-assets-" + Guid.NewGuid().ToString("N"));
    public TempAssets() { Directory.CreateDirectory(Root); Assets.Root = Root; Templates.ClearCache(); }
    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
    public void Dispose()
    {
        Assets.Root = _oldRoot;
        Templates.ClearCache();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes every life-cycle step it gets into a shared journal, as "name:Step".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "";
    private string Who => Label.Length > 0 ? Label : SceneObject.Name;
    protected override void Awake() => Journal.Add(Who + ":Awake");
    protected override void OnEnable() => Journal.Add(Who + ":OnEnable");
    protected override void Start() => Journal.Add(Who + ":Start");
    protected override void Update() => Journal.Add(Who + ":Update");
    protected override void OnDisable() => Journal.Add(Who + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Who + ":OnDestroy");
}

/// <summary>
/// Temporary files of the whole-file writer as a test sees them: each one opened is counted, a full disk refuses
/// every byte (after the file was made, as a real one does), and a flush to the disk is recorded with whether the
/// target already existed then. The writer's own opener comes back on dispose.
/// </summary>
internal sealed class TempFileSeam : IDisposable
{
    public int Opened;
    public bool DiskFull;
    public readonly List<(string Temp, bool TargetExisted)> DiskFlushes = new();

    public TempFileSeam() => AtomicFile.OpenTemp = path => { Opened++; return new Stream(this, path); };
    public void Dispose() => AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp;

    private sealed class Stream : FileStream
    {
        private readonly TempFileSeam _seam;
        public Stream(TempFileSeam seam, string path) : base(path, FileMode.Create, FileAccess.Write, FileShare.None) => _seam = seam;
        private void Refuse() { if (_seam.DiskFull) throw new IOException("No space left on device"); }
        public override void Write(byte[] buffer, int offset, int count) { Refuse(); base.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { Refuse(); base.Write(buffer); }
        public override void Flush(bool flushToDisk)
        {
            base.Flush(flushToDisk);
            if (flushToDisk) _seam.DiskFlushes.Add((Name, File.Exists(Name[..^AtomicFile.TempSuffix.Length])));
        }
    }
}
