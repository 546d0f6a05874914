namespace Tressvane.Sdk.Ads;

/// <summary>What the interstitial network of the publisher calls back; it calls on a thread of its own.</summary>
public interface IOguryHandler
{
    void OnAdNotAvailable();
    void OnAdAvailable();
    void OnAdLoaded();
    void OnAdClosed();
    void OnAdError(int code);
    void OnAdDisplayed();
}

/// <summary>
/// Stand-in of the interstitial network with a handler interface: it loads ahead, says whether it can show and
/// shows. Handler calls arrive on a worker thread; before its initialisation it cannot show anything.
/// </summary>
public static class OgurySdk
{
    private static volatile bool s_loaded;

    static OgurySdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript LoadScript { get; } = new(AnswerThread.Worker);
    public static AdPlayScript Plays { get; } = new();
    public static AdPlay Play { get => Plays.Outcome; set => Plays.Outcome = value; }
    /// <summary>The error code an <see cref="AdPlay.Error"/> play reports.</summary>
    public static int ErrorCode { get; set; } = 3;
    public static string? ApiKey { get; private set; }
    public static int LoadCalls { get; private set; }

    public static void Reset()
    {
        LoadScript.Reset();
        LoadScript.Thread = AnswerThread.Worker;
        Plays.Reset();
        ErrorCode = 3; ApiKey = null; LoadCalls = 0; s_loaded = false;
    }

    public static void Init(string apiKey) => ApiKey = apiKey;

    public static void Load(IOguryHandler handler)
    {
        LoadCalls++;
        if (ApiKey == null) return;
        var outcome = LoadScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(LoadScript, () =>
        {
            if (outcome is SdkOutcome.Succeed or SdkOutcome.Ask) { s_loaded = true; handler.OnAdAvailable(); handler.OnAdLoaded(); }
            else handler.OnAdNotAvailable();
        });
    }

    public static bool IsLoaded() => ApiKey != null && s_loaded;

    public static void Show(IOguryHandler handler)
    {
        if (!IsLoaded()) { SdkRuntime.Answer(0, AnswerThread.Worker, handler.OnAdNotAvailable); return; }
        s_loaded = false;
        FullScreenPlays.Run(Plays.Take(), "Ogury", false, Plays.Seconds, AnswerThread.Worker, new PlaySteps
        {
            Opened = handler.OnAdDisplayed,
            Closed = handler.OnAdClosed,
            Error = () => handler.OnAdError(ErrorCode),
        });
    }
}
