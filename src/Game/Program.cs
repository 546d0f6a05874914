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
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 64;
        }
        if (o.Help) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        WORLDNAME world = WORLDNAME.A;
        int stage = 1;
        if (o.Stage != null && !GameLauncher.TryParseStage(o.Stage, out world, out stage))
        {
            Console.Error.WriteLine($"--stage takes WORLD:N (A:5, RANK:1), not '{o.Stage}'");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 64;
        }

        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        // Code that must know whether this is a test build asks AppContext, without a reference to this program.
        if (o.TestBuild) AppContext.SetSwitch(LaunchOptions.TestBuildSwitch, true);
        Tressvane.Sdk.SdkSettings.OverridePath = o.SdkSettingsPath;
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
            // The start-up needs the settings only once the logo has played: their readers are made meanwhile.
            AfterFirstFrame = () => _ = Tressvane.Client.Framework.G.PrepareSettingsReaders(),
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
        return RaylibHost.Run(host, () =>
        {
            if (o.Stage != null) { GameLauncher.StartStage(world, stage); return; }
            if (!Scenes.Exists(scene)) Log.Error($"scene '{scene}' not found");
            Scenes.LoadNow(scene);
        });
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
