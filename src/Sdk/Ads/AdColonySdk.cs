/*
 * Scripted outcomes drive a simulated video-ad network whose state is static and lasts until
 * Reset. Configure fills the zone table, RequestInterstitialAd produces an AdColonyAd for a zone,
 * and ShowAd plays that ad. Results come back through the static events, so a caller subscribes
 * before it calls. ShowAd looks the zone up in the table to decide on a reward, so the
 * configuration must have completed by then for one to be granted.
 */
namespace Tressvane.Sdk.Ads;

public sealed record AdColonyZone(string Identifier, string Type, bool Enabled);
public sealed record AdColonyAppOptions(string UserId, string AdOrientation);
public sealed record AdColonyAdOptions(bool ShowPrePopup, bool ShowPostPopup);

/// <summary>An ad the network delivered for a zone.</summary>
public sealed class AdColonyAd
{
    internal AdColonyAd(string zoneId) { ZoneId = zoneId; }
    public string ZoneId { get; }
    public bool Shown { get; internal set; }
}

/// <summary>
/// Stand-in of the zone-based video network: configured with an app id and zones, it answers each interstitial
/// request of a zone with an ad or a failure, shows ads and reports the reward. Its events arrive on the main
/// thread, from its own per-frame step.
/// </summary>
public static class AdColonySdk
{
    private static readonly Dictionary<string, AdColonyZone> s_zones = new();
    /// <summary>
    /// Set when a request is filled and kept after the ad is shown; only a later fill or Reset
    /// replaces it.
    /// </summary>
    private static AdColonyAd? s_held;

    /// <summary>
    /// Runs before the first use of this class, so Reset is registered by the time there is state
    /// to clear.
    /// </summary>
    static AdColonySdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript ConfigureScript { get; } = new();
    public static SdkScript RequestScript { get; } = new();
    public static AdPlayScript Plays { get; } = new();
    public static AdPlay Play { get => Plays.Outcome; set => Plays.Outcome = value; }
    /// <summary>Zones that the network reports as disabled.</summary>
    public static HashSet<string> DisabledZones { get; } = new();
    public static string? AppId { get; private set; }
    public static AdColonyAppOptions? Options { get; private set; }
    public static int RequestCalls { get; private set; }
    public static AdColonyAdOptions? LastRequestOptions { get; private set; }

    public static event Action<List<AdColonyZone>>? OnConfigurationCompleted;
    public static event Action<AdColonyAd>? OnRequestInterstitial;
    public static event Action<string>? OnRequestInterstitialFailedWithZone;
    public static event Action<AdColonyAd>? OnOpened;
    public static event Action<AdColonyAd>? OnClosed;
    public static event Action<AdColonyAd>? OnExpiring;
    public static event Action<AdColonyAd>? OnClicked;
    public static event Action<string, bool, string, int>? OnRewardGranted;

    public static void Reset()
    {
        ConfigureScript.Reset(); RequestScript.Reset(); Plays.Reset();
        lock (s_zones) s_zones.Clear();
        DisabledZones.Clear();
        AppId = null; Options = null; RequestCalls = 0; LastRequestOptions = null; s_held = null;
        // Dropping the handlers keeps earlier subscribers from hearing later answers; whoever
        // still needs the events must subscribe again.
        OnConfigurationCompleted = null; OnRequestInterstitial = null; OnRequestInterstitialFailedWithZone = null;
        OnOpened = null; OnClosed = null; OnExpiring = null; OnClicked = null; OnRewardGranted = null;
    }

    public static void Configure(string appId, AdColonyAppOptions options, string[] zoneIds)
    {
        AppId = appId;
        Options = options;
        // Any outcome but NeverAnswer completes the configuration; there is no failure event for
        // it.
        if (ConfigureScript.Take() == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(ConfigureScript, () =>
        {
            var zones = new List<AdColonyZone>();
            // The type comes from the id alone, ignoring case: "Level_REWARD" becomes rewarded,
            // "menu" interstitial. Zones from an earlier call stay in the table, and a repeated id
            // overwrites its entry.
            lock (s_zones)
                foreach (var id in zoneIds)
                    zones.Add(s_zones[id] = new AdColonyZone(id, id.Contains("reward", StringComparison.OrdinalIgnoreCase) ? "rewarded" : "interstitial", !DisabledZones.Contains(id)));
            OnConfigurationCompleted?.Invoke(zones);
        });
    }

    /// <summary>The zone as the network knows it; none before the configuration has completed.</summary>
    public static AdColonyZone? GetZone(string zoneId)
    {
        lock (s_zones)
        {
            if (!s_zones.TryGetValue(zoneId, out var z)) return null;
            // Enabled is worked out anew on a copy, so a change to DisabledZones shows at once,
            // even after configuration.
            return z with { Enabled = !DisabledZones.Contains(zoneId) };
        }
    }

    public static void RequestInterstitialAd(string zoneId, AdColonyAdOptions? options)
    {
        RequestCalls++;
        LastRequestOptions = options;
        // Taken at the call, not in the answer, so each request keeps the outcome that was
        // scripted when it was made.
        var outcome = RequestScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(RequestScript, () =>
        {
            // With no subscriber the ?. skips its argument too: no ad is made and s_held keeps its
            // old value.
            if (outcome is SdkOutcome.Succeed or SdkOutcome.Ask) OnRequestInterstitial?.Invoke(s_held = new AdColonyAd(zoneId));
            else OnRequestInterstitialFailedWithZone?.Invoke(zoneId);
        });
    }

    public static void ShowAd(AdColonyAd ad)
    {
        if (ad.Shown) return;
        // Marked before the play starts, so a second call with the same ad does nothing and takes
        // no outcome from Plays.
        ad.Shown = true;
        // An unknown zone gives null here and counts as not rewarded.
        bool rewarded = GetZone(ad.ZoneId)?.Type == "rewarded";
        FullScreenPlays.Run(Plays.Take(), "AdColony", rewarded, Plays.Seconds, AnswerThread.Main, new PlaySteps
        {
            Opened = () => OnOpened?.Invoke(ad),
            Clicked = () => OnClicked?.Invoke(ad),
            Completed = () => { if (rewarded) OnRewardGranted?.Invoke(ad.ZoneId, true, "coins", 1); },
            Closed = () => OnClosed?.Invoke(ad),
            Error = () => OnClosed?.Invoke(ad),
        });
    }

    /// <summary>The ad the network delivered last is about to expire.</summary>
    public static void ExpireHeldAd()
    {
        // The local copy ties the answer to this ad, even if s_held changes before it runs.
        var ad = s_held;
        if (ad != null) SdkRuntime.Answer(0, AnswerThread.Main, () => OnExpiring?.Invoke(ad));
    }
}
