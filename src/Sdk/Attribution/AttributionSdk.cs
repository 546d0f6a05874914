using Tressvane.Engine;

namespace Tressvane.Sdk.Attribution;

/// <summary>Stand-in of the install-attribution SDK: it only takes its developer key.</summary>
public static class AttributionSdk
{
    static AttributionSdk() => SdkRuntime.OnReset(() => { IsInitialized = false; s_devKey = null; });

    private static string? s_devKey;
    public static bool IsInitialized { get; private set; }
    /// <summary>Whether the SDK holds a key (the key itself is never shown).</summary>
    public static bool HasDevKey => !string.IsNullOrEmpty(s_devKey);

    public static void Init(string devKey)
    {
        s_devKey = devKey;
        IsInitialized = true;
    }
}

/// <summary>
/// Stand-in of the device library's install-referrer query: it answers by calling a method by name on a game
/// object, with the referrer text, on the main thread of a later frame.
/// </summary>
public static class InstallReferrerSdk
{
    static InstallReferrerSdk() => SdkRuntime.OnReset(() => { QueryScript.Reset(); Referrer = ""; ContextSet = false; });

    public static SdkScript QueryScript { get; } = new();
    /// <summary>The referrer the store would report for this install.</summary>
    public static string Referrer { get; set; } = "";
    public static bool ContextSet { get; private set; }

    public static void SetContext() => ContextSet = true;

    public static void GetReferrerString(string objectName, string method)
    {
        var outcome = QueryScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        var text = outcome == SdkOutcome.Succeed ? Referrer : "";
        SdkRuntime.Answer(QueryScript, () => SceneObject.FindByName(objectName)?.SendMessage(method, text));
    }
}
