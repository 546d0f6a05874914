using Tressvane.Client.Settings.GUI;
using Tressvane.Client.Settings.Util;
using Tressvane.Engine;

namespace Tressvane.Client.Settings;

/// <summary>The overlay's one report of an internal fault; the operation that reports it goes on with its default.</summary>
public static class L
{
    public const string SomethingWentWrongText = "SomethingWentWrong";
    public static void SomethingWentWrong() => Engine.Log.Error(SomethingWentWrongText);
}

/// <summary>A background part of the overlay that runs every frame, shown or not (the frame counter, the log watcher).</summary>
public class IBehaviourListener
{
    public virtual void Activate() { }
    public virtual void Deactivate() { }
    public virtual void Tick(bool isShowingGUI) { }
}

/// <summary>A latch that carries one event from the GUI pass to the next frame.</summary>
public struct Toggle
{
    private bool _isOn;
    public readonly bool IsOn => _isOn;
    /// <summary>Sets the latch; true when it was clear.</summary>
    public bool On() { if (_isOn) return false; _isOn = true; return true; }
    /// <summary>Clears the latch; true when it was set.</summary>
    public bool Off() { if (!_isOn) return false; _isOn = false; return true; }
}

/// <summary>
/// The debug overlay of test builds: shown by a key or by the three-finger circle, it draws its toolbar and views over
/// the game in front of every other GUI, and runs its background listeners every frame. It knows nothing of the game.
/// </summary>
public sealed class Settings : Component
{
    public const string ObjectName = "Settings (Singleton)";
    /// <summary>GUI depth of the overlay: in front of any other immediate-mode GUI.</summary>
    public const int GuiDepth = -1000;

    public bool EnableGesture;
    public Key KeyboardShortcutForShow = Key.None;
    private Drawer? _guiDrawer;
    private bool _isShowingGUI;
    private IGesture? _gesture;
    private readonly List<IBehaviourListener> _behaviourListeners = new(8);

    public bool IsShowingGUI => _isShowingGUI;
    public Drawer? Drawer => _guiDrawer;
    internal IGesture? Gesture { get => _gesture; set => _gesture = value; }

    /// <summary>Shows or hides the overlay (tests and tools; players use the key, the gesture and the close button).</summary>
    public void SetShowing(bool shown) => _isShowingGUI = shown;

    protected override void Awake()
    {
        Init();
        Input.AddFrontLayer(TakeKeys);
    }

    protected override void OnEnable()
    {
        Init();
        foreach (var l in _behaviourListeners) l.Activate();
    }

    protected override void OnDestroy()
    {
        Input.RemoveFrontLayer(TakeKeys);
        foreach (var l in _behaviourListeners) l.Deactivate();
    }

    /// <summary>
    /// Runs as soon as a frame's input is in, before the game reads it: the show and hide keys act, and in a frame
    /// in which the overlay is or was shown it takes the keys and the typing, so the Escape that closes it is no back
    /// key and its letters, arrows and number keys reach neither the game nor a focused text field.
    /// </summary>
    private void TakeKeys()
    {
        if (!IsActiveAndEnabled) return;
        bool wasShown = _isShowingGUI;
        UpdateKeyboard();
        if (!wasShown && !_isShowingGUI) return;
        Input.TakeAllKeys();
        Input.TakeTyping();
    }

    private void Init()
    {
        if (_guiDrawer != null) return;
        _guiDrawer = new Drawer();
        _guiDrawer.OnClose += () => _isShowingGUI = false;
        _gesture = new ThreeCircleGesture(new TouchProvider(), (Screen.Width + Screen.Height) / 4);
    }

    public void AddBehaviourListener(IBehaviourListener listener)
    {
        Init();
        _behaviourListeners.Add(listener);
        if (IsActiveAndEnabled) listener.Activate();
    }

    public void AddView(IView view) { Init(); _guiDrawer!.AddView(view); }
    public void AddToolbarWidget(IToolbarWidget widget) { Init(); _guiDrawer!.AddToolbarWidget(widget); }

    protected override void Update()
    {
        Init();
        using var front = Input.Front();
        if (_isShowingGUI)
        {
            Mouse.RefreshDown();
            Mouse.RefreshPos();
            _guiDrawer!.Tick();
        }
        foreach (var l in _behaviourListeners) l.Tick(_isShowingGUI);
        DetectGesture();
    }

    private void UpdateKeyboard()
    {
        if (Input.GetKeyDown(Key.Escape)) _isShowingGUI = false;
        if (KeyboardShortcutForShow != Key.None && Input.GetKeyDown(KeyboardShortcutForShow)) _isShowingGUI = !_isShowingGUI;
    }

    private void DetectGesture()
    {
        if (!EnableGesture || _isShowingGUI || _gesture == null) return;
        _gesture.SampleOrCancel();
        if (_gesture.CheckAndClear()) _isShowingGUI = true;
    }

    protected override void OnGUI()
    {
        Init();
        if (!_isShowingGUI) return;
        using var front = Input.Front();
        int depth = Gui.Depth;
        Gui.Depth = GuiDepth;
        try { _guiDrawer!.DrawGUI(); }
        finally { Gui.Depth = depth; }
    }
}

/// <summary>Creates the overlay once per process and wires its views, widgets and listeners.</summary>
public sealed class Installer : Component
{
    public const string ObjectName = "Installer (For Recompile)";

    private bool _isInited;
    public bool EnableGestureForPlayer = true;
    public bool EnableGestureForEditor;
    public Key KeyboardShortcutForShow = Key.BackQuote;
    private static Settings? _instance;

    static Installer() => HeadlessHost.Restarting += ResetForTests;

    /// <summary>Forgets the overlay of an ended world (a restarted host or the next test).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        Mouse.Reset();
    }

    /// <summary>Installs the overlay when the host is playing and none exists yet.</summary>
    public static void Install()
    {
        if (!Platform.IsPlaying) return;
        if (!InstantiateSettings()) return;
        if (SceneObject.FindComponent<Installer>(includeInactive: true) != null) return;
        new SceneObject("").AddComponent<Installer>();
    }

    /// <summary>The start-up of a test build: the overlay, opened by the circle gesture and the back-quote key.</summary>
    public static void InstallForTestBuild()
    {
        if (Instance is not { } overlay) return;
        overlay.EnableGesture = true;
        overlay.KeyboardShortcutForShow = Key.BackQuote;
    }

    /// <summary>Installs, then answers the overlay (null when the host is not playing).</summary>
    public static Settings? Instance { get { Install(); return Alive(); } }

    private static Settings? Alive() => _instance != null && _instance.IsAlive() ? _instance : null;

    /// <summary>True when this call created the overlay.</summary>
    private static bool InstantiateSettings()
    {
        if (Alive() != null) return false;
        var found = SceneObject.FindComponent<Settings>(includeInactive: true);
        if (found != null) { _instance = found; return false; }
        var o = new SceneObject(Settings.ObjectName);
        o.Keep();
        _instance = o.AddComponent<Settings>();
        return true;
    }

    protected override void Awake() => Init();
    protected override void OnEnable() => Init();

    private void Init()
    {
        if (_isInited) return;
        _isInited = true;
        bool created = InstantiateSettings();
        var overlay = Alive()!;
        var overlayObject = overlay.SceneObject;
        if (SceneObject.Parent != overlayObject && overlayObject.ChildCount > 0)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.Name = ObjectName;
        if (SceneObject.Parent != overlayObject) SceneObject.SetParent(overlayObject, worldPositionStays: false);
        if (created)
        {
            overlay.EnableGesture = Platform.IsEditor ? EnableGestureForEditor : EnableGestureForPlayer;
            overlay.KeyboardShortcutForShow = KeyboardShortcutForShow;
        }
        InjectDependency(overlay);
    }

    private static void InjectDependency(Settings overlay)
    {
        var counter = new Extension.FPS.Counter();
        overlay.AddBehaviourListener(counter);
        overlay.AddToolbarWidget(new Extension.FPS.ToolbarWidget(counter));
        overlay.AddView(new Extension.SystemInfo.View());
        var watch = new Extension.Log.Watch(new Extension.Log.Provider(), new Extension.Log.Sampler());
        overlay.AddBehaviourListener(watch);
        var log = new Extension.Log.View(new Extension.Log.Config(), watch.Stash.Organizer);
        log.OnClickClear += watch.Stash.Clear;
        overlay.AddView(log);
        overlay.AddView(new Extension.Scene.View());
    }
}
