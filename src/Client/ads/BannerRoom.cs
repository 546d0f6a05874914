using System.Numerics;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>
/// Keeps a screen's content clear of the banner: while the banner shows, the content panels shrink about the
/// edge away from it by the banner's height, so that nothing under the strip (a dock of buttons) is covered, and
/// they come back to full size when it goes.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>The panels that give room, and the design height of the screen they lay out in.</summary>
    public readonly List<SceneObject> Content = new();
    public float DesignHeight = 1280;
    private float _applied;

    /// <summary>The banner's height in design pixels and whether it stands at the bottom; 0 when none shows.</summary>
    public static (float Height, bool Bottom) Covered(UiRoot? root)
    {
        var view = AdsManager.Current?.BannerAd?.View;
        if (view is not { IsVisible: true }) return (0, false);
        float scale = root == null || root.Scale <= 0 ? 1 : root.Scale;
        return (view.HeightDp * view.Density / scale, view.Position == AdMobPosition.Bottom);
    }

    protected override void LateUpdate()
    {
        var root = SceneObject.GetComponentInParent<UiRoot>();
        var (h, bottom) = Covered(root);
        float signed = bottom ? h : -h;
        if (signed == _applied) return;
        _applied = signed;
        // Bars kept to the window's edges keep to the banner's edge instead.
        if (root != null) { root.reservedBottom = bottom ? h : 0; root.reservedTop = bottom ? 0 : h; }
        // Shrinking about the far edge frees a band of the banner's height on the near one.
        float s = (DesignHeight - h) / DesignHeight, edge = (bottom ? 1 : -1) * DesignHeight / 2;
        foreach (var o in Content)
        {
            if (!o.IsAlive()) continue;
            o.Transform.LocalScale = new Vector3(s, s, 1);
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(p.X, edge * (1 - s), p.Z);
        }
    }
}
