namespace Tressvane.Sdk.Ads;

/// <summary>Whether the stand-in ad networks are installed: with them the desktop is a platform that shows ads.</summary>
public static class AdNetworks
{
    static AdNetworks() => SdkRuntime.OnReset(() => Installed = true);

    public static bool Installed { get; set; } = true;
}
