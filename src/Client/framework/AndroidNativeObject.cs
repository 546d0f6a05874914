using System.Collections;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>Asks the Android library for the install referrer; elsewhere there is none and the caller hears nothing.</summary>
public sealed class AndroidNativeObject : Component
{
    public Action<string?>? _onReceiveInstallReferrerAction;

    /// <summary>The Android side: set by the Android host to hand the request to its library (object name, method name).</summary>
    public static Action<string, string>? RequestReferrerFromLibrary { get; set; }

    protected override void Awake() => SceneObject.Keep();

    public IEnumerator ProcessRequestInstallReferrerString(Action<string?>? callbackAction)
    {
        if (Platform.Kind != RuntimePlatform.Android)
        {
            ReceiveInstallReferrerString(null);
            yield break;
        }
        bool done = false;
        string? text = "";
        _onReceiveInstallReferrerAction += t => { done = true; text = t; };
        string objectName = SceneObject.Name;
        ApplicationObject.ExecuteOnMainThread(() => RequestReferrerFromLibrary?.Invoke(objectName, nameof(ReceiveInstallReferrerString)));
        while (!done) yield return null;
        callbackAction?.Invoke(text);
    }

    /// <summary>The library's answer, by name: every pending receiver gets the same text once.</summary>
    public void ReceiveInstallReferrerString(string? referrerString)
    {
        var pending = _onReceiveInstallReferrerAction;
        if (pending == null) return;
        _onReceiveInstallReferrerAction = null;
        pending(referrerString);
    }
}

/// <summary>Install attribution, started only in the edition that uses it.</summary>
public sealed class AppsFlyerManager : Component
{
    public bool IsInitialized { get; private set; }

    protected override void Awake() => SceneObject.Keep();

    /// <summary>Hands the attribution key to the attribution service (on the desktop its stand-in).</summary>
    public void Init()
    {
        Sdk.Attribution.AttributionSdk.Init(G.AdsSettings.AppsFlyerKey);
        IsInitialized = true;
    }
}

/// <summary>Other apps and the share sheet.</summary>
public static class Device
{
    /// <summary>The native share sheet; the desktop has none and logs the text's length only.</summary>
    public static Action<string>? ShareSheet { get; set; }

    /// <summary>Whether another app is installed; off Android there is no package manager to ask, so no.</summary>
    public static bool CheckAppInstalled(string id) => CheckAppInstalledAndroid(id);
    /// <summary>Starts another app; off Android none can be started, so false.</summary>
    public static bool LaunchApp(string packageId) => LaunchAppAndroid(packageId);

    // Package queries exist only on Android. Elsewhere they answer false with a log line, so the
    // cross-promotion and more-games screens that ask simply show their store links instead.
    private static bool CheckAppInstalledAndroid(string bundleId) => NotAvailable("CheckAppInstalled", bundleId);
    private static bool LaunchAppAndroid(string packagedId) => NotAvailable("LaunchApp", packagedId);

    private static bool NotAvailable(string what, string id)
    {
        Log.Info(what + " not available on this platform: " + id);
        return false;
    }

    public static void ShareText(string title, string message)
    {
        string text = title + "\r\n" + message;
        if (ShareSheet != null) ShareSheet(text);
        else Log.Info("share sheet not available (" + text.Length + " characters)");
    }
}
