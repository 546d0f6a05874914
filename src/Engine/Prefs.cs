using System.Text;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>
/// The key-value preferences store: text, integer and float values under any text key (keys that are not
/// printable included), kept in one file under the persistent data folder. The file is written whole to a
/// temporary file and renamed over the old one, so a crash never loses the old values.
/// </summary>
public static class Prefs
{
    private enum Kind : byte { Text = 0, Int = 1, Float = 2 }
    private readonly record struct Entry(Kind Kind, string Text, long Int, float Float);

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_dirty;

    public const string FileName = "prefs.json";

    /// <summary>The file behind the store; set by the host from the persistent data folder.</summary>
    public static string? FilePath => s_path;

    /// <summary>Opens the store file (reading what is there). A damaged file is moved aside with a warning.</summary>
    public static void Open(string path)
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_path = path;
            s_dirty = false;
            if (!File.Exists(path)) return;
            try
            {
                ReadFile(path);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or DecoderFallbackException or KeyNotFoundException or InvalidOperationException)
            {
                s_values.Clear();
                MoveAside(path, e.Message);
            }
        }
    }

    /// <summary>Keeps a damaged file under a new name so the next save cannot overwrite what may still be rescued.</summary>
    private static void MoveAside(string path, string why)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside); n++) aside = stem + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Warning($"preferences file '{path}' is damaged ({why}); moved to '{aside}', starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file stays where it is; saving over it would destroy it, so this run keeps its values in memory.
            s_path = null;
            Log.Error($"preferences file '{path}' is damaged ({why}) and could not be moved aside ({e.Message}); preferences are not saved this run");
        }
    }

    /// <summary>Closes the store after writing it (hosts call this when they stop).</summary>
    public static void Close()
    {
        Save();
        lock (s_lock) { s_values.Clear(); s_path = null; s_dirty = false; }
    }

    private static void ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no entries list");
        foreach (var e in entries.EnumerateArray())
        {
            var key = Decode(e.GetProperty("k").GetString() ?? throw new InvalidDataException("key"));
            var t = e.GetProperty("t").GetString();
            var v = e.GetProperty("v");
            s_values[key] = t switch
            {
                "s" => new Entry(Kind.Text, Decode(v.GetString() ?? ""), 0, 0),
                "i" => new Entry(Kind.Int, "", v.GetInt64(), 0),
                "f" => new Entry(Kind.Float, "", 0, v.ValueKind == JsonValueKind.String
                    ? float.Parse(v.GetString()!, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture)
                    : v.GetSingle()),
                _ => throw new InvalidDataException("entry type " + t),
            };
        }
    }

    // Keys and texts are stored as Base64 of their UTF-16 units, so any 16-bit text survives the file.
    private static string Encode(string s) => Convert.ToBase64String(MemoryMarshalBytes(s));
    private static byte[] MemoryMarshalBytes(string s)
    {
        var b = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) { b[2 * i] = (byte)s[i]; b[2 * i + 1] = (byte)(s[i] >> 8); }
        return b;
    }
    private static string Decode(string b64)
    {
        var b = Convert.FromBase64String(b64);
        if (b.Length % 2 != 0) throw new InvalidDataException("odd text length");
        var chars = new char[b.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(b[2 * i] | (b[2 * i + 1] << 8));
        return new string(chars);
    }

    public static bool HasKey(string key) { lock (s_lock) return s_values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (s_lock) if (s_values.Remove(key)) s_dirty = true; }
    public static void DeleteAll() { lock (s_lock) { s_values.Clear(); s_dirty = true; } }
    public static int Count { get { lock (s_lock) return s_values.Count; } }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
    }
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { s_values[key] = new Entry(Kind.Text, value ?? "", 0, 0); s_dirty = true; }
    }
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }
    public static void SetInt(string key, int value)
    {
        lock (s_lock) { s_values[key] = new Entry(Kind.Int, "", value, 0); s_dirty = true; }
    }
    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }
    public static void SetFloat(string key, float value)
    {
        lock (s_lock) { s_values[key] = new Entry(Kind.Float, "", 0, value); s_dirty = true; }
    }

    /// <summary>
    /// Whether the writes at the end of a frame go to a worker (the window sets it: a write waits for the disk, which
    /// on a busy machine takes tens of milliseconds). They stay in order; <see cref="Save"/> and <see cref="Close"/>
    /// still write at once, after any write still under way.
    /// </summary>
    public static bool WriteInBackground { get; set; }

    private static readonly object s_fileLock = new();
    private static long s_snapshot, s_written;
    private static Task s_writing = Task.CompletedTask;

    internal static void FlushIfDirty()
    {
        if (!s_dirty) return;
        if (!WriteInBackground) { Save(); return; }
        lock (s_lock)
        {
            if (s_path == null || !s_dirty) return;
            var (path, bytes, n) = (s_path, Serialize(), ++s_snapshot);
            s_dirty = false;
            s_writing = s_writing.ContinueWith(_ => WriteFile(path, bytes, n), TaskScheduler.Default);
        }
    }

    /// <summary>Writes the store now (it is also written at the end of every frame that changed it).</summary>
    public static void Save()
    {
        string path;
        byte[] bytes;
        long n;
        Task earlier;
        lock (s_lock)
        {
            if (s_path == null || !s_dirty) { earlier = s_writing; path = ""; bytes = Array.Empty<byte>(); n = 0; }
            else { (path, bytes, n) = (s_path, Serialize(), ++s_snapshot); s_dirty = false; earlier = s_writing; }
        }
        earlier.Wait();
        if (n > 0) WriteFile(path, bytes, n);
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("entries");
            foreach (var (k, e) in s_values)
            {
                w.WriteStartObject();
                w.WriteString("k", Encode(k));
                switch (e.Kind)
                {
                    case Kind.Text: w.WriteString("t", "s"); w.WriteString("v", Encode(e.Text)); break;
                    case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", e.Int); break;
                    default:
                        w.WriteString("t", "f");
                        // JSON numbers have no NaN or infinity; those are kept as text.
                        if (float.IsFinite(e.Float)) w.WriteNumber("v", e.Float);
                        else w.WriteString("v", e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes one snapshot to a temporary file and renames it over the store, unless a newer one was written.</summary>
    private static void WriteFile(string path, byte[] bytes, long snapshot)
    {
        lock (s_fileLock)
        {
            if (snapshot <= s_written) return;
            var tmp = path + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                s_written = snapshot;
                return;
            }
            catch (IOException e)
            {
                Log.Error($"preferences not saved to '{path}': {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error($"preferences not saved to '{path}': {e.Message}");
            }
        }
        // Not written: tried again at the next end of a frame or save.
        lock (s_lock) if (s_path == path) s_dirty = true;
    }
}
