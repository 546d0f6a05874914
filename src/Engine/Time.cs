namespace Tressvane.Engine;

/// <summary>Frame time of the current world. The host advances it; a test steps it by exact amounts.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled frame time smoothed over the last frames, for steady movement.</summary>
    public static float SmoothDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public static float SinceStart => (float)s_sinceStart;
    public static float UnscaledSinceStart => (float)s_unscaledSinceStart;
    // The clocks add up in double so that hours of small frames keep their precision (waits compare against these).
    internal static double s_sinceStart, s_unscaledSinceStart;
    /// <summary>Scaled seconds at the current fixed step.</summary>
    public static float FixedSinceStart { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static long FrameCount { get; internal set; }
    private static int s_targetFrameRate = 60;
    private static bool s_targetFrameRateSet;
    /// <summary>The frame cap the window keeps (60 until the program sets one).</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set { s_targetFrameRate = value; s_targetFrameRateSet = true; }
    }
    /// <summary>The frame rate the program set, −1 while it has set none (the window library cannot be asked).</summary>
    public static int TargetFrameRateAsSet => s_targetFrameRateSet ? s_targetFrameRate : -1;
    private static float s_timeScale = 1f;
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    /// <summary>True while fixed steps run (so physics code can tell which clock it is on).</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0;
        s_sinceStart = s_unscaledSinceStart = 0;
        FixedSinceStart = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        s_targetFrameRate = 60;
        s_targetFrameRateSet = false;
        s_timeScale = 1f;
        InFixedStep = false;
    }
}
