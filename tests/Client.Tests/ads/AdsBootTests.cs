using Tressvane.Client.Framework;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Ads;

/// <summary>
/// A real boot against the test server: the ad manager's request for the native-ad settings and the boot's
/// version check go out close together, one at a time, and each reply reaches its own asker.
/// </summary>
public sealed class AdsBootTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_asks_once_for_the_native_ad_settings_and_the_version_check_still_passes(bool firstReplySlow)
    {
        using var h = new SceneHarness();
        h.Session!.PublicValues["facebook_ad"] = "45:2";
        if (firstReplySlow)
        {
            // The first request on the link (either of the two) is answered late: the other waits its turn.
            h.Server!.FaultDelayMs = 500;
            h.Server.Inject(Fault.Delay);
        }
        h.Boot();
        h.WaitForTerms();
        // The settings request goes out when the link is next free of the boot's own requests.
        Assert.True(h.StepUntil(() => G.AdsSettings.FacebookNativeAdCacheCount == 2), "no native-ad settings");
        var asked = h.Server!.PublicValuesAsked();
        Assert.Equal(1, asked.Count(n => n == "facebook_ad"));
        Assert.Equal(1, asked.Count(n => n == "ver_and"));
        Assert.Equal(45f, G.AdsSettings.FacebookNativeAdRefreshInterval);
        Assert.Equal(SceneCi.UI_STATE.CHECK_POLICY, SceneHarness.Ci!.m_UI_SATATE);
        Assert.Equal(1, STD.I.m_server_app_ver);
        Assert.Equal((1, 1), (h.Server!.Count("jo"), h.Server!.Count("login")));
        Assert.False(h.Logged("version reply without a number"));
    }

    [Fact]
    public void An_older_build_still_gets_the_update_dialog_beside_the_settings_request()
    {
        using var h = new SceneHarness(version: "3");
        h.Session!.PublicValues["facebook_ad"] = "45:2";
        h.Boot();
        h.WaitForDialog("클라이언트 업데이트");
        Assert.Equal(3, STD.I.m_server_app_ver);
        Assert.True(h.StepUntil(() => G.AdsSettings.FacebookNativeAdCacheCount == 2), "no native-ad settings");
        Assert.Equal(1, h.Server!.PublicValuesAsked().Count(n => n == "facebook_ad"));
    }
}
