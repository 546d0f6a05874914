/*
 * Drives a real bottom banner and checks how a BannerRoom resizes the content registered with it:
 * smaller and raised while the banner is visible, back to its exact starting scale and position
 * one step after it is switched off.
 */
using System.Numerics;
using Tressvane.Client.Ads;
using Tressvane.Client.Tests.Sdk;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Ads;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Ads;

public sealed class BannerRoomTests
{
    [Fact]
    public void While_the_banner_shows_at_the_bottom_the_content_frees_its_height_there_and_takes_it_back_when_it_goes()
    {
        // No native ad fills, so nothing keeps the banner away.
        using var s = new ServicesHarness(beforeInit: () => AudienceNetworkSdk.LoadScript.Outcome = SdkOutcome.Fail);
        var root = new SceneObject("Root").AddComponent<UiRoot>();
        var content = new SceneObject("Content");
        content.SetParent(root.SceneObject, false);
        var room = root.AddComponent<BannerRoom>();
        room.Content.Add(content);
        var banner = AdsManager.Current!.BannerAd!;
        banner.SetEnable(true);
        s.Until(() => banner.View is { IsVisible: true }, "banner shown");
        // Gives the room one more step with the banner already visible before the content is
        // measured.
        s.Host.Step();

        var view = banner.View!;
        Assert.Equal(AdMobPosition.Bottom, view.Position);
        // Dp times density gives pixels; dividing by the root's scale turns them into the units of
        // the content's position.
        float h = view.HeightDp * view.Density / root.Scale;
        Assert.True(h > 20, "banner height " + h);
        // Content 1280 units tall and centred on its origin has its edges at Y ± 640 × scale.
        float scale = content.Transform.LocalScale.X;
        // The top edge stays; the bottom edge rises by the banner's height.
        Assert.Equal(640f, content.Transform.LocalPosition.Y + 640 * scale, 2);
        Assert.Equal(-640f + h, content.Transform.LocalPosition.Y - 640 * scale, 2);

        banner.SetViewStateRef(false, Tressvane.Client.Framework.BannerAdPositionType.Default, -1);
        s.Host.Step();
        Assert.Equal((Vector3.One, 0f), (content.Transform.LocalScale, content.Transform.LocalPosition.Y));
    }
}
