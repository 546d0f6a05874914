using System.Text.Json.Serialization;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

public enum PublisherType { Sorrelhaze = 0, Wickenfell = 1, Quillmoss = 2, Bramblecourt = 3, Corvantis = 4, Ferngate = 5, Ferngatemolpay = 6 }
public enum BuildType { Public = 1, Test = 2 }
public enum BannerAdPositionType { Default = 0, Top = 1, Bottom = 2 }
public enum ProductBuyType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public sealed class LocalizeAppName
{
    public string AndroidKey = "";
    public string IosKey = "";
    public string AppName = "";
}

/// <summary>The build's edition, versions, store links and game server address ("ClientSettings/BuildSettings.json").</summary>
public sealed class BuildSettings
{
    public PublisherType PublisherType;
    public LocalizeAppName? DefaultLocalizedAppName;
    public LocalizeAppName[]? LocalizedAppNames;
    public string CompanyName = "";
    public string ProductName = "";
    public string AndroidBundleId = "";
    public string IosBundleId = "";
    public string KeyStoreName = "";
    public string KeyStorePass = "";
    public string KeyAliasName = "";
    public string KeyAliasPass = "";
    public string AndroidAppVersion = "";
    public int AndroidBundleVersionCode;
    public string IosAppVersion = "";
    public string IosBuildNumber = "";
    public string AppleId = "";
    public string FacebookAppId = "";
    public int ApkVersion_GOOGLE;
    public int ApkVersion_APPLE;
    public string PatchUrl_GOOGLE = "";
    public string PatchUrl_APPLE = "";
    public string ServerUrl_TEST = "";
    public string ServerUrl_LIVE = "";
    public int ServerPort;
    public int ServerChunk;
    /// <summary>The game's download page, named in the text the player shares.</summary>
    public string DownloadPageUrl = "https://tressvane.example/download";
    /// <summary>The site holding the agreement texts of most editions, and the one of the editions with texts of their own.</summary>
    public string AgreementSite = "https://terms.quillmoss.example";
    public string AgreementSiteOwnEditions = "https://terms.wickenfell.example";
    /// <summary>The media links of the menu: the maker's social page and video channel, and those of the one edition with its own.</summary>
    public string MakerSocialUrl = "https://social.example/quillmoss";
    public string MakerVideoUrl = "https://video.example/quillmoss";
    public string BramblecourtSocialUrl = "https://social.example/bramblecourt";
    public string BramblecourtVideoUrl = "https://video.example/bramblecourt";

    [JsonIgnore] public string UrlEncodedProductName => System.Net.WebUtility.UrlEncode(ProductName ?? "");
    [JsonIgnore] public bool IsAdColonyOnly => PublisherType == PublisherType.Ferngate;
    [JsonIgnore] public bool IsBannerEnabled => PublisherType is not (PublisherType.Corvantis or PublisherType.Ferngate);

    /// <summary>
    /// A debug build: the program was started with "--test", or the environment sets TRESSVANE_TEST=1.
    /// Hosts and tests may also set it directly.
    /// </summary>
    public static bool IsDebugBuild { get; set; } = DetectDebugBuild();

    /// <summary>
    /// A game server address that replaces the file's (the program's --server): both the live and the test address
    /// and the port. Tests point every client of their process at an address of their own through it.
    /// </summary>
    public static ServerAddress? ServerOverride { get; set; }
    public static BuildType Build => IsDebugBuild ? BuildType.Test : BuildType.Public;

    private static bool DetectDebugBuild()
    {
        if (Environment.GetEnvironmentVariable("TRESSVANE_TEST") == "1") return true;
        return Array.IndexOf(Environment.GetCommandLineArgs(), "--test") > 0;
    }
}

/// <summary>A game server's host and port.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary>"HOST:PORT" ("127.0.0.1:47650", "game.example:9000", "[::1]:47650"); false for anything else.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '[' or ']' or '/')) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
            return false;
        address = new ServerAddress(host, port);
        return true;
    }

    public void ApplyTo(BuildSettings settings)
    {
        settings.ServerUrl_LIVE = settings.ServerUrl_TEST = Host;
        settings.ServerPort = Port;
    }
}

/// <summary>Identifiers of the ad, offerwall and attribution services ("ClientSettings/AdsSettings.json").</summary>
public sealed class AdsSettings
{
    public BannerAdPositionType BannerAdPositionType;
    public string AndroidAdmobBannerAdId = "", IosAdmobBannerAdId = "";
    public string AndroidAdmobInterstitialsAdId = "", IosAdmobInterstitialsAdId = "";
    public string AndroidAdmobRewardAdId = "", IosAdmobRewardAdId = "";
    public string AndroidTapjoySdkKey = "", IosTapjoySdkKey = "";
    public string AndroidTapjoyPlacementName = "", IosTapjoyPlacementName = "";
    public string AndroidFacebookNativeAdPlacementId = "", IosFacebookNativeAdPlacementId = "";
    public float FacebookNativeAdRefreshInterval;
    public float FacebookNativeAdFailRefreshInterval;
    public int FacebookNativeAdCacheCount;
    public float FacebookNativeAdMaximumRefreshInterval;
    public string AndroidVungleId = "", IosVungleId = "";
    public string AndroidVungleRewardAdId = "", IosVungleRewardAdId = "";
    public string AppsFlyerKey = "";
    public string AndroidAdColonyAppId = "", IosAdColonyAppId = "";
    public string AndroidAdColonyInterstitialId = "", IosAdColonyInterstitialId = "";
    public string AndroidAdColonyRewardId = "", IosAdColonyRewardId = "";
    public string OguryApiKey = "";
}

public sealed class AchievementTemplate
{
    public string Key = "", GoogleId = "", GameCenterId = "";
    public int StepCount;
}

public sealed class LeaderboardTemplate
{
    public string Key = "", GoogleId = "", GameCenterId = "";
}

public sealed class InAppProductTemplate
{
    public string Name = "", Key = "", GoogleSku = "", AppleSku = "";
    public int PriceKrw, PriceUsd;
    public ProductBuyType Type;
}

/// <summary>Achievement, leaderboard and product tables and the payment gateway codes ("ClientSettings/GameSettings.json").</summary>
public sealed class GameSettings
{
    public AchievementTemplate[]? Achievements;
    [JsonIgnore] public Dictionary<string, AchievementTemplate> AchievementTable = new();
    public LeaderboardTemplate[]? Leaderboards;
    [JsonIgnore] public Dictionary<string, LeaderboardTemplate> LeaderboardTable = new();
    public string OAuthKey = "";
    public string Base64EncodedPublicKey = "";
    public string MolPaySecretKey = "";
    public string MolPayApplicationCode = "";
    public InAppProductTemplate[]? InAppProducts;
    [JsonIgnore] public Dictionary<string, InAppProductTemplate> InAppProductTable = new();

    /// <summary>Builds the three key tables; a missing array or a key given twice fails.</summary>
    public void Init()
    {
        AchievementTable = Table(Achievements, nameof(Achievements), a => a.Key);
        InAppProductTable = Table(InAppProducts, nameof(InAppProducts), p => p.Key);
        LeaderboardTable = Table(Leaderboards, nameof(Leaderboards), l => l.Key);
    }

    private static Dictionary<string, T> Table<T>(T[]? rows, string name, Func<T, string> key)
    {
        if (rows == null) throw new InvalidDataException(G.GameSettingsPath + ": " + name + ": the list is missing");
        var map = new Dictionary<string, T>();
        foreach (var r in rows)
            if (!map.TryAdd(key(r), r)) throw new InvalidDataException(G.GameSettingsPath + ": " + name + ": the key '" + key(r) + "' occurs twice");
        return map;
    }
}

/// <summary>Text helpers of the edition names.</summary>
public static class PublisherTypeExtension
{
    public static string GetTypeString(this PublisherType t) => t.ToString().ToLowerInvariant();
    public static string GetTypeString(string text) => text.ToLowerInvariant();
    public static string GetNameString(this PublisherType t) => t.ToString();
    public static string GetNameString(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new ArgumentException("empty edition name", nameof(text));
        return char.ToUpperInvariant(text[0]) + text[1..];
    }
    public static PublisherType GetType(string text)
    {
        string name = GetNameString(text);
        if (!Enum.TryParse<PublisherType>(name, false, out var t) || !Enum.IsDefined(t) || char.IsDigit(name[0]))
            throw new ArgumentException("not an edition: " + text, nameof(text));
        return t;
    }
}

/// <summary>Shows or hides its object in the listed editions.</summary>
public sealed class PublisherActiveState : Component
{
    public PublisherType[] Types = Array.Empty<PublisherType>();
    public bool IsActive = true;

    protected override void Awake()
    {
        var edition = G.BuildSettings.PublisherType;
        foreach (var t in Types)
            if (t == edition) SceneObject.SetActive(IsActive);
    }
}
