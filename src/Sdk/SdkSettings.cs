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
        if (text != null) Apply(text, AssetPath + ".json");
        if (OverridePath == null) return text != null;
        try { Apply(File.ReadAllText(OverridePath), OverridePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsException)
        {
            Log.Warning("stand-in settings not read from " + OverridePath + ": " + e.Message);
            return text != null;
        }
        return true;
    }

    /// <summary>
    /// Checks the package's settings and the override file as <see cref="LoadFromAssets"/> would read them, changing
    /// nothing: a file that cannot be read, is no JSON or holds a value of the wrong kind throws, naming the file,
    /// the key and what was expected there.
    /// </summary>
    public static void CheckFiles()
    {
        if (Assets.LoadText(AssetPath, warn: false) is { } text) Check(text, AssetPath + ".json");
        if (OverridePath == null) return;
        string file;
        try { file = File.ReadAllText(OverridePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SettingsException(OverridePath, null, "cannot be read: " + e.Message); }
        Check(file, OverridePath);
    }

    /// <summary>Throws the first problem of a settings text (see <see cref="CheckFiles"/>); nothing is applied.</summary>
    public static void Check(string json, string source)
    {
        var problems = Read(json, source, apply: false);
        if (problems.Count > 0) throw problems[0];
    }

    /// <summary>
    /// Applies a settings text; an unknown section or key is logged and skipped, and so is a value of the wrong kind
    /// (logged with its key and what was expected). A text that is no JSON throws.
    /// </summary>
    public static void Apply(string json, string source = AssetPath + ".json")
    {
        foreach (var p in Read(json, source, apply: true)) Log.Warning("stand-in settings: " + p.Message);
    }

    /// <summary>Walks a settings text; each value is converted, then set when applying. Returns the values of the wrong kind.</summary>
    private static List<SettingsException> Read(string json, string source, bool apply)
    {
        var problems = new List<SettingsException>();
        using var doc = SettingsFile.Parse(json, source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new SettingsException(source, null, "expected an object { ... }, found " + SettingsFile.Found(doc.RootElement));
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (!s_sections.TryGetValue(section.Name, out var type))
            {
                if (apply) Log.Warning("stand-in settings: unknown section " + section.Name);
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new SettingsException(source, section.Name, "expected an object { ... }, found " + SettingsFile.Found(section.Value)));
                continue;
            }
            ReadSection(type, section, source, apply, problems);
        }
        return problems;
    }

    /// <remarks>
    /// A check reads the stand-ins' types only, never their values: it may run on a worker before the game starts, and a
    /// stand-in's first use (its type's start) belongs to the main thread.
    /// </remarks>
    private static void ReadSection(Type type, JsonProperty section, string source, bool apply, List<SettingsException> problems)
    {
        IEnumerable<SdkScript> Scripts() => type.GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => typeof(SdkScript).IsAssignableFrom(p.PropertyType)).Select(p => (SdkScript)p.GetValue(null)!);
        foreach (var kv in section.Value.EnumerateObject())
        {
            string key = section.Name + "." + kv.Name;
            void Wrong(string expected) => problems.Add(new SettingsException(source, key, "expected " + expected + ", found " + SettingsFile.Found(kv.Value)));
            switch (kv.Name)
            {
                case "Delay":
                    if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetSingle(out float delay) || !float.IsFinite(delay) || delay < 0)
                        Wrong("a number of seconds from 0");
                    else if (apply) foreach (var s in Scripts()) s.Delay = delay;
                    continue;
                case "Thread":
                    if (!TryEnum(kv.Value, out AnswerThread thread)) Wrong(SettingsFile.Expected(typeof(AnswerThread)));
                    else if (apply) foreach (var s in Scripts()) s.Thread = thread;
                    continue;
                case "Friends" when type == typeof(SocialSdk):
                    if (ReadFriends(kv.Value) is not { } friends) Wrong("a list of { \"Id\": text, \"Name\": text, \"UsesApp\": true or false }");
                    else if (apply)
                    {
                        SocialSdk.Profile.Friends.Clear();
                        SocialSdk.Profile.Friends.AddRange(friends);
                    }
                    continue;
            }
            if (type.GetProperty(kv.Name + "Script", BindingFlags.Public | BindingFlags.Static) is { } scriptProperty
                && typeof(SdkScript).IsAssignableFrom(scriptProperty.PropertyType))
            {
                if (!TryEnum(kv.Value, out SdkOutcome outcome)) Wrong(SettingsFile.Expected(typeof(SdkOutcome)));
                else if (apply) ((SdkScript)scriptProperty.GetValue(null)!).Outcome = outcome;
                continue;
            }
            // The social stand-in's profile keys are set on its profile; the others are the stand-in's own.
            var onProfile = type == typeof(SocialSdk) ? typeof(SocialProfile).GetProperty(kv.Name) : null;
            if ((onProfile ?? type.GetProperty(kv.Name, BindingFlags.Public | BindingFlags.Static)) is not { CanWrite: true } prop)
            {
                if (apply) Log.Warning($"stand-in settings: unknown key {type.Name}.{kv.Name}");
                continue;
            }
            if (!TryValue(kv.Value, prop.PropertyType, out object? value)) { Wrong(SettingsFile.Expected(prop.PropertyType)); continue; }
            if (apply) prop.SetValue(onProfile != null ? SocialSdk.Profile : null, value);
        }
    }

    /// <summary>A value of a plain setting's type (text, flag, whole number, number, or a name of an enumeration).</summary>
    private static bool TryValue(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { if (v.ValueKind != JsonValueKind.String) return false; value = v.GetString(); return true; }
        if (type == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false; value = v.GetBoolean(); return true; }
        if (type == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false; value = i; return true; }
        if (type == typeof(float))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            value = f;
            return true;
        }
        if (type.IsEnum && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name && !char.IsAsciiDigit(name[0]) && !name.Contains(',')
            && Enum.TryParse(type, name, ignoreCase: true, out var e) && Enum.IsDefined(type, e!))
        {
            value = e;
            return true;
        }
        return false;
    }

    private static bool TryEnum<T>(JsonElement v, out T result) where T : struct, Enum
    {
        result = default;
        if (!TryValue(v, typeof(T), out var value)) return false;
        result = (T)value!;
        return true;
    }

    private static List<SocialFriend>? ReadFriends(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<SocialFriend>();
        foreach (var f in v.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object
                || !f.TryGetProperty("Id", out var id) || id.ValueKind != JsonValueKind.String
                || !f.TryGetProperty("Name", out var name) || name.ValueKind != JsonValueKind.String)
                return null;
            bool usesApp = false;
            if (f.TryGetProperty("UsesApp", out var u))
            {
                if (u.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
                usesApp = u.GetBoolean();
            }
            list.Add(new SocialFriend(id.GetString()!, name.GetString()!, usesApp));
        }
        return list;
    }
}
