using Tressvane.Engine;

namespace Tressvane.Sdk.Ads;

/// <summary>What happens once a full-screen ad of a stand-in network is told to show.</summary>
public enum AdPlay
{
    /// <summary>The desktop face shows the ad; the player watches it to the end, closes it early or taps through.</summary>
    Ask,
    /// <summary>Opens, plays to its end (a rewarded ad grants its reward) and closes.</summary>
    Complete,
    /// <summary>Opens and is closed before its end: no reward.</summary>
    CloseEarly,
    /// <summary>Opens, the player taps through to the advertiser, then it plays to its end and closes.</summary>
    ClickThrough,
    /// <summary>The network reports an error instead of showing (the networks that have such an event).</summary>
    Error,
    /// <summary>The show call is taken and nothing at all follows.</summary>
    FailSilently,
    /// <summary>Opens and is never closed (a hung ad view).</summary>
    NeverClose,
}

/// <summary>The outcome of one play as the desktop face reports it.</summary>
public readonly record struct AdFaceResult(bool Completed, bool Clicked);

/// <summary>The scripted plays of one network: a default, queued plays for the next shows, and the face's length.</summary>
public sealed class AdPlayScript
{
    private readonly Queue<AdPlay> _next = new();
    public AdPlay Outcome { get; set; } = AdPlay.Complete;
    /// <summary>Seconds the desktop face counts down before the ad has played to its end.</summary>
    public float Seconds { get; set; } = 5f;
    public int Calls { get; private set; }

    public AdPlayScript Then(params AdPlay[] plays)
    {
        foreach (var p in plays) _next.Enqueue(p);
        return this;
    }

    public AdPlay Take()
    {
        Calls++;
        return _next.Count > 0 ? _next.Dequeue() : Outcome;
    }

    public void Reset(AdPlay outcome = AdPlay.Complete)
    {
        _next.Clear();
        Outcome = outcome;
        Seconds = 5f;
        Calls = 0;
    }
}

/// <summary>The events of one full-screen play, in the order a network raises them.</summary>
public sealed class PlaySteps
{
    public Action? Opened, Clicked, Completed, Closed, Error;
}

/// <summary>
/// Runs one full-screen play of a stand-in network: scripted plays raise their events one after another on the
/// network's thread; an asked play shows the desktop face and raises the events from the player's answer.
/// </summary>
public static class FullScreenPlays
{
    public static void Run(AdPlay play, string network, bool rewarded, float seconds, AnswerThread thread, PlaySteps steps)
    {
        void Post(Action? a) { if (a != null) SdkRuntime.Answer(0, thread, a); }
        switch (play)
        {
            case AdPlay.FailSilently:
                return;
            case AdPlay.Error:
                Post(steps.Error);
                return;
            case AdPlay.NeverClose:
                Post(steps.Opened);
                return;
            case AdPlay.Ask:
                Post(steps.Opened);
                SdkRuntime.Answer(0, AnswerThread.Main, () => AdFaces.ShowFullScreen(network, rewarded, seconds, r =>
                {
                    if (r.Clicked) Post(steps.Clicked);
                    if (r.Completed) Post(steps.Completed);
                    Post(steps.Closed);
                }));
                return;
        }
        Post(steps.Opened);
        if (play == AdPlay.ClickThrough) Post(steps.Clicked);
        if (play != AdPlay.CloseEarly) Post(steps.Completed);
        Post(steps.Closed);
    }
}
