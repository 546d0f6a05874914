using System.Text;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>
/// The key-value preferences store: text, integer and float values under any text key (keys that are not
/// printable included), kept in one file under the persistent data folder. The file is written whole to a
/// temporary file, flushed and renamed over the old one, so a crash never loses the old values. A save that fails
/// is tried again after a growing pause and logged once until it works.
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
            ResetFailures();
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file is there but cannot be read now (no permission, a disk error): it may be whole, so it is
                // neither moved nor written over. This run starts empty and keeps its values in memory.
                s_values.Clear();
                s_path = null;
                StartFailing($"preferences file '{path}' could not be read ({e.Message}); starting empty, preferences are not saved this run");
            }
        }
    }

    /// <summary>Keeps a damaged file under a new name so the next save cannot overwrite what may still be rescued.</summary>
    private static void MoveAside(string path, string why)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path);
            Log.Warning($"preferences file '{path}' is damaged ({why}); moved to '{aside}', starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file stays where it is; saving over it would destroy it, so this run keeps its values in memory.
            s_path = null;
            StartFailing($"preferences file '{path}' is damaged ({why}) and could not be moved aside ({e.Message}); preferences are not saved this run");
        }
    }

    /// <summary>Closes the store after writing it (hosts call this when they stop).</summary>
    public static void Close()
    {
        Save();
        lock (s_lock) { s_values.Clear(); s_path = null; s_dirty = false; ResetFailures(); }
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

    /// <summary>Seconds before the first new try after a failed save; each failure in a row doubles it up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1, MaxRetryDelay = 60;

    /// <summary>
    /// True while the values cannot be kept on the disk: the last save failed (a full disk, a folder that cannot be
    /// written), or the file could not be read or moved aside, so this run keeps its values in memory only. The
    /// game tells the player from this.
    /// </summary>
    public static bool SaveFailing { get { lock (s_lock) return s_failing; } }

    private static bool s_failing;
    private static double s_nextTry, s_retryDelay;

    private static void ResetFailures() { s_failing = false; s_nextTry = 0; s_retryDelay = 0; }

    /// <summary>
    /// Marks the store as not kept on the disk and says so once: the error is logged the first time in a row only,
    /// so a disk that stays full costs one line, not one a frame.
    /// </summary>
    private static void StartFailing(string error)
    {
        if (s_failing) return;
        s_failing = true;
        Log.Error(error);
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

    /// <summary>Writes the store when it changed, unless a failed save waits out its back-off (called at the end of every frame).</summary>
    internal static void FlushIfDirty()
    {
        if (!s_dirty) return;
        lock (s_lock) if (s_failing && Time.s_unscaledSinceStart < s_nextTry) return;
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
        WriteEntries(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one snapshot whole (temporary file, flushed, renamed over the store), unless a newer one was written.
    /// A failure leaves the store dirty for a later try, after the back-off.
    /// </summary>
    private static void WriteFile(string path, byte[] bytes, long snapshot)
    {
        lock (s_fileLock)
        {
            if (snapshot <= s_written) return;
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                AtomicFile.Write(path, fs => fs.Write(bytes));
                s_written = snapshot;
                lock (s_lock)
                {
                    if (s_failing && s_path == path) Log.Info($"preferences saved again to '{path}'");
                    ResetFailures();
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (s_lock)
                {
                    s_retryDelay = s_retryDelay <= 0 ? FirstRetryDelay : Math.Min(s_retryDelay * 2, MaxRetryDelay);
                    s_nextTry = Time.s_unscaledSinceStart + s_retryDelay;
                    StartFailing($"preferences not saved to '{path}': {e.Message}; trying again now and then, logged again only once it works");
                }
            }
        }
        // Not written: tried again at a later end of a frame (after the back-off) or save.
        lock (s_lock) if (s_path == path) s_dirty = true;
    }

    private static void WriteEntries(Stream fs)
    {
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = false });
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
        w.Flush();
    }
}
