using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// For whoever measures the program: each frame's wall time (from the start of its input to the end of its buffer
/// swap), the scene it ran in and the process's resident memory after it, written as tab-separated lines when the
/// window closes.
/// </summary>
internal sealed class FrameLog
{
    private readonly string _path;
    private readonly List<(double Ms, string Scene, long Resident)> _frames = new(1024);
    private long _start;

    public FrameLog(string path) { _path = path; }

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End() => _frames.Add((Stopwatch.GetElapsedTime(_start).TotalMilliseconds, Scenes.ActiveName, Environment.WorkingSet));

    public void Write()
    {
        var sb = new StringBuilder("frame\tms\tscene\tresident_mb\n");
        for (int i = 0; i < _frames.Count; i++)
        {
            var (ms, scene, rss) = _frames[i];
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{ms:0.00}\t{scene}\t{rss / (1024.0 * 1024.0):0.0}\n");
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"frame log not written ({_path}): {e.Message}"); }
    }
}
