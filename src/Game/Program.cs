using System.Reflection;
using Tressvane.Client.Game;
using static Tressvane.Client.Game.GlobalDefines;
using Tressvane.Engine;
using Tressvane.Engine.Raylib;

namespace Tressvane.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions o;
        try { o = LaunchOptions.Parse(args); }
        catch (ArgumentException e) { return Refuse(e.Message); }
        if (o.Help) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        WORLDNAME world = WORLDNAME.A;
        int stage = 1;
        if (o.Stage != null && !GameLauncher.TryParseStage(o.Stage, out world, out stage))
            return Refuse($"--stage takes WORLD:N (A:5, RANK:1), not '{o.Stage}'");

        // The font is read by native code that does not survive a file of another kind.
        if (o.FontPath != null && File.Exists(o.FontPath) && !IsOutlineFontFile(o.FontPath))
            return Refuse($"--font needs a TrueType or OpenType font file (.ttf, .otf); '{o.FontPath}' is not one");

        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        // Only a scene of the list: a name is no path into the package.
        if (o.Scene != null && !Scenes.BuildList.Contains(o.Scene))
            return Refuse($"no scene '{o.Scene}'; the scenes are: {string.Join(", ", Scenes.BuildList)}");
        // Code that must know whether this is a test build asks AppContext, without a reference to this program.
        if (o.TestBuild) AppContext.SetSwitch(LaunchOptions.TestBuildSwitch, true);
        Tressvane.Client.Framework.BuildSettings.ServerOverride = o.Server;
        Tressvane.Sdk.SdkSettings.OverridePath = o.SdkSettingsPath;
        // The settings files are checked on a worker while the window opens (the first read of a record costs the
        // JSON reader's warm-up); a bad value stops the program before its first scene, named with its file and key.
        // A thread of its own: starting the thread pool for it would cost the window's thread milliseconds.
        var checking = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { checking.SetResult(CheckSettings()); }
            catch (Exception e) { checking.SetException(e); }
        }) { IsBackground = true, Name = "start-up settings" }.Start();
        var settings = checking.Task;
        string scene = o.Scene ?? StartScene();

        var host = new RaylibHostOptions
        {
            AssetsRoot = Assets.Root,
            DataFolder = o.DataFolder,
            FontPath = o.FontPath,
            ScreenshotPath = o.ScreenshotPath,
            FrameLogPath = o.FrameLogPath,
            KeepSize = true,
            Msaa = o.Msaa,
            // The template classes are indexed, and the boot screen's pictures decoded, while the window opens; the
            // scenes that follow are readied later, while the logo or the curtain plays.
            Prepare = () =>
            {
                // The culture data (a tenth of the window's opening) and the local time zone, which the first frame's
                // texts and its log line need, are loaded here rather than on the window's thread.
                _ = System.Globalization.CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b");
                _ = TimeZoneInfo.Local;
                RegisterClientAssemblies();
                Tressvane.Client.Scenes.ScenePreparations.Register();
                if (o.Stage == null && scene == Tressvane.Client.Scenes.SceneCi.SceneName) Tressvane.Client.Scenes.CiSceneLayout.Prepare();
            },
        };
        if (o.Size is var (w, h)) { host.Width = w; host.Height = h; host.SizeGiven = true; }
        var taps = new List<(long, System.Numerics.Vector2)>(o.Taps.Count);
        foreach (var t in o.Taps) taps.Add((t.Frame, new System.Numerics.Vector2(t.X, t.Y)));
        host.ScriptedTaps = taps;
        host.ScriptedBackPresses = o.BackPresses;
        if (o.Frames is int n)
        {
            if (o.ScreenshotPath != null) host.ScreenshotAfterFrames = n;
            else host.MaxFrames = n;
        }
        int code = RaylibHost.Run(host, () =>
        {
            if (settings.Result != null) { Platform.Quit(); return; }
            if (o.Stage != null) { GameLauncher.StartStage(world, stage); return; }
            if (!Scenes.Exists(scene)) Log.Error($"scene '{scene}' not found");
            Scenes.LoadNow(scene);
        });
        if (settings.Result is { } refused)
        {
            Console.Error.WriteLine("settings refused: " + refused);
            return LaunchOptions.ExitSettings;
        }
        return code;
    }

    /// <summary>What is wrong with the settings files the game will read (file, key, what was expected), or none.</summary>
    private static string? CheckSettings()
    {
        try
        {
            Tressvane.Client.Framework.G.CheckSettings();
            Tressvane.Sdk.SdkSettings.CheckFiles();
            return null;
        }
        catch (Exception e) when (e is SettingsException or InvalidDataException or IOException) { return e.Message; }
    }

    /// <summary>Whether a file starts as a single TrueType or OpenType font does (a collection is not read).</summary>
    private static bool IsOutlineFontFile(string path)
    {
        var head = new byte[4];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return head is [0, 1, 0, 0] || head.AsSpan().SequenceEqual("true"u8) || head.AsSpan().SequenceEqual("OTTO"u8);
    }

    /// <summary>A command line that is refused: why, then the usage.</summary>
    private static int Refuse(string why)
    {
        Console.Error.WriteLine(why);
        Console.Error.WriteLine(LaunchOptions.Usage);
        return LaunchOptions.ExitUsage;
    }

    /// <summary>The first scene named in the settings file, else the platform demo.</summary>
    private static string StartScene()
    {
        var text = Assets.LoadText("ClientSettings/StartScene.txt", warn: false);
        if (text != null)
            foreach (var line in text.Split('\n'))
                if (line.Trim() is { Length: > 0 } name && !name.StartsWith('#')) return name;
        return "PlatformDemo";
    }

    /// <summary>Template classes live in this program and in the client's assemblies beside it.</summary>
    private static void RegisterClientAssemblies()
    {
        Templates.RegisterAssembly(typeof(Program).Assembly);
        foreach (var name in new[] { "Tressvane.Ui", "Tressvane.Client" })
        {
            try { Templates.RegisterAssembly(Assembly.Load(name)); }
            catch (FileNotFoundException) { Log.Warning($"assembly {name} not found beside the program"); }
        }
    }
}
