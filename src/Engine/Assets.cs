namespace Tressvane.Engine;

/// <summary>
/// The app package: the assets folder beside the program. Everything is loaded by a path relative to it,
/// with or without its file ending; a missing asset answers none with a warning.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, object?> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static string s_root = DefaultRoot();

    public static string Root
    {
        get => s_root;
        set { lock (s_lock) { s_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)); s_cache.Clear(); } }
    }

    /// <summary>"assets" beside the program, or the nearest one up the tree (running from a build folder).</summary>
    public static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("TRESSVANE_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var here = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(here)) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var cand = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(cand) && File.Exists(Path.Combine(d.FullName, "Tressvane.slnx"))) return cand;
        }
        return here;
    }

    /// <summary>The full file path for an asset path and candidate endings, or none. Paths may not leave the package.</summary>
    public static string? Resolve(string path, params string[] endings)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(s_root, rel));
        if (!full.StartsWith(s_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full) && (endings.Length == 0 || Path.HasExtension(full))) return full;
        foreach (var e in endings)
            if (File.Exists(full + e)) return full + e;
        return File.Exists(full) ? full : null;
    }

    public static bool Exists(string path, params string[] endings) => Resolve(path, endings) != null;

    private static readonly string[] TextEndings = { ".json", ".txt", ".u8csv", ".csv" };
    private static readonly string[] BytesEndings = { ".bytes", ".bin" };
    private static readonly string[] TextureEndings = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] AudioEndings = { ".wav", ".ogg" };

    public static string? LoadText(string path, bool warn = true)
    {
        var f = Resolve(path, TextEndings);
        if (f == null) { if (warn) Log.Warning($"asset not found: text '{path}'"); return null; }
        return File.ReadAllText(f);
    }

    public static byte[]? LoadBytes(string path, bool warn = true)
    {
        var f = Resolve(path, BytesEndings);
        if (f == null) { if (warn) Log.Warning($"asset not found: bytes '{path}'"); return null; }
        return File.ReadAllBytes(f);
    }

    /// <summary>A texture from a picture file (PNG or JPEG) in the package, shared between callers.</summary>
    public static Texture? LoadTexture(string path, bool warn = true)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue("tex:" + path, out var c) && c is Texture t0 && t0.IsAlive()) return t0;
        }
        var f = Resolve(path, TextureEndings);
        if (f == null) { if (warn) Log.Warning($"asset not found: texture '{path}'"); return null; }
        var t = Texture.FromFile(File.ReadAllBytes(f), path);
        if (t == null) Log.Error($"texture '{path}' ({f}) is not a picture file this program reads");
        lock (s_lock) s_cache["tex:" + path] = t;
        return t;
    }

    /// <summary>An atlas "dir/name" from "dir/name.atlas.json" and its texture.</summary>
    public static Atlas? LoadAtlas(string path, bool warn = true)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue("atlas:" + path, out var c)) return c as Atlas;
        }
        var f = Resolve(path + ".atlas.json");
        Atlas? atlas = null;
        if (f == null) { if (warn) Log.Warning($"asset not found: atlas '{path}'"); }
        else
        {
            try
            {
                var dir = Path.GetDirectoryName(path.Replace('\\', '/')) ?? "";
                atlas = Atlas.Parse(path, File.ReadAllText(f), tex => LoadTexture(dir.Length == 0 ? tex : dir + "/" + tex));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                Log.Error($"atlas '{path}' ({f}) not read: {e.Message}");
            }
        }
        lock (s_lock) s_cache["atlas:" + path] = atlas;
        return atlas;
    }

    public static AudioClip? LoadAudio(string path, bool warn = true)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue("audio:" + path, out var c)) return c as AudioClip;
        }
        var f = Resolve(path, AudioEndings);
        AudioClip? clip = null;
        if (f == null) { if (warn) Log.Warning($"asset not found: audio '{path}'"); }
        else
        {
            var data = File.ReadAllBytes(f);
            clip = new AudioClip(path, data, AudioClip.WavLength(data)) { FileType = Path.GetExtension(f) };
        }
        lock (s_lock) s_cache["audio:" + path] = clip;
        return clip;
    }

    /// <summary>Forgets cached assets (textures destroyed elsewhere are reloaded on next use).</summary>
    public static void ClearCache() { lock (s_lock) s_cache.Clear(); }
}
