using System.Numerics;

namespace Tressvane.Engine;

/// <summary>
/// A host without a window: frames run when a test says so, with time stepped by exact amounts and input
/// injected. What would leave the program (links, quit, toasts, native dialogs) is recorded instead.
/// </summary>
public sealed class HeadlessHost : IHostServices, IDisposable
{
    private readonly bool _ownsDataFolder;
    private readonly Input.Frame _input = new();
    private readonly List<(int Id, Vector2 Pos, bool EndNext)> _heldTouches = new();
    private readonly List<Key> _releaseNext = new();

    public sealed record NativeDialog(string Title, string Message, string[] Buttons, Action<int>? Answer)
    {
        public void Press(int button) => Answer?.Invoke(button);
    }

    /// <summary>
    /// Makes a fresh world current. Without a data folder a temporary one is made and removed on dispose; one that cannot
    /// be removed makes the dispose throw.
    /// </summary>
    public HeadlessHost(string? dataFolder = null, string? assetsRoot = null, int screenWidth = 720, int screenHeight = 1280)
    {
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "tressvane-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataFolder = true;
        }
        Directory.CreateDirectory(dataFolder);
        DataFolder = dataFolder;
        if (assetsRoot != null) Assets.Root = assetsRoot;
        Screen.Width = screenWidth; Screen.Height = screenHeight;
        Start();
    }

    public string DataFolder { get; }
    public World World { get; private set; } = null!;
    /// <summary>Unscaled seconds of each frame when none is given.</summary>
    public float FrameTime { get; set; } = 0.02f;

    public List<string> OpenedUrls { get; } = new();
    public List<string> Toasts { get; } = new();
    public List<NativeDialog> NativeDialogs { get; } = new();
    public bool QuitRequested { get; private set; }
    /// <summary>Raised when the host restarts (after the old world is gone, before the new one starts), so singletons can reset.</summary>
    public static event Action? Restarting;

    private void Start()
    {
        World = new World();
        World.MakeCurrent();
        Scenes.Reset();
        Platform.Host = this;
        Platform.PersistentDataPath = DataFolder;
        Platform.ResetDeviceId();
        Prefs.Open(Path.Combine(DataFolder, Prefs.FileName));
        Audio.Backend = null;
    }

    /// <summary>Ends the program as a quit would and starts it again on the same data folder.</summary>
    public void Restart()
    {
        World.Quit();
        World.Clear();
        Prefs.Close();
        Templates.ClearCache();
        Restarting?.Invoke();
        Start();
        QuitRequested = false;
    }

    // ---- frames ----
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Frame(FrameTime); }

    /// <summary>Runs frames of <see cref="FrameTime"/> until the given unscaled seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(1, n));
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(FrameTime);
        }
        return condition();
    }

    public void Frame(float dt)
    {
        Input.Apply(_input);
        _input.Text = "";
        _input.Scroll = 0;
        // Touches that began this frame move on to stationary; ended ones go away.
        for (int i = _input.Touches.Count - 1; i >= 0; i--)
        {
            var t = _input.Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _input.Touches.RemoveAt(i);
            else _input.Touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        foreach (var k in _releaseNext) _input.KeysHeld[(int)k] = false;
        _releaseNext.Clear();
        World.Step(dt);
        ProcessPendingTouchEnds();
    }

    private void ProcessPendingTouchEnds()
    {
        for (int i = _heldTouches.Count - 1; i >= 0; i--)
        {
            var h = _heldTouches[i];
            if (!h.EndNext) continue;
            _heldTouches.RemoveAt(i);
            TouchEnd(h.Id, h.Pos);
        }
    }

    // ---- input ----
    /// <summary>Presses a key this frame and releases it the next.</summary>
    public void PressKey(Key k) { _input.KeysHeld[(int)k] = true; _releaseNext.Add(k); }
    public void KeyDown(Key k) => _input.KeysHeld[(int)k] = true;
    public void KeyUp(Key k) => _input.KeysHeld[(int)k] = false;
    public void TypeText(string text) => _input.Text += text;

    /// <summary>A touch going down at a window position (touch 0 is also the mouse).</summary>
    public void TouchBegin(int id, Vector2 pos)
    {
        SetTouch(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
        if (id == 0) { _input.MouseHeld[0] = true; _input.Pointer = pos; }
    }
    public void TouchMove(int id, Vector2 pos)
    {
        var old = Find(id);
        SetTouch(new Touch(id, TouchPhase.Moved, pos, old.HasValue ? pos - old.Value.Position : Vector2.Zero));
        if (id == 0) _input.Pointer = pos;
    }
    public void TouchEnd(int id, Vector2 pos)
    {
        SetTouch(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        if (id == 0) { _input.MouseHeld[0] = false; _input.Pointer = pos; }
    }
    /// <summary>A tap: down this frame, up the next.</summary>
    public void Tap(Vector2 pos, int id = 0)
    {
        TouchBegin(id, pos);
        _heldTouches.Add((id, pos, true));
    }
    /// <summary>Moves the pointer without pressing (hover).</summary>
    public void PointerTo(Vector2 pos) => _input.Pointer = pos;
    public void Scroll(float delta) => _input.Scroll += delta;

    private Touch? Find(int id)
    {
        foreach (var t in _input.Touches) if (t.FingerId == id) return t;
        return null;
    }
    private void SetTouch(Touch t)
    {
        for (int i = 0; i < _input.Touches.Count; i++)
            if (_input.Touches[i].FingerId == t.FingerId) { _input.Touches[i] = t; return; }
        _input.Touches.Add(t);
    }

    // ---- host services ----
    void IHostServices.OpenUrl(string url) => OpenedUrls.Add(url);
    void IHostServices.Quit() => QuitRequested = true;
    void IHostServices.ShowToast(string text) => Toasts.Add(text);
    void IHostServices.ShowNativeDialog(string title, string message, string[] buttons, Action<int>? answered) => NativeDialogs.Add(new NativeDialog(title, message, buttons, answered));
    Vector2 IHostServices.MeasureText(string text, float fontSize) => ApproximateTextMetrics.Measure(text, fontSize);

    public void Dispose()
    {
        try { World.Quit(); } catch (Exception e) { Log.Exception(e, "quit"); }
        World.Clear();
        Prefs.Close();
        Templates.ClearCache();
        if (Platform.Host == this) Platform.Host = null;
        // A temporary folder that stays behind is a fault of the test (a file still open, a worker still writing): it is
        // reported, not left in the temp folder unseen.
        // A picture being stored on a worker would write into the folder while it is deleted.
        if (!AtomicFile.WaitForBackground(TimeSpan.FromSeconds(10))) Log.Warning("a background write outlived the host");
        if (_ownsDataFolder && Directory.Exists(DataFolder))
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("the host's temporary data folder " + DataFolder + " could not be removed: " + e.Message, e);
            }
        }
    }
}
