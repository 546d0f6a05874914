/*
 * Gives the UI tests a scene without a window and a component for delegates to call. UiScene
 * creates the host first, then listens to the engine log, then builds the root; its helpers hang
 * objects under that root and turn design positions into screen positions for the host's touches.
 * Dispose undoes what reaches beyond the scene, the static log event and the static input
 * selection, so each test should hold its scene in a using.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

/// <summary>A headless world with one UI root on a 720 x 1280 screen (one window pixel per design pixel unless sized otherwise).</summary>
internal sealed class UiScene : IDisposable
{
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public readonly HeadlessHost Host;
    public readonly UiRoot Root;
    /// <summary>
    /// Hides the engine's Log inside this class, hence the Engine.Log spelling below. It is also
    /// the lock for its own entries.
    /// </summary>
    public readonly List<LogEntry> Log = new();
    /// <summary>
    /// Kept so that Dispose can remove the very delegate that was added.
    /// </summary>
    private readonly Action<LogEntry> _listener;

    public UiScene(int screenWidth = 720, int screenHeight = 1280)
    {
        Host = new HeadlessHost(assetsRoot: AssetsDir, screenWidth: screenWidth, screenHeight: screenHeight);
        Engine.Log.ToConsole = false;
        _listener = e => { lock (Log) Log.Add(e); };
        Engine.Log.MessageReceived += _listener;
        Root = new SceneObject("UI Root").AddComponent<UiRoot>();
    }

    public SceneObject Object(string name, SceneObject? parent = null, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        // The position set next is relative to the parent, or to the root when parent is null.
        o.SetParent(parent ?? Root.SceneObject, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>A plain white quad of a size and colour at a depth.</summary>
    public UiTexture Quad(string name, SceneObject? parent, float x, float y, int w, int h, int depth, Color? color = null)
    {
        var t = Object(name, parent, x, y).AddComponent<UiTexture>();
        t.mainTexture = Texture.White;
        t.width = w; t.height = h; t.depth = depth; t.color = color ?? Color.White;
        return t;
    }

    public UiPanel Panel(string name, int depth, SceneObject? parent = null)
    {
        var p = Object(name, parent).AddComponent<UiPanel>();
        p.depth = depth;
        return p;
    }

    public Vector2 ScreenOf(float x, float y) => Root.DesignToScreen(new Vector2(x, y));

    /// <summary>
    /// Steps two frames after the tap, so callers can check results straight away.
    /// </summary>
    public void Tap(float x, float y) { Host.Tap(ScreenOf(x, y)); Host.Step(2); }

    /// <summary>Presses at one point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Host.TouchBegin(0, ScreenOf(from.X, from.Y));
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would keep the touch at the start until the
            // last step. With 10 steps from 0 to 300 the moves land on 30, 60 and so on up to 300,
            // so the touch is already at its end before the release.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.TouchMove(0, ScreenOf(p.X, p.Y));
            Host.Step();
        }
        Host.TouchEnd(0, ScreenOf(to.X, to.Y));
        Host.Step();
    }

    public int Warnings(string containing) { lock (Log) return Log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(containing)); }

    public void Dispose()
    {
        // The event is static: left subscribed, this scene would go on collecting the messages of
        // later ones.
        Engine.Log.MessageReceived -= _listener;
        UiInputReset();
        Host.Dispose();
    }

    /// <summary>
    /// The selection outlives a scene, so it is cleared before the host goes.
    /// </summary>
    private static void UiInputReset() { if (UiInput.selection != null) UiInput.selection.isSelected = false; }
}

/// <summary>A component with targets for delegates: a counter, a text sink and a Korean-named method.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Prefixes tell the targets apart: Take("press") adds "take:press", TakeNumber(3) adds "n:3".
    /// </summary>
    public readonly List<string> Calls = new();
    public int number;
    public void Hit() => Calls.Add("hit");
    public void Take(string s) => Calls.Add("take:" + s);
    public void TakeNumber(int n) => Calls.Add("n:" + n);
    public void 씬이동() => Calls.Add("씬이동");
}
