/*
 * Checks the social popup against a scripted game-services SDK whose sign-in state, auth outcome
 * and list of shown screens are static. The one test signs out twice: first the sign-in succeeds
 * and the requested screen opens, then it is made to fail and only a dialog comes. The SDK is
 * reset before and after, so no state passes between tests.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Popups;
using Tressvane.Sdk;
using Tressvane.Sdk.GameServices;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The game-service popup opens the service's own screens, signing in again when the sign-in was lost.</summary>
public class GameServicePopupTests
{
    [Fact]
    public void A_lost_sign_in_is_renewed_before_the_screen_opens_once_and_a_failed_one_shows_the_failure()
    {
        GameServicesSdk.Reset();
        try
        {
            using var m = new MailMenuHarness();
            m.BootToMenu();
            m.Menu.Show_Social();
            var popup = m.WaitReady<ScriptPopupSocial>();
            Assert.True(PlatformServices.Platform!.IsAuth(ServiceType.Google));

            GameServicesSdk.SignOut((_, _) => { });
            // Signing out completes later, and a click before that would not test the renewal.
            Assert.True(m.H.StepUntil(() => !GameServicesSdk.IsSignedIn));
            GameServicesSdk.ScreensShown.Clear();
            popup.Show_Achievement();
            Assert.True(m.H.StepUntil(() => GameServicesSdk.ScreensShown.Count > 0));
            // Leaves time for a second opening to show up before the list is compared with a
            // single entry.
            m.H.StepSeconds(0.3f);
            Assert.Equal(new[] { "achievements" }, GameServicesSdk.ScreensShown);
            Assert.True(m.H.Logged("Google 로그인:True"));

            popup.Show_Leaderboard();
            Assert.True(m.H.StepUntil(() => GameServicesSdk.ScreensShown.Count == 2));
            // Compares only the label and the key; whatever follows them in the entry is left
            // open.
            Assert.Equal("leaderboard:" + ScriptPopupSocial.LeaderboardKey, GameServicesSdk.ScreensShown[1][..("leaderboard:".Length + ScriptPopupSocial.LeaderboardKey.Length)]);

            GameServicesSdk.SignOut((_, _) => { });
            Assert.True(m.H.StepUntil(() => !GameServicesSdk.IsSignedIn));
            GameServicesSdk.AuthScript.Outcome = SdkOutcome.Fail;
            popup.Show_Achievement();
            m.H.WaitForDialog("연결 실패");
            Assert.True(m.H.Logged("Google 로그인:False"));
            // Still the two earlier screens, so the failed sign-in opened nothing.
            Assert.Equal(2, GameServicesSdk.ScreensShown.Count);
        }
        finally { GameServicesSdk.Reset(); }
    }
}
