namespace Tressvane.Engine;

/// <summary>
/// Scenes by name. A scene is either built by code (registered) or a template "scenes/&lt;name&gt;".
/// Loading replaces every object that is not kept, at the end of the frame.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static readonly List<string> s_registered = new();
    private static List<string>? s_buildList;
    private static string? s_pending;
    private static readonly Dictionary<string, Action> s_preparations = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Task> s_preparing = new(StringComparer.Ordinal);

    public static string ActiveName { get; private set; } = "";
    public static string? PendingName => s_pending;
    /// <summary>Raised after a scene has been built (with its name).</summary>
    public static event Action<string>? Loaded;
    /// <summary>Raised before the old scene's objects are destroyed (with the name of the scene that ends).</summary>
    public static event Action<string>? Unloading;

    /// <summary>Registers a scene that code builds (it replaces a template of the same name).</summary>
    public static void Register(string name, Action build)
    {
        lock (s_builders)
        {
            if (!s_builders.ContainsKey(name)) s_registered.Add(name);
            s_builders[name] = build;
            s_buildList = null;
        }
    }

    /// <summary>
    /// Every scene the program can load, in a fixed order: the scene templates of the package by name, then the
    /// scenes that code registered, in the order registered.
    /// </summary>
    public static IReadOnlyList<string> BuildList
    {
        get
        {
            lock (s_builders)
            {
                if (s_buildList != null) return s_buildList;
                var names = new List<string>();
                var dir = Path.Combine(Assets.Root, "scenes");
                if (Directory.Exists(dir))
                    foreach (var f in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal)) names.Add(Path.GetFileNameWithoutExtension(f));
                foreach (var n in s_registered) if (!names.Contains(n)) names.Add(n);
                return s_buildList = names;
            }
        }
    }
    /// <summary>
    /// Registers the work that readies a scene before it is built and that needs no window: reading its templates
    /// and atlases and decoding its pictures into the caches. It runs on a worker and must touch no scene object.
    /// </summary>
    public static void RegisterPreparation(string name, Action prepare)
    {
        lock (s_builders) s_preparations[name] = prepare;
    }

    /// <summary>
    /// Starts readying a scene on a worker (the logo or the curtain plays meanwhile), unless that already runs or ran
    /// since the scene was last built; a scene without a preparation needs none. The build waits for nothing: what
    /// is not ready yet then is loaded by the build itself.
    /// </summary>
    public static Task Prepare(string name)
    {
        lock (s_builders)
        {
            if (!s_preparations.TryGetValue(name, out var prepare)) return Task.CompletedTask;
            if (s_preparing.TryGetValue(name, out var running)) return running;
            var task = Task.Run(() =>
            {
                try { prepare(); }
                catch (Exception e) { Log.Exception(e, $"preparing scene '{name}'"); }
            });
            s_preparing[name] = task;
            return task;
        }
    }

    public static bool Exists(string name)
    {
        lock (s_builders) if (s_builders.ContainsKey(name)) return true;
        return Assets.Exists("scenes/" + name, ".json");
    }

    /// <summary>Loads at the end of the current frame (or of the next one when no frame runs).</summary>
    public static void Load(string name) => s_pending = name;

    /// <summary>Loads at once; for hosts starting up and for tests between frames.</summary>
    public static void LoadNow(string name)
    {
        s_pending = null;
        Switch(World.Current, name);
    }

    internal static void ProcessPending(World w)
    {
        var name = s_pending;
        if (name == null) return;
        s_pending = null;
        Switch(w, name);
    }

    private static void Switch(World w, string name)
    {
        try { Unloading?.Invoke(ActiveName); }
        catch (Exception e) { Log.Exception(e, "scene unloading"); }
        w.ClearScene();
        Assets.SceneBuilding();
        ActiveName = name;
        lock (s_builders) s_preparing.Remove(name);
        Action? build;
        lock (s_builders) s_builders.TryGetValue(name, out build);
        try
        {
            if (build != null) build();
            else
            {
                var t = Templates.Load("scenes/" + name);
                if (t == null)
                    Log.Error(Assets.Exists("scenes/" + name, ".json")
                        ? $"scene '{name}' not built: scenes/{name}.json cannot be used (see the error before)"
                        : $"scene '{name}' not found (no builder and no scenes/{name}.json)");
                else t.InstantiateScene();
            }
        }
        catch (Exception e) { Log.Exception(e, $"scene '{name}'"); }
        Assets.SceneBuilt();
        try { Loaded?.Invoke(name); }
        catch (Exception e) { Log.Exception(e, "scene loaded"); }
    }

    internal static void Reset() { s_pending = null; ActiveName = ""; lock (s_builders) { s_buildList = null; s_preparing.Clear(); } }
}
