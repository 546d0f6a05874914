namespace Tressvane.Engine;

/// <summary>
/// The app package: the assets folder beside the program. Everything is loaded by a path relative to it,
/// with or without its file ending; a missing asset answers none with a warning.
/// Pictures, atlases and sounds are cached. When a scene has been built, what its build asked for or was readied
/// for it is kept, and the rest is remembered only while something still holds it (a kept object, a template), so
/// the pictures of the scenes left behind can be let go. Two threads asking for the same asset load it once.
/// </summary>
public static class Assets
{
    private sealed class Entry
    {
        public Lazy<object?>? Loading;
        public WeakReference<object>? Weak;
        public int Mark;

        public bool TryGet(out object? value)
        {
            if (Loading != null) { value = Loading.IsValueCreated ? Loading.Value : null; return Loading.IsValueCreated; }
            value = null;
            return Weak != null && Weak.TryGetTarget(out value);
        }
    }

    private static readonly Dictionary<string, Entry> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static string s_root = DefaultRoot();
    private static int s_scene;

    /// <summary>Raised (on the reading thread) with the file's package path each time a file of the package is read.</summary>
    public static event Action<string>? FileRead;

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
        NoteRead(f);
        return File.ReadAllText(f);
    }

    public static byte[]? LoadBytes(string path, bool warn = true)
    {
        var f = Resolve(path, BytesEndings);
        if (f == null) { if (warn) Log.Warning($"asset not found: bytes '{path}'"); return null; }
        NoteRead(f);
        return File.ReadAllBytes(f);
    }

    /// <summary>Raises <see cref="FileRead"/> for a file of the package about to be read.</summary>
    internal static void NoteRead(string file) => FileRead?.Invoke(Path.GetRelativePath(s_root, file).Replace('\\', '/'));

    /// <summary>
    /// A texture from a picture file (PNG or JPEG) in the package, shared between callers. Its size is read now and
    /// its pixels are decoded when it is first drawn, or ahead of that by <see cref="PrepareTexture"/>.
    /// </summary>
    public static Texture? LoadTexture(string path, bool warn = true) => LoadTexture(path, warn, Mark.Now);

    private static Texture? LoadTexture(string path, bool warn, Mark mark)
        => Cached("tex:" + path, mark, t => t is Texture tex && tex.IsAlive(), () =>
        {
            var f = Resolve(path, TextureEndings);
            if (f == null) { if (warn) Log.Warning($"asset not found: texture '{path}'"); return null; }
            NoteRead(f);
            var t = Texture.FromFileDeferred(File.ReadAllBytes(f), path);
            if (t == null) Log.Error($"texture '{path}' ({f}) is not a picture file this program reads");
            return t;
        }) as Texture;

    /// <summary>
    /// Loads a texture and decodes it now (unless told not to): for a worker readying the pictures the next scene will
    /// draw (it is kept for that scene).
    /// </summary>
    public static Texture? PrepareTexture(string path, bool decode = true)
    {
        var t = LoadTexture(path, false, Mark.Next);
        if (decode) t?.Decode();
        return t;
    }

    /// <summary>An atlas "dir/name" from "dir/name.atlas.json" and its texture.</summary>
    public static Atlas? LoadAtlas(string path, bool warn = true) => LoadAtlas(path, warn, Mark.Now);

    private static Atlas? LoadAtlas(string path, bool warn, Mark mark)
        => Cached("atlas:" + path, mark, a => a is Atlas atlas && atlas.Texture.IsAlive(), () =>
        {
            var f = Resolve(path + ".atlas.json");
            if (f == null) { if (warn) Log.Warning($"asset not found: atlas '{path}'"); return null; }
            try
            {
                NoteRead(f);
                var dir = Path.GetDirectoryName(path.Replace('\\', '/')) ?? "";
                return Atlas.Parse(path, File.ReadAllText(f), tex => LoadTexture(dir.Length == 0 ? tex : dir + "/" + tex, true, mark));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                Log.Error($"atlas '{path}' ({f}) not read: {e.Message}");
                return null;
            }
        }) as Atlas;

    /// <summary>Loads an atlas and decodes its picture now (see <see cref="PrepareTexture"/>).</summary>
    public static Atlas? PrepareAtlas(string path)
    {
        var a = LoadAtlas(path, false, Mark.Next);
        a?.Texture.Decode();
        return a;
    }

    public static AudioClip? LoadAudio(string path, bool warn = true)
        => Cached("audio:" + path, Mark.Now, _ => true, () =>
        {
            var f = Resolve(path, AudioEndings);
            if (f == null) { if (warn) Log.Warning($"asset not found: audio '{path}'"); return null; }
            NoteRead(f);
            var data = File.ReadAllBytes(f);
            return new AudioClip(path, data, AudioClip.WavLength(data)) { FileType = Path.GetExtension(f) };
        }) as AudioClip;

    /// <summary>
    /// The cached asset, or the one <paramref name="load"/> makes (once, however many threads ask at the same time).
    /// A cached one that <paramref name="usable"/> refuses (a destroyed texture) is loaded again. What was not found
    /// is remembered as none.
    /// </summary>
    private enum Mark { Now, Next }

    private static object? Cached(string key, Mark mark, Func<object, bool> usable, Func<object?> load)
    {
        Lazy<object?> loading;
        lock (s_lock)
        {
            int scene = mark == Mark.Next ? s_scene + 1 : s_scene;
            if (s_cache.TryGetValue(key, out var e))
            {
                e.Mark = Math.Max(e.Mark, scene);
                if (e.Loading != null && !e.Loading.IsValueCreated) { loading = e.Loading; goto wait; }
                if (e.TryGet(out var v) && (v == null || usable(v)))
                {
                    // Asked for again: kept for this scene, whatever it was before.
                    if (e.Loading == null && v != null) { e.Loading = Done(v); e.Weak = null; }
                    return v;
                }
            }
            loading = new Lazy<object?>(load, LazyThreadSafetyMode.ExecutionAndPublication);
            s_cache[key] = new Entry { Loading = loading, Mark = scene };
        }
        wait:
        try { return loading.Value; }
        catch
        {
            // A load that failed unexpectedly is tried again by the next caller rather than failing for good.
            lock (s_lock) if (s_cache.TryGetValue(key, out var e) && e.Loading == loading) s_cache.Remove(key);
            throw;
        }
    }

    private static Lazy<object?> Done(object value) => new(value);

    /// <summary>A scene is about to be built: what is asked for from now on is asked for by it.</summary>
    internal static void SceneBuilding() { lock (s_lock) s_scene++; }

    /// <summary>
    /// A scene has been built: what neither its build asked for nor was readied for it is only remembered while
    /// something else still holds it.
    /// </summary>
    internal static void SceneBuilt()
    {
        lock (s_lock)
        {
            foreach (var e in s_cache.Values)
            {
                if (e.Mark >= s_scene || e.Loading is not { IsValueCreated: true } done) continue;
                var v = done.Value;
                e.Loading = null;
                e.Weak = v == null ? null : new WeakReference<object>(v);
            }
        }
    }

    /// <summary>Forgets cached assets (textures destroyed elsewhere are reloaded on next use).</summary>
    public static void ClearCache() { lock (s_lock) s_cache.Clear(); }
}
