using System.Reflection;
using System.Text.Json;
using Tressvane.Engine;
using Tressvane.Sdk.Social;

namespace Tressvane.Sdk;

/// <summary>
/// Chooses how the stand-ins behave from a settings text (the app package's "ClientSettings/SdkSettings.json").
/// Each section names a stand-in; inside it, "&lt;Call&gt;": "Succeed" | "Fail" | "Cancel" | "NeverAnswer" | "Ask"
/// sets the script of that call, "Delay" the answer delay of all its calls in seconds, "Thread" ("Main"/"Worker")
/// their answer thread, and any other key a plain setting of the stand-in (a text, number or flag).
/// </summary>
public static class SdkSettings
{
    public const string AssetPath = "ClientSettings/SdkSettings";

    private static readonly Dictionary<string, Type> s_sections = new(StringComparer.Ordinal)
    {
        ["Social"] = typeof(SocialSdk),
        ["GameServices"] = typeof(GameServices.GameServicesSdk),
        ["Billing"] = typeof(Billing.BillingSdk),
        ["PayGateway"] = typeof(PayGateway.PayGatewaySdk),
        ["Offerwall"] = typeof(Offerwall.OfferwallSdk),
        ["InstallReferrer"] = typeof(Attribution.InstallReferrerSdk),
        ["AdNetworks"] = typeof(Ads.AdNetworks),
        ["AdMob"] = typeof(Ads.AdMobSdk),
        ["AdColony"] = typeof(Ads.AdColonySdk),
        ["Vungle"] = typeof(Ads.VungleSdk),
        ["Ogury"] = typeof(Ads.OgurySdk),
        ["AudienceNetwork"] = typeof(Ads.AudienceNetworkSdk),
    };

    /// <summary>A settings file applied over the package's (the program's --sdk-settings), or none.</summary>
    public static string? OverridePath { get; set; }

    /// <summary>Applies the package's settings when present, then the override file; false without either.</summary>
    public static bool LoadFromAssets()
    {
        var text = Assets.LoadText(AssetPath, warn: false);
        if (text != null) Apply(text);
        if (OverridePath == null) return text != null;
        try { Apply(File.ReadAllText(OverridePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("stand-in settings not read from " + OverridePath + ": " + e.Message);
            return text != null;
        }
        return true;
    }

    /// <summary>Applies a settings text; an unknown section or key is logged and skipped.</summary>
    public static void Apply(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (!s_sections.TryGetValue(section.Name, out var type)) { Log.Warning("stand-in settings: unknown section " + section.Name); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object) continue;
            ApplySection(type, section.Value);
        }
    }

    private static void ApplySection(Type type, JsonElement section)
    {
        var scripts = type.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => typeof(SdkScript).IsAssignableFrom(p.PropertyType))
            .Select(p => (SdkScript)p.GetValue(null)!).ToArray();
        foreach (var kv in section.EnumerateObject())
        {
            switch (kv.Name)
            {
                case "Delay":
                    foreach (var s in scripts) s.Delay = kv.Value.GetSingle();
                    continue;
                case "Thread":
                    var thread = Enum.Parse<AnswerThread>(kv.Value.GetString()!, ignoreCase: true);
                    foreach (var s in scripts) s.Thread = thread;
                    continue;
                case "Friends" when type == typeof(SocialSdk):
                    SocialSdk.Profile.Friends.Clear();
                    foreach (var f in kv.Value.EnumerateArray())
                        SocialSdk.Profile.Friends.Add(new SocialFriend(f.GetProperty("Id").GetString() ?? "", f.GetProperty("Name").GetString() ?? "",
                            f.TryGetProperty("UsesApp", out var u) && u.GetBoolean()));
                    continue;
            }
            if (type.GetProperty(kv.Name + "Script", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is SdkScript script)
            {
                script.Outcome = Enum.Parse<SdkOutcome>(kv.Value.GetString()!, ignoreCase: true);
                continue;
            }
            var target = type == typeof(SocialSdk) && typeof(SocialProfile).GetProperty(kv.Name) is { } pp ? (pp, (object?)SocialSdk.Profile)
                : (type.GetProperty(kv.Name, BindingFlags.Public | BindingFlags.Static), null);
            if (target.Item1 is not { CanWrite: true } prop) { Log.Warning($"stand-in settings: unknown key {type.Name}.{kv.Name}"); continue; }
            object? value = prop.PropertyType == typeof(string) ? kv.Value.GetString()
                : prop.PropertyType == typeof(bool) ? kv.Value.GetBoolean()
                : prop.PropertyType == typeof(int) ? kv.Value.GetInt32()
                : prop.PropertyType == typeof(float) ? kv.Value.GetSingle()
                : prop.PropertyType.IsEnum ? Enum.Parse(prop.PropertyType, kv.Value.GetString()!, ignoreCase: true)
                : null;
            if (value == null) { Log.Warning($"stand-in settings: {type.Name}.{kv.Name} cannot be set"); continue; }
            prop.SetValue(target.Item2, value);
        }
    }
}
