/*
 * Plays video ads from a script and reports them through static events. Init announces whether an
 * ad is available; PlayAd takes the next scripted play and lets FullScreenPlays raise the start
 * and finish events. All state is static, and Reset, registered with SdkRuntime when the class is
 * first used, restores the defaults.
 */
namespace Tressvane.Sdk.Ads;

public sealed class VungleFinishedArgs { public bool IsCompletedView; public double TimeWatched; }

/// <summary>
/// Stand-in of the video network that fetches its ads by itself: it says whether an ad is available, plays one
/// and reports whether the view was completed. Its events arrive on the main thread.
/// </summary>
public static class VungleSdk
{
    static VungleSdk() => SdkRuntime.OnReset(Reset);

    public static AdPlayScript Plays { get; } = new();
    public static AdPlay Play { get => Plays.Outcome; set => Plays.Outcome = value; }
    /// <summary>Whether the network holds an ad (it fetches them by itself).</summary>
    public static bool AdAvailable { get; set; } = true;
    public static string? AndroidId { get; private set; }
    public static bool LogEnabled { get; private set; }
    public static bool IsPaused { get; private set; }
    /// <summary>
    /// The arguments of the latest PlayAd call, recorded even when no ad was available.
    /// </summary>
    public static (bool Incentivized, string User, int Orientation)? LastPlay { get; private set; }

    public static event Action<bool>? onAdPlayableEvent;
    public static event Action? onAdStartedEvent;
    public static event Action<VungleFinishedArgs>? onAdFinishedEvent;
    public static event Action<string>? onLogEvent;

    public static void Reset()
    {
        Plays.Reset();
        AdAvailable = true; AndroidId = null; LogEnabled = false; IsPaused = false; LastPlay = null;
        // Subscribers are dropped too, so listeners must subscribe again after a reset.
        onAdPlayableEvent = null; onAdStartedEvent = null; onAdFinishedEvent = null; onLogEvent = null;
    }

    public static void Init(string androidId, string iosId, string windowsId)
    {
        AndroidId = androidId;
        // AdAvailable is read when the answer runs, so a change made after Init but before then is
        // what listeners see. Setting it later raises no event.
        SdkRuntime.Answer(0, AnswerThread.Main, () => { onLogEvent?.Invoke("initialised " + androidId); onAdPlayableEvent?.Invoke(AdAvailable); });
    }

    public static void SetLogEnable(bool enabled) => LogEnabled = enabled;
    public static bool IsAdvertAvailable() => AdAvailable;
    public static void OnPause() => IsPaused = true;
    public static void OnResume() => IsPaused = false;

    public static void PlayAd(bool incentivized, string user, int orientation)
    {
        LastPlay = (incentivized, user, orientation);
        // Without an ad no event follows, and the script is left untouched: no queued play is used
        // up and Plays.Calls does not grow.
        if (!AdAvailable) return;
        // Shared by the steps below: Completed is posted ahead of Closed, so the finish event
        // reads true after a full view and false after CloseEarly. An Error play finishes with
        // false and has no start event.
        bool completed = false;
        FullScreenPlays.Run(Plays.Take(), "Vungle", true, Plays.Seconds, AnswerThread.Main, new PlaySteps
        {
            Opened = () => onAdStartedEvent?.Invoke(),
            Completed = () => completed = true,
            Closed = () => onAdFinishedEvent?.Invoke(new VungleFinishedArgs { IsCompletedView = completed }),
            Error = () => onAdFinishedEvent?.Invoke(new VungleFinishedArgs { IsCompletedView = false }),
        });
    }
}
