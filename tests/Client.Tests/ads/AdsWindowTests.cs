using Tressvane.Client.Ads;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.Ads;

/// <summary>
/// The ad faces in the program's window: the interstitial, the rewarded video and a native ad, each in its own
/// scene, and the main menu with its banner, its strip of other games and its event banners, offline from the
/// stored lists with their pictures served over HTTP. Screenshots go to "scene-shots" beside the tests.
/// </summary>
public sealed class AdsWindowTests
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "scene-shots");

    [DisplayFact]
    public void The_full_screen_ads_and_a_native_ad_show_in_the_window()
    {
        var interstitial = WindowShot.Take(ShotFolder, "ads-interstitial.png", 150, "--scene", "AdFacesInterstitial");
        // The violet ad stage with the creative's green tile in it, and the orange tap-through button below.
        Assert.True(interstitial.Share(0.12f, 0.8f, c => c.R is > 100 and < 140 && c.G is > 50 and < 80 && c.B > 160) > 0.25f, "no interstitial in " + interstitial.Path);
        Assert.True(interstitial.Share(0.2f, 0.5f, c => c.G > 130 && c.R < 150 && c.B < 130) > 0.2f, "no creative in " + interstitial.Path);
        Assert.True(interstitial.Share(0.84f, 0.9f, c => c.R > 230 && c.G is > 130 and < 190 && c.B < 80) > 0.1f, "no tap-through button in " + interstitial.Path);

        var reward = WindowShot.Take(ShotFolder, "ads-rewarded-video.png", 150, "--scene", "AdFacesReward");
        Assert.True(reward.Share(0.12f, 0.8f, c => c.R < 70 && c.G is > 90 and < 130 && c.B > 170) > 0.25f, "no rewarded video in " + reward.Path);
        Assert.True(reward.Share(0.2f, 0.5f, c => c.R > 200 && c.G is > 110 and < 200 && c.B < 110) > 0.2f, "no creative in " + reward.Path);

        var native = WindowShot.Take(ShotFolder, "ads-native.png", 200, "--scene", "AdFacesNative");
        // The cream card, and inside it the call to action and the cover picture fetched from the network's host.
        Assert.True(native.Share(0.3f, 0.65f, c => c.R > 225 && c.G > 215 && c.B is > 190 and < 235) > 0.15f, "no native card in " + native.Path);
        Assert.True(native.Share(0.6f, 0.66f, c => c.G > 170 && c.R < 120 && c.B < 100) > 0.05f, "no call to action in " + native.Path);
        Assert.True(native.Share(0.38f, 0.58f, c => c.B > 150 && c.R < 90) > 0.2f, "no cover picture in " + native.Path);
    }

    [DisplayFact]
    public void The_main_menu_shows_the_banner_the_strip_of_other_games_and_the_event_banners()
    {
        using var pictures = new PictureServer();
        var session = new DesktopSession { Pictures = pictures };
        var data = WindowShot.NewDataFolder();
        try
        {
            ClientHarness.ResetSingletons();
            using (new HeadlessHost(data))
            {
                Net_ST.SAVETEXT("MAINMENU_POLICY", "true");
                Net_ST.SAVETEXT(OfferwallList.VerKey, session.OfferwallVersion);
                Net_ST.SAVETEXT(OfferwallList.ListKey, session.OfferwallListText());
                Net_ST.SAVETEXT(Net_ST.PublicValueKey("ge_pu||" + WidgetBanner.Request), "event_urls|" + session.EventUrlsText());
            }
            ClientHarness.ResetSingletons();
            // The banner never shows while a native ad is cached, and shows once a native-ad refresh has found
            // nothing: the native network fills nothing here, and the menu comes after one such refresh.
            var sdk = Path.Combine(data, "no-native-ads.json");
            File.WriteAllText(sdk, "{ \"AudienceNetwork\": { \"Load\": \"Fail\" } }");
            var menu = WindowShot.Take(ShotFolder, "ads-main-menu.png", 420, "--data", data, "--sdk-settings", sdk, "--scene", "AdFacesMenuBanner");
            // The banner strip's cream band across the bottom of the window, and the purple dock of menu buttons
            // just above it, not under it.
            Assert.True(menu.Share(0.96f, 1f, c => c.R > 245 && c.G > 235 && c.B is > 200 and < 230) > 0.5f, "no banner in " + menu.Path + "\n" + menu.Output);
            Assert.True(menu.Share(0.8f, 0.9f, c => c.B > 120 && c.R is > 60 and < 140 && c.G < 110) > 0.1f, "the dock is not above the banner in " + menu.Path);
            Assert.True(pictures.Hits("/promo/game0_a.png") + pictures.Hits("/promo/game0_i.png") == 1, "the strip's pictures were not fetched");
            Assert.Equal(1, pictures.Hits("/events/small0.png"));
        }
        finally { Directory.Delete(data, true); }
    }
}
