using System.Numerics;

namespace Tressvane.Engine;

/// <summary>The keys the game reads. The back key of a phone is <see cref="Key.Escape"/>.</summary>
public enum Key
{
    None = 0,
    Escape, BackQuote, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma,
    Count
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch (the mouse is touch 0). Positions are window pixels, origin at the top left, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>What the player did this frame, filled by the host before the frame runs.</summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[(int)Key.Count];
    private static readonly bool[] s_down = new bool[(int)Key.Count];
    private static readonly bool[] s_up = new bool[(int)Key.Count];
    private static readonly List<Touch> s_touches = new(4);
    private static readonly bool[] s_mouseHeld = new bool[3];
    private static readonly bool[] s_mouseDown = new bool[3];
    private static readonly bool[] s_mouseUp = new bool[3];
    // Keys a layer in front of the game took: hidden from the game from the press to the frame of its release.
    private static readonly bool[] s_taken = new bool[(int)Key.Count];
    private static bool s_textTaken;
    private static int s_front;
    private static readonly List<Action> s_frontLayers = new(2);
    private static string s_text = "";

    public static IReadOnlyList<Touch> Touches => s_touches;
    public static int TouchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];
    /// <summary>The pointer in window pixels (top left origin).</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 LastTouchPosition { get; private set; }
    public static float ScrollDelta { get; private set; }
    /// <summary>Text typed this frame, for input fields (none while a layer in front has taken the typing).</summary>
    public static string InputString => s_textTaken && s_front == 0 ? "" : s_text;
    /// <summary>When false the game ignores pointer and keys (a modal face of the platform is up).</summary>
    public static bool Enabled { get; set; } = true;

    public static bool GetKey(Key k) => Seen(k) && s_held[(int)k];
    public static bool GetKeyDown(Key k) => Seen(k) && s_down[(int)k];
    public static bool GetKeyUp(Key k) => Seen(k) && s_up[(int)k];
    public static bool GetMouseButton(int b) => Enabled && b is >= 0 and < 3 && s_mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => Enabled && b is >= 0 and < 3 && s_mouseDown[b];
    public static bool GetMouseButtonUp(int b) => Enabled && b is >= 0 and < 3 && s_mouseUp[b];
    public static bool AnyKeyDown { get { if (!Enabled) return false; for (int i = 0; i < s_down.Length; i++) if (s_down[i] && Seen((Key)i)) return true; return s_mouseDown[0]; } }

    private static bool Seen(Key k) => Enabled && (s_front > 0 || !s_taken[(int)k]);

    /// <summary>
    /// Adds a layer in front of the game (the debug overlay): it runs as soon as each frame's input is applied,
    /// before any component or text field reads it, and may take keys and the typing with <see cref="Take"/> and
    /// <see cref="TakeTyping"/>. Forgotten when the world changes.
    /// </summary>
    public static void AddFrontLayer(Action layer) => s_frontLayers.Add(layer);
    public static void RemoveFrontLayer(Action layer) => s_frontLayers.Remove(layer);

    /// <summary>
    /// Takes a key for the layer in front: the game sees neither its press nor its holding nor its release, up to
    /// and including the frame it is let go.
    /// </summary>
    public static void Take(Key k) { if (k is > Key.None and < Key.Count) s_taken[(int)k] = true; }

    /// <summary>Takes every key held or pressed now.</summary>
    public static void TakeAllKeys() { for (int i = 1; i < s_held.Length; i++) if (s_held[i] || s_down[i] || s_up[i]) s_taken[i] = true; }

    /// <summary>Takes the text typed this frame: no text field sees it.</summary>
    public static void TakeTyping() => s_textTaken = true;

    /// <summary>Whether the game is kept from the key (a layer in front took it).</summary>
    public static bool IsTaken(Key k) => k is > Key.None and < Key.Count && s_taken[(int)k];

    /// <summary>Reads input as the layer in front sees it, taken keys included, until disposed.</summary>
    public static FrontScope Front() { s_front++; return new FrontScope(); }

    public readonly struct FrontScope : IDisposable
    {
        public void Dispose() { if (s_front > 0) s_front--; }
    }

    /// <summary>The host's view of input for one frame. Hosts fill a frame and hand it to <see cref="Apply"/>.</summary>
    public sealed class Frame
    {
        public readonly bool[] KeysHeld = new bool[(int)Key.Count];
        public readonly List<Touch> Touches = new(4);
        public Vector2 Pointer;
        public bool[] MouseHeld = new bool[3];
        public float Scroll;
        public string Text = "";
    }

    private static readonly bool[] s_prevHeld = new bool[(int)Key.Count];
    private static readonly bool[] s_prevMouse = new bool[3];

    /// <summary>Turns the held state of this frame into down and up edges.</summary>
    public static void Apply(Frame f)
    {
        for (int i = 0; i < s_held.Length; i++)
        {
            bool now = f.KeysHeld[i];
            s_down[i] = now && !s_prevHeld[i];
            s_up[i] = !now && s_prevHeld[i];
            s_held[i] = now;
            s_prevHeld[i] = now;
            // A taken key is given back once its release has been hidden too.
            if (s_taken[i] && !now && !s_up[i]) s_taken[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            bool now = f.MouseHeld[i];
            s_mouseDown[i] = now && !s_prevMouse[i];
            s_mouseUp[i] = !now && s_prevMouse[i];
            s_mouseHeld[i] = now;
            s_prevMouse[i] = now;
        }
        s_touches.Clear();
        s_touches.AddRange(f.Touches);
        PointerPosition = f.Pointer;
        foreach (var t in f.Touches) if (t.Phase == TouchPhase.Began) LastTouchPosition = t.Position;
        ScrollDelta = f.Scroll;
        s_text = f.Text;
        s_textTaken = false;
        if (s_frontLayers.Count == 0) return;
        s_front++;
        try { foreach (var layer in s_frontLayers.ToArray()) layer(); }
        finally { s_front--; }
    }

    internal static void Reset()
    {
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up); Array.Clear(s_prevHeld);
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp); Array.Clear(s_prevMouse);
        s_touches.Clear();
        PointerPosition = LastTouchPosition = Vector2.Zero;
        s_text = "";
        Array.Clear(s_taken);
        s_textTaken = false;
        s_front = 0;
        s_frontLayers.Clear();
        ScrollDelta = 0;
        Enabled = true;
    }
}

/// <summary>The window or device screen.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Dpi { get; set; } = 96;
    /// <summary>Seconds until the screen sleeps; negative for never.</summary>
    public static int SleepTimeout { get; set; } = -1;
    public const int NeverSleep = -1;
}
