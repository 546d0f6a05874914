using System.Numerics;
using System.Text;
using Raylib_cs;
using static Tressvane.Engine.Raylib.RaylibSpace;
using RlColor = Raylib_cs.Color;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// Runs the engine's frame loop in a window: input from the mouse and keyboard, the world drawn for each camera,
/// the screen layers over it, then the overlay GUI, toasts and native dialogs. Screenshots on F12 and on request.
/// </summary>
public sealed class RaylibHost : IHostServices
{
    private readonly RaylibHostOptions _options;
    private readonly Input.Frame _input = new();
    private readonly StringBuilder _typed = new();
    private readonly List<IScreenLayer> _layers = new();
    private readonly List<ScreenDrawList> _lists = new();
    private static readonly Comparer<IScreenLayer> s_layerOrder = Comparer<IScreenLayer>.Create(static (a, b) => a.Order.CompareTo(b.Order));
    private (Dialog? For, float Width, List<string> Lines) _wrapped;
    private readonly Queue<Dialog> _dialogs = new();
    private readonly List<(string Text, float Until)> _toasts = new();
    private World _world = null!;
    private GpuTextures _textures = null!;
    private Fonts _fonts = null!;
    private WorldDrawer _worldDrawer = null!;
    private ScreenDrawer _screenDrawer = null!;
    private RaylibAudio? _audio;
    private bool _quit;
    private bool _focused = true;
    private bool _inputWasEnabled = true;
    private Vector2 _lastMouse;
    private bool _mouseWasDown;
    private bool _swallowPress;
    private int _exitCode;

    private sealed record Dialog(string Title, string Message, string[] Buttons, Action<int>? Answered);

    private RaylibHost(RaylibHostOptions options) { _options = options; }

    /// <summary>Opens the window, builds the first scene and runs until the window closes or the game quits. Returns the exit code.</summary>
    public static int Run(RaylibHostOptions options, Action buildFirstScene) => new RaylibHost(options).RunLoop(buildFirstScene);

    private int RunLoop(Action buildFirstScene)
    {
        if (_options.AssetsRoot != null) Assets.Root = _options.AssetsRoot;
        var data = _options.DataFolder ?? Platform.DefaultDataPath();
        Directory.CreateDirectory(data);
        Platform.PersistentDataPath = data;

        NativeLogs.RouteWindowLibrary();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RaylibHostOptions.HasDisplay(Environment.GetEnvironmentVariable, RaylibHostOptions.UsesX11OrWayland))
        {
            Log.Error("no display to open the window on: DISPLAY (or WAYLAND_DISPLAY) is not set; run under a desktop session or xvfb-run");
            return 2;
        }
        if (XDisplay.Problem(Environment.GetEnvironmentVariable) is { } unreachable)
        {
            Log.Error("the window could not be opened: " + unreachable);
            return 2;
        }
        Prefs.Open(Path.Combine(data, Prefs.FileName));
        Prefs.WriteInBackground = true;
        var (width, height) = OpeningSize();
        UseNativePictures(true);
        // What needs no window is done beside the window's opening, which takes a tenth of a second by itself.
        var prepared = _options.Prepare is { } prepare ? Beside(() => { prepare(); return true; }, "prepare") : Task.FromResult(true);
        var fontFiles = Beside(() => Fonts.Files.Locate(_options.FontPath), "fonts");
        var audio = Beside(RaylibAudio.TryOpen, "audio");

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.UseMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            Finish(prepared, "preparing the first scene");
            Finish(audio, "opening the audio device")?.Dispose();
            Prefs.Close();
            Prefs.WriteInBackground = false;
            UseNativePictures(false);
            return 2;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib_cs.Raylib.SetWindowMinSize(RaylibHostOptions.MinSide, RaylibHostOptions.MinSide);
        _textures = new GpuTextures();
        _fonts = new Fonts(Finish(fontFiles, "finding the fonts") ?? Fonts.Files.None);
        _worldDrawer = new WorldDrawer(_textures, _fonts);
        _screenDrawer = new ScreenDrawer(_textures, _fonts);
        _audio = Finish(audio, "opening the audio device");

        _world = new World();
        _world.MakeCurrent();
        Platform.Host = this;
        Audio.Backend = _audio;
        Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
        _world.Render += Draw;
        Scenes.Loaded += OnSceneLoaded;
        _focused = Raylib_cs.Raylib.IsWindowFocused();
        int fps = -1;
        try
        {
            Finish(prepared, "preparing the first scene");
            buildFirstScene();
            long frame = 0;
            _frame = 0;
            var frameLog = _options.FrameLogPath is { } logPath ? new FrameLog(logPath) : null;
            // A measured run steps exact frames too, and does not wait for the frame rate, so each frame's time is its work.
            bool fixedStep = _options.ScreenshotPath != null || frameLog != null;
            while (!_quit && !Raylib_cs.Raylib.WindowShouldClose())
            {
                frameLog?.Begin();
                if (fps != Time.TargetFrameRate) { fps = Time.TargetFrameRate; Raylib_cs.Raylib.SetTargetFPS(frameLog != null ? 0 : Math.Max(0, fps)); }
                Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                UpdateFocus();
                _frame = frame + 1;
                ReadInput();
                // A requested screenshot steps exact frames so the picture does not depend on the machine's speed.
                float dt = fixedStep ? 1f / Math.Max(1, fps > 0 ? fps : 60) : MathF.Min(Raylib_cs.Raylib.GetFrameTime(), 0.1f);
                Raylib_cs.Raylib.BeginDrawing();
                _world.Step(dt);
                DrawHostFaces();
                frame++;
                if (_options.ScreenshotPath != null && frame >= _options.ScreenshotAfterFrames) { _exitCode = Capture(_options.ScreenshotPath!) ? 0 : 1; _quit = true; }
                else if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F12)) Capture(Path.Combine(data, "screenshots", $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                Raylib_cs.Raylib.EndDrawing();
                if (frame == 1) LogFirstFrame();
                _audio?.Update();
                // The first frame carries only what it draws.
                if (frame > 1) _textures.UploadDecodedAhead();
                _textures.Sweep();
                if (frame == _collectAfterFrame) CollectLeftPictures();
                else if (frame == _collectAfterFrame + CompactFramesAfterCollect) CompactLeftSpace();
                frameLog?.End();
                if (_options.MaxFrames > 0 && frame >= _options.MaxFrames) _quit = true;
            }
            frameLog?.Write();
            _world.Quit();
        }
        finally
        {
            _world.Render -= Draw;
            Scenes.Loaded -= OnSceneLoaded;
            _world.Clear();
            KeepLastSize();
            Prefs.Close();
            AtomicFile.WaitForBackground(TimeSpan.FromSeconds(5));
            Prefs.WriteInBackground = false;
            Audio.Backend = null;
            if (Platform.Host == this) Platform.Host = null;
            _audio?.Dispose();
            _fonts.Dispose();
            _textures.Dispose();
            UseNativePictures(false);
            Raylib_cs.Raylib.CloseWindow();
        }
        return _exitCode;
    }

    /// <summary>
    /// PNG files decode through the window library (faster, and outside the managed heap), and pictures that workers
    /// decode ahead are queued for the frames before they are drawn.
    /// </summary>
    private static void UseNativePictures(bool on)
    {
        if (on) NativePictures.ReturnLargeBlocks();
        ImageCodec.NativeDecoder = on ? NativePictures.Decode : null;
        Texture.QueueDecodedAhead = on;
    }

    // Once a scene is built and under way, a background collection finds the old scene's pictures that nothing holds
    // any more, and the next sweep frees their copies on the graphics processor.
    private const int CollectFramesAfterLoad = 25;
    private long _collectAfterFrame = -1;
    private void OnSceneLoaded(string _) => _collectAfterFrame = _frame + CollectFramesAfterLoad;
    private static void CollectLeftPictures() => GC.Collect(2, GCCollectionMode.Forced, blocking: false);

    // A background collection only sweeps: the old scene's objects leave free space inside the heap's regions, which
    // stays committed while the new scene allocates too little to need it (a stage kept some 30 MB of the menu's so).
    // Once that collection is over, one compacting collection gives the space back: a few milliseconds, in one frame
    // of the new scene a second after it began, and only when there is that much to give back.
    private const int CompactFramesAfterCollect = 60;
    private const long CompactFragmentedBytes = 8L << 20;
    private static void CompactLeftSpace()
    {
        if (GC.GetGCMemoryInfo().FragmentedBytes < CompactFragmentedBytes) return;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Runs start-up work on a thread of its own: the thread pool would take milliseconds to start first.</summary>
    private static Task<T> Beside<T>(Func<T> work, string name)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "start-up " + name }.Start();
        return done.Task;
    }

    /// <summary>
    /// Waits for start-up work done on a worker. Its parts that ask outside programs have their own limits; past this
    /// one the program goes on without it (what it would have loaded is loaded when first used).
    /// </summary>
    private static T? Finish<T>(Task<T> work, string what) where T : class?
    {
        Finish((Task)work, what);
        return work.IsCompletedSuccessfully ? work.Result : default;
    }

    private static void Finish(Task work, string what)
    {
        try
        {
            if (!work.Wait(PrepareLimit)) Log.Warning($"{what} took over {PrepareLimit.TotalSeconds:0} s; going on without it");
        }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, what); }
    }

    /// <summary>How long the start took, for whoever tunes it (the process's start time is the system's to tell).</summary>
    private static void LogFirstFrame()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            Log.Info($"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the program started");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Info("first frame drawn");
        }
    }

    private static readonly TimeSpan PrepareLimit = TimeSpan.FromSeconds(20);

    // ---- window size ----
    private const string WidthKey = "Window.Width", HeightKey = "Window.Height";

    /// <summary>The size asked for, else the last size kept, else the default; a kept size out of bounds is ignored.</summary>
    private (int, int) OpeningSize()
    {
        if (_options.SizeGiven || !_options.KeepSize) return (_options.Width, _options.Height);
        int w = Prefs.GetInt(WidthKey), h = Prefs.GetInt(HeightKey);
        return w is >= RaylibHostOptions.MinSide and <= RaylibHostOptions.MaxSide && h is >= RaylibHostOptions.MinSide and <= RaylibHostOptions.MaxSide ? (w, h) : (_options.Width, _options.Height);
    }

    private void KeepLastSize()
    {
        if (!_options.KeepSize || Raylib_cs.Raylib.IsWindowMinimized()) return;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w is < RaylibHostOptions.MinSide or > RaylibHostOptions.MaxSide || h is < RaylibHostOptions.MinSide or > RaylibHostOptions.MaxSide) return;
        Prefs.SetInt(WidthKey, w);
        Prefs.SetInt(HeightKey, h);
    }

    // ---- input ----
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        void Set(Key k, KeyboardKey r) => map[(int)k] = r;
        Set(Key.Escape, KeyboardKey.Escape); Set(Key.BackQuote, KeyboardKey.Grave); Set(Key.Enter, KeyboardKey.Enter);
        Set(Key.Backspace, KeyboardKey.Backspace); Set(Key.Delete, KeyboardKey.Delete); Set(Key.Tab, KeyboardKey.Tab); Set(Key.Space, KeyboardKey.Space);
        Set(Key.Left, KeyboardKey.Left); Set(Key.Right, KeyboardKey.Right); Set(Key.Up, KeyboardKey.Up); Set(Key.Down, KeyboardKey.Down);
        Set(Key.Home, KeyboardKey.Home); Set(Key.End, KeyboardKey.End); Set(Key.PageUp, KeyboardKey.PageUp); Set(Key.PageDown, KeyboardKey.PageDown);
        Set(Key.LeftShift, KeyboardKey.LeftShift); Set(Key.RightShift, KeyboardKey.RightShift);
        Set(Key.LeftControl, KeyboardKey.LeftControl); Set(Key.RightControl, KeyboardKey.RightControl);
        Set(Key.LeftAlt, KeyboardKey.LeftAlt); Set(Key.RightAlt, KeyboardKey.RightAlt); Set(Key.Comma, KeyboardKey.Comma);
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }

    private void ReadInput()
    {
        for (int i = 1; i < s_keys.Length; i++) _input.KeysHeld[i] = s_keys[i] != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(s_keys[i]);
        if (_options.ScriptedBackPresses.Contains(_frame)) _input.KeysHeld[(int)Key.Escape] = true;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (ScriptedTap() is { } tap) { mouse = tap.Position; down = tap.Down; }
        // The press that answered a dialog is not also a tap on the game.
        if (_swallowPress) { if (down) down = false; else _swallowPress = false; }
        _input.MouseHeld[0] = down;
        _input.MouseHeld[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        _input.MouseHeld[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        _input.Pointer = mouse;
        _input.Touches.Clear();
        if (down || _mouseWasDown)
        {
            var phase = down && !_mouseWasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : mouse != _lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            _input.Touches.Add(new Touch(0, phase, mouse, phase == TouchPhase.Moved ? mouse - _lastMouse : Vector2.Zero));
        }
        _mouseWasDown = down;
        _lastMouse = mouse;
        _input.Scroll = Raylib_cs.Raylib.GetMouseWheelMove();
        _typed.Clear();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        _input.Text = _typed.Length == 0 ? "" : _typed.ToString();
        if (_dialogs.Count > 0) { Array.Clear(_input.KeysHeld); Array.Clear(_input.MouseHeld); _input.Touches.Clear(); _input.Text = ""; _input.Scroll = 0; }
        Input.Apply(_input);
    }

    private long _frame;

    /// <summary>The scripted tap that presses on this frame or releases on it (pressed the frame before).</summary>
    private (System.Numerics.Vector2 Position, bool Down)? ScriptedTap()
    {
        foreach (var (f, at) in _options.ScriptedTaps)
        {
            if (f == _frame) return (at, true);
            if (f == _frame - 1) return (at, false);
        }
        return null;
    }

    private void UpdateFocus()
    {
        bool f = Raylib_cs.Raylib.IsWindowFocused() && !Raylib_cs.Raylib.IsWindowMinimized();
        if (f == _focused) return;
        _focused = f;
        _world.SetFocus(f);
        _world.SetPaused(!f);
    }

    // ---- drawing ----
    private void Draw()
    {
        _layers.Clear();
        _lists.Clear();
        foreach (var l in _world.ScreenLayers) if (l.Visible) _layers.Add(l);
        _layers.Sort(s_layerOrder);
        foreach (var l in _layers) _lists.Add(l.Build());
        // New characters of this frame's texts go into one font reload, not one per text (the world's visible texts
        // are noted by the world pass before it draws).
        foreach (var list in _lists)
            foreach (var c in list.Commands)
                if (c.Kind == ScreenCommandKind.Text && c.Text != null) _fonts.Add(c.Text);
        _worldDrawer.Draw(_world);
        foreach (var list in _lists) _screenDrawer.Draw(list);
        _lists.Clear();
        Gui.BeginFrame();
        _world.RunGui();
        // Back to front: the overlay's lower depth is drawn last, over every other pass.
        foreach (var list in Gui.ListsBackToFront)
            foreach (var c in list.Commands)
                if (c.Kind == ScreenCommandKind.Text && c.Text != null) _fonts.Add(c.Text);
        foreach (var list in Gui.ListsBackToFront) _screenDrawer.Draw(list);
    }

    /// <summary>The platform's own faces over the game: toasts and native dialogs.</summary>
    private void DrawHostFaces()
    {
        float s = Screen.Width / 540f, now = Time.UnscaledSinceStart;
        for (int i = _toasts.Count - 1; i >= 0; i--) if (_toasts[i].Until <= now) _toasts.RemoveAt(i);
        float y = Screen.Height - 140 * s;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            var text = _toasts[i].Text;
            float size = 22 * s;
            var m = _fonts.Measure(text, size);
            var box = new Rectangle((Screen.Width - m.X) / 2 - 20 * s, y - 12 * s, m.X + 40 * s, m.Y + 24 * s);
            float alpha = Math.Clamp((_toasts[i].Until - now) / 0.3f, 0, 1);
            Raylib_cs.Raylib.DrawRectangleRounded(box, 0.5f, 12, new RlColor(30, 30, 36, (int)(220 * alpha)));
            _fonts.Draw(text, new Vector2(box.X + 20 * s, box.Y + 12 * s), size, new RlColor(255, 255, 255, (int)(255 * alpha)));
            y -= box.Height + 10 * s;
        }
        if (_dialogs.Count > 0) DrawDialog(_dialogs.Peek(), s);
    }

    private void DrawDialog(Dialog d, float s)
    {
        Raylib_cs.Raylib.DrawRectangle(0, 0, Screen.Width, Screen.Height, new RlColor(0, 0, 0, 150));
        float w = 440 * s, pad = 24 * s, title = 26 * s, body = 20 * s, bh = 56 * s;
        if (_wrapped.For != d || _wrapped.Width != w) _wrapped = (d, w, Wrap(d.Message, body, w - 2 * pad));
        var lines = _wrapped.Lines;
        float h = pad + title + 18 * s + lines.Count * body * 1.35f + 24 * s + bh + pad;
        var box = new Rectangle((Screen.Width - w) / 2, (Screen.Height - h) / 2, w, h);
        Raylib_cs.Raylib.DrawRectangleRounded(box, 0.08f, 12, new RlColor(250, 250, 252, 255));
        float y = box.Y + pad;
        _fonts.Draw(d.Title, new Vector2(box.X + pad, y), title, new RlColor(30, 30, 40, 255));
        y += title + 18 * s;
        foreach (var line in lines) { _fonts.Draw(line, new Vector2(box.X + pad, y), body, new RlColor(70, 70, 80, 255)); y += body * 1.35f; }
        y += 24 * s;
        int n = Math.Max(1, d.Buttons.Length);
        float gap = 12 * s, bw = (w - 2 * pad - gap * (n - 1)) / n;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        for (int i = 0; i < d.Buttons.Length; i++)
        {
            var r = new Rectangle(box.X + pad + i * (bw + gap), y, bw, bh);
            bool hot = Raylib_cs.Raylib.CheckCollisionPointRec(mouse, r);
            Raylib_cs.Raylib.DrawRectangleRounded(r, 0.35f, 10, i == d.Buttons.Length - 1 ? (hot ? new RlColor(60, 130, 230, 255) : new RlColor(45, 110, 210, 255)) : (hot ? new RlColor(215, 218, 225, 255) : new RlColor(230, 232, 238, 255)));
            var m = _fonts.Measure(d.Buttons[i], body);
            _fonts.Draw(d.Buttons[i], new Vector2(r.X + (bw - m.X) / 2, r.Y + (bh - m.Y) / 2), body, i == d.Buttons.Length - 1 ? RlColor.White : new RlColor(40, 40, 50, 255));
            if (hot && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) { CloseDialog(i); return; }
        }
    }

    private void CloseDialog(int index)
    {
        var d = _dialogs.Dequeue();
        _swallowPress = true;
        if (_dialogs.Count == 0) Input.Enabled = _inputWasEnabled;
        try { d.Answered?.Invoke(index); }
        catch (Exception e) { Log.Exception(e, "native dialog answer"); }
    }

    /// <summary>Breaks a message into lines that fit a width (at spaces, or anywhere for text without them).</summary>
    private List<string> Wrap(string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var r in para.EnumerateRunes())
            {
                line.Append(r.ToString());
                if (_fonts.Measure(line.ToString(), size).X <= width) continue;
                var s = line.ToString();
                int cut = s.LastIndexOf(' ');
                if (cut <= 0) cut = s.Length - r.Utf16SequenceLength;
                lines.Add(s[..cut].TrimEnd());
                line.Clear().Append(s[cut..].TrimStart());
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>Reads back the frame drawn so far and writes it as a PNG.</summary>
    private unsafe bool Capture(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, ImageCodec.EncodePng(px, img.Width, img.Height));
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
            Log.Info("screenshot written: " + path);
            return true;
        }
        catch (IOException e) { Log.Error($"screenshot not written ({path}): {e.Message}"); return false; }
        catch (UnauthorizedAccessException e) { Log.Error($"screenshot not written ({path}): {e.Message}"); return false; }
    }

    // ---- host services ----
    void IHostServices.OpenUrl(string url) => Platform.OpenWithDesktop(url);
    void IHostServices.Quit() => _quit = true;
    void IHostServices.ShowToast(string text) => _toasts.Add((text, Time.UnscaledSinceStart + 2f));
    void IHostServices.ShowNativeDialog(string title, string message, string[] buttons, Action<int>? answered)
    {
        if (_dialogs.Count == 0) { _inputWasEnabled = Input.Enabled; Input.Enabled = false; }
        _dialogs.Enqueue(new Dialog(title, message, buttons.Length > 0 ? buttons : new[] { "OK" }, answered));
    }
    Vector2 IHostServices.MeasureText(string text, float fontSize) => _fonts.Measure(text, fontSize);
    void IHostServices.PrepareText(string text) => _fonts.Add(text);
}
