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

    public static IReadOnlyList<Touch> Touches => s_touches;
    public static int TouchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];
    /// <summary>The pointer in window pixels (top left origin).</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 LastTouchPosition { get; private set; }
    public static float ScrollDelta { get; private set; }
    /// <summary>Text typed this frame, for input fields.</summary>
    public static string InputString { get; private set; } = "";
    /// <summary>When false the game ignores pointer and keys (a modal face of the platform is up).</summary>
    public static bool Enabled { get; set; } = true;

    public static bool GetKey(Key k) => Enabled && s_held[(int)k];
    public static bool GetKeyDown(Key k) => Enabled && s_down[(int)k];
    public static bool GetKeyUp(Key k) => Enabled && s_up[(int)k];
    public static bool GetMouseButton(int b) => Enabled && b is >= 0 and < 3 && s_mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => Enabled && b is >= 0 and < 3 && s_mouseDown[b];
    public static bool GetMouseButtonUp(int b) => Enabled && b is >= 0 and < 3 && s_mouseUp[b];
    public static bool AnyKeyDown { get { if (!Enabled) return false; foreach (var d in s_down) if (d) return true; return s_mouseDown[0]; } }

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
        InputString = f.Text;
    }

    internal static void Reset()
    {
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up); Array.Clear(s_prevHeld);
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp); Array.Clear(s_prevMouse);
        s_touches.Clear();
        PointerPosition = LastTouchPosition = Vector2.Zero;
        InputString = "";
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
