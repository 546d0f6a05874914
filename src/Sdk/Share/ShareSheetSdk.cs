using System.Numerics;

namespace Tressvane.Sdk.Share;

/// <summary>Stand-in of the native share sheet: it shows the text; what the player does with it is not reported.</summary>
public static class ShareSheetSdk
{
    static ShareSheetSdk() => SdkRuntime.OnReset(Shares.Clear);

    public static List<(string Text, Vector2 Anchor)> Shares { get; } = new();

    public static void Share(string text, Vector2 anchor)
    {
        Shares.Add((text, anchor));
        SdkFaces.ShowShare(text);
    }
}
