using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

/// <summary>
/// A clean client in a headless host over a temporary copy of the package's templates, kit art and settings,
/// with a screen (UI root) and a popup parent panel at depth 5 to open dialogs under.
/// </summary>
public sealed class ToolkitHarness : IDisposable
{
    public const int ParentDepth = 5;
    public string AssetsRoot { get; }
    public HeadlessHost Host { get; }
    public UiRoot Root { get; }
    public SceneObject Parent { get; }
    public List<LogEntry> Logs { get; } = new();

    /// <param name="language">the player's language; the machine's own never reaches a test</param>
    public ToolkitHarness(Action<string>? writeAssets = null, string? dataFolder = null, string language = "ko")
    {
        ResetSingletons();
        Platform.LanguageSetting = language;
        // The package's settings are copied as they stand; a client started here talks to no server.
        TestNetwork.UseClosedPort();
        AssetsRoot = Path.Combine(Path.GetTempPath(), "tressvane-toolkit-" + Guid.NewGuid().ToString("N"));
        var package = Assets.DefaultRoot();
        foreach (var dir in new[] { "templates", "KitAtlas", "ClientSettings", "quorvel", "table" })
            Copy(Path.Combine(package, dir), Path.Combine(AssetsRoot, dir));
        writeAssets?.Invoke(AssetsRoot);
        Host = new HeadlessHost(dataFolder, AssetsRoot);
        Log.MessageReceived += OnLog;
        var ui = new SceneObject("UI Root");
        Root = ui.AddComponent<UiRoot>();
        Parent = new SceneObject("PopupParent");
        Parent.SetParent(ui, false);
        Parent.Transform.LocalPosition = new Vector3(0, 0, -2);
        Parent.AddComponent<UiPanel>().depth = ParentDepth;
    }

    public static void ResetSingletons()
    {
        G.ResetForTests();
        Net_ST.ResetForTests();
        STD.ResetForTests();
        PathHelper.ResetForTests();
        NotificationManager.ResetForTests();
        STM.ResetToolkitState();
        VESK_STM.I.Resource_Clear();
        Time.TimeScale = 1;
    }

    private static void Copy(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    private void OnLog(LogEntry e) { lock (Logs) Logs.Add(e); }
    public bool Logged(LogLevel level, string part) { lock (Logs) return Logs.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal)); }

    /// <summary>Presses the back key for one frame and lets the next frame see its release.</summary>
    public void Back()
    {
        Host.PressKey(Key.Escape);
        Host.Step(2);
    }

    /// <summary>Steps until the dialogs under the parent have faded in.</summary>
    public void Settle() => Host.StepSeconds(0.4f);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        try { Host.Dispose(); }
        finally
        {
            ResetSingletons();
            Platform.LanguageSetting = null;
            Directory.Delete(AssetsRoot, true);
        }
    }
}

/// <summary>An opener that records what its dialogs answer.</summary>
public sealed class Opener : Component
{
    public readonly List<string> Answers = new();
    /// <summary>An opener on an object of its own.</summary>
    public static Opener New() => new SceneObject("opener").AddComponent<Opener>();
    public void CallBack(string tag) => Answers.Add(tag);
    public void Other(string tag) => Answers.Add("other:" + tag);
}
