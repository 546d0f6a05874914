/*
 * Checks logins, achievement and score reports, and the social sign-in, all through the platform
 * manager. A test scripts the SDK's answer (a delay, a failure or none at all), usually in
 * beforeInit, starts a login with an AuthResult, and steps frames until that result is filled or
 * the time limit passes. The services share one login slot, so a second login waits for the first
 * to end. Achievement and score changes made while signed out are kept as stored text and replayed
 * at the next sign-in.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.GameServices;
using Tressvane.Sdk.Social;

namespace Tressvane.Client.Tests.Sdk;

public sealed class PlatformRegistryTests
{
    [Fact]
    public void LoginsRunOneAtATimeAndServicelessTypesNeverTakeTheSlot()
    {
        // Both logins take half a second, long enough to see whether the second starts while the
        // first is still running.
        using var s = new ServicesHarness(beforeInit: () => { GameServicesSdk.AuthScript.Delay = 0.5f; SocialSdk.LoginScript.Delay = 0.5f; });
        s.Host.Step(2); // the social SDK finishes starting
        var google = new AuthResult();
        var facebook = new AuthResult();
        // No frame passes between these two calls, so Google holds the slot and Facebook has to
        // wait for it.
        s.Run(s.Platform.ProcessAuth(ServiceType.Google, google));
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, facebook));

        // Set to true beforehand, because a result that starts as false could not show whether the
        // call wrote to it.
        var gameCenter = new AuthResult { IsSuccess = true };
        Assert.True(s.Run(s.Platform.ProcessAuth(ServiceType.GameCenter, gameCenter)).IsDone); // ends in its first step
        Assert.True(gameCenter.IsSuccess); // left unchanged
        Assert.False(s.Platform.IsAuth(ServiceType.GameCenter));
        Assert.Equal("", s.Platform.GetId(ServiceType.None));

        Assert.Equal(1, GameServicesSdk.AuthScript.Calls);
        // 0.4 of the 0.5 seconds have passed, so the game login is still open and the social one
        // must not have been requested.
        s.Host.StepSeconds(0.4f);
        Assert.Empty(SocialSdk.LoginRequests);
        Assert.True(s.Host.RunUntil(() => SocialSdk.LoginRequests.Count == 1, 200));
        Assert.True(google.IsSuccess); // the social login started only once the game login had ended
        Assert.True(s.Host.RunUntil(() => facebook.IsSuccess, 200));
        s.Host.Step(2);
        Assert.False(s.Platform.IsLoginProcessing);
    }

    [Fact]
    public void CheckLoginWhileSignedInStartsNoLogin()
    {
        using var s = new ServicesHarness();
        var r = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Google, r));
        Assert.True(s.Host.RunUntil(() => r.IsSuccess, 50));
        var answers = new List<bool>();
        // Already signed in, so the answer is true at once and the call count stays at the single
        // login made above. CheckSubmit has to accept a null callback.
        s.Platform.CheckLogin(ServiceType.Google, answers.Add);
        s.Platform.CheckSubmit(ServiceType.Google, null);
        s.Host.Step(3);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, GameServicesSdk.AuthScript.Calls);
    }

    [Fact]
    public void AHungLoginWithAnAbandonedWaiterFreesTheSlotAfterItsTimeLimit()
    {
        // The outcome is queued for one call only; the login at the end of the test gets the usual
        // success.
        using var s = new ServicesHarness(beforeInit: () => GameServicesSdk.AuthScript.Then(SdkOutcome.NeverAnswer));
        var waiter = new SceneObject("screen").AddComponent<Runner>();
        var hung = new AuthResult();
        // The task runs on the waiter, so destroying its object ends the wait. The slot must then
        // be freed by the manager's own time limit and not by the code that asked for the login.
        waiter.StartTask(s.Platform.ProcessAuth(ServiceType.Google, hung));
        SceneObject.Destroy(waiter.SceneObject); // the screen that waited goes away
        s.Host.FrameTime = 1f;
        // At one second per frame the login is still pending after 60 seconds, so the limit is
        // longer than that. The next LoginTimeLimit frames are certain to pass it.
        s.Host.Step(60);
        Assert.True(s.Platform.IsLoginProcessing);
        s.Host.Step((int)PlatformManager.LoginTimeLimit);
        Assert.False(s.Platform.IsLoginProcessing);
        Assert.False(hung.IsSuccess);

        var next = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Google, next));
        Assert.True(s.Host.RunUntil(() => next.IsSuccess, 10));
    }
}

public sealed class GameServiceTests
{
    /// <summary>
    /// Signs in to the game service and lets the replay finish, so callers can check the reports
    /// directly. Stored texts and achievement definitions must be in place before the call.
    /// </summary>
    private static void SignIn(ServicesHarness s)
    {
        var r = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Google, r));
        Assert.True(s.Host.RunUntil(() => r.IsSuccess, 100), "sign-in");
        s.Host.Step(3); // replayed reports come back from the service's thread
    }

    [Fact]
    public void ChangesWhileSignedOutSurviveARestartAndReplayAfterTheNextSignIn()
    {
        using var s = new ServicesHarness();
        var game = s.Platform.Game;
        game.SetAchievementValue("Jewels1000", 500);
        game.SetAchievementComplete("FirstClear");
        // Only the best score of a board is kept: 30 replaces 10, and the later 20 does not
        // replace 30. Achievement changes are instead kept as a list of name, kind and value,
        // joined by "^".
        foreach (long score in new long[] { 10, 30, 20 }) game.ReportLeaderboardScore("WeeklyScore", score);
        Assert.Equal("Jewels1000,Set,500^FirstClear,Complete,0", Net_ST.LOADTEXT(GameSupportBase.AchievementSaveListKey, ""));
        Assert.Equal("WeeklyScore,30", Net_ST.LOADTEXT(GameSupportBase.LeaderboardSaveMapKey, ""));
        Assert.Empty(GameServicesSdk.ProgressReports);

        // New managers are built here and must recover both changes from the stored text alone.
        // That is why the count is read through s.Platform again and not from the game local.
        s.Host.Restart();
        ClientHarness.ResetSingletons();
        G.Init();
        Assert.Equal(2, s.Platform.Game.SavedAchievements.Count);

        // Stored changes are turned into percentages on replay: 500 is reported as 50, which means
        // a goal of 1000, while a completion is reported as 100 although its stored value is 0.
        SignIn(s);
        // Newest change first, then the value; the best score once.
        Assert.Equal(new[] { ("FirstClear", 100.0), ("Jewels1000", 50.0) }, GameServicesSdk.ProgressReports);
        Assert.Equal(new[] { ("WeeklyScore", 30L) }, GameServicesSdk.ScoreReports);
        Assert.Equal("", Net_ST.LOADTEXT(GameSupportBase.AchievementSaveListKey, "x"));
        Assert.Equal("", Net_ST.LOADTEXT(GameSupportBase.LeaderboardSaveMapKey, "x"));
        Assert.Contains(s.H.LogLines, l => l == "Test: 업적을 저장: 비워짐");
        Assert.Contains(s.H.LogLines, l => l == "Test: 리더보드를 저장: 비워짐");
    }

    /// <summary>
    /// A bad entry is dropped alone: an unknown kind, a value that is no number, or too few fields.
    /// An empty entry, left by a "^" at the start or end, drops the whole text, so "a,Set,1^" and
    /// "^x,5" load nothing. The first of two equal boards wins (x stays 5), extra fields of a board
    /// are ignored (z,7), and a kind may be given as its number (2 reads as Complete).
    /// </summary>
    [Theory]
    [InlineData("a,Set,1^", "", "x,5^x,9^y,abc^z,7,extra", "x,5^z,7")]
    [InlineData("a,Set,1^b,Bogus,2^c,Complete,x^d,2,0^e,Unlock,3", "a,Set,1^d,Complete,0^e,Unlock,3", "^x,5", "")]
    [InlineData("a,Set", "", "p,,3^q,4", "q,4")]
    public void StoredTextsLoadWhatReadsAndDropWhatDoesNot(string achievements, string loadedAchievements, string boards, string loadedBoards)
    {
        // The texts are stored before startup because the saved changes are read while the
        // services start.
        using var s = new ServicesHarness(beforeInit: () =>
        {
            Net_ST.SAVETEXT(GameSupportBase.AchievementSaveListKey, achievements);
            Net_ST.SAVETEXT(GameSupportBase.LeaderboardSaveMapKey, boards);
        });
        // Comparing the text written back also shows the form entries take after loading: "d,2,0"
        // comes back as "d,Complete,0".
        Assert.Equal(loadedAchievements, string.Join("^", s.Platform.Game.SavedAchievements.Select(v => v.Serialize())));
        Assert.Equal(loadedBoards, string.Join("^", s.Platform.Game.SavedLeaderboards.Select(kv => kv.Key + "," + kv.Value)));
    }

    [Fact]
    public void SignedInReportsComeBackOnTheMainThreadAndCompletionsAreClearedOnce()
    {
        using var s = new ServicesHarness();
        int hides = 0;
        GameService.HideBanner = seconds => { Assert.True(SdkRuntime.IsMainThread); Assert.Equal(10f, seconds); hides++; };
        // "three" needs 3 steps, and "done_before" already stands at 100 percent. Both are defined
        // before the sign-in, which reads the service's list.
        GameServicesSdk.Define("three", 3);
        GameServicesSdk.Define("done_before", 1, 100);
        SignIn(s);
        Assert.Equal(new[] { "done_before" }, s.Platform.GameService.ClearedAchievements); // read from the service's list at sign-in

        s.Platform.Game.SetAchievementValue("three", 2);
        s.Platform.Game.SetAchievementComplete("three");
        s.Platform.Game.SetAchievementComplete("three");
        s.Platform.Game.SetAchievementValue("unknown", 1); // no such achievement: skipped
        s.Host.Step(5);
        // 2 of 3 steps is 66.67 percent. The three reports are this value and both completions;
        // "unknown" adds none, and the second completion does not add "three" to the cleared list
        // again.
        Assert.Equal(200.0 / 3, GameServicesSdk.ProgressReports[0].Percent, 9);
        Assert.Equal(3, GameServicesSdk.ProgressReports.Count);
        Assert.Equal(new[] { "done_before", "three" }, s.Platform.GameService.ClearedAchievements);
        Assert.Equal("done_before,three", Net_ST.LOADTEXT(GameService.ClearedAchievementsKey, ""));
        Assert.Equal(2, hides);
    }

    [Fact]
    public void LeaderboardScreenWhileSignedOutSignsInFirstAndShowsNothingWhenThatFails()
    {
        // Only the first sign-in is scripted to fail. The first request for the screen therefore
        // shows nothing, while the second signs in and shows it.
        using var s = new ServicesHarness(beforeInit: () => GameServicesSdk.AuthScript.Then(SdkOutcome.Fail));
        s.Platform.Game.ShowLeaderboardUi("WeeklyScore");
        s.Host.Step(5);
        Assert.Empty(GameServicesSdk.ScreensShown);
        s.Platform.Game.ShowLeaderboardUi("WeeklyScore");
        s.Host.Step(5);
        Assert.Equal(new[] { "leaderboard:WeeklyScore" }, GameServicesSdk.ScreensShown);
    }
}

public sealed class SocialLoginTests
{
    [Fact]
    public void SignInStopsGameTimeWhileTheLoginViewIsUpAndNeverLogsTheToken()
    {
        using var s = new ServicesHarness(beforeInit: () => { SocialSdk.LoginScript.Delay = 0.5f; SocialSdk.Profile.PictureUrl = "http://127.0.0.1/me.png"; });
        s.Host.Step(2);
        var r = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, r));
        s.Host.Step(3);
        // Game time stands still while the login is open, yet the login must still end, so its
        // wait cannot depend on scaled time. The scale has to be back at 1 once the result is in.
        Assert.Equal(0, Time.TimeScale);
        Assert.True(s.Host.RunUntil(() => r.IsSuccess, 100));
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(new[] { "public_profile", "email", "user_friends" }, Assert.Single(SocialSdk.LoginRequests));
        Assert.Equal(SocialSdk.Profile.Id, s.Platform.GetId(ServiceType.Facebook));

        var info = new SocialInfo();
        var t = s.Run(s.Platform.ProcessGetSocialInfo(ServiceType.Facebook, info));
        Assert.True(s.Host.RunUntil(() => t.IsDone, 20));
        Assert.Equal((SocialSdk.Profile.Id, SocialSdk.Profile.Name, "http://127.0.0.1/me.png"), (info.Id, info.Name, info.ProfileUrl));

        // Signed in already: the token is refreshed, no second login view.
        var again = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, again));
        Assert.True(s.Host.RunUntil(() => again.IsSuccess, 50));
        Assert.Single(SocialSdk.LoginRequests);
        Assert.Equal(1, SocialSdk.RefreshScript.Calls);
        // The token is read after the refresh, so the log is searched for the one now in use, and
        // for the field name that would give away a raw answer.
        Assert.DoesNotContain(s.H.LogLines, l => l.Contains(SocialSdk.CurrentAccessToken!.TokenString) || l.Contains("access_token"));
    }

    [Fact]
    public void AFailedLoginLogsItsErrorButNotTheRawAnswer()
    {
        using var s = new ServicesHarness(beforeInit: () => { SocialSdk.LoginScript.Outcome = SdkOutcome.Fail; SocialSdk.LoginScript.Error = "network down"; });
        s.Host.Step(2);
        var r = new AuthResult();
        var t = s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, r));
        // Waits for the task and not for the result, since IsSuccess never turns true when the
        // login fails.
        Assert.True(s.Host.RunUntil(() => t.IsDone, 50));
        Assert.False(r.IsSuccess);
        Assert.Contains(s.H.LogLines, l => l == "Facebook Login ERROR : network down");
        // The raw answer is JSON that begins with an error field; only the message inside it may
        // reach the log.
        Assert.DoesNotContain(s.H.LogLines, l => l.Contains("{\"error\""));
    }

    [Fact]
    public void ALoginThatTimedOutDoesNotBlockTheNextOne()
    {
        using var s = new ServicesHarness(beforeInit: () => SocialSdk.LoginScript.Then(SdkOutcome.NeverAnswer));
        s.Host.Step(2);
        var hung = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, hung));
        s.Host.FrameTime = 1f;
        // One second per frame takes the wait two seconds past the limit.
        s.Host.Step((int)PlatformManager.LoginTimeLimit + 2);
        Assert.False(s.Platform.IsLoginProcessing);
        // Back to short frames, so the 50 frames allowed below make up one second.
        s.Host.FrameTime = 0.02f;
        var next = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, next));
        Assert.True(s.Host.RunUntil(() => next.IsSuccess, 50));
        // Two requests show that the new login asked the SDK again and did not join the one that
        // hung.
        Assert.Equal(2, SocialSdk.LoginRequests.Count);
    }

    [Fact]
    public void TwoJoinedLoginsShareOneSdkLoginAndHearTheSameResultInOrder()
    {
        using var s = new ServicesHarness();
        s.Host.Step(2);
        var heard = new List<(int, SocialLoginResult)>();
        // Both calls come before any frame is stepped, so the second finds the first still open
        // and joins it. Each callback is kept, and they are answered in the order of the calls
        // with the same result object.
        s.Platform.Facebook.FbLogin(r => heard.Add((1, r)));
        s.Platform.Facebook.FbLogin(r => heard.Add((2, r)));
        s.Host.Step(3);
        Assert.Single(SocialSdk.LoginRequests);
        Assert.Equal(new[] { 1, 2 }, heard.Select(h => h.Item1));
        Assert.Same(heard[0].Item2, heard[1].Item2);
    }

    [Fact]
    public void InviteFillsTheRecipients()
    {
        // The only friend has the id "42", which is the id expected among the recipients. The
        // friend is added before startup, and the invite is sent only after a successful login.
        using var s = new ServicesHarness(beforeInit: () => SocialSdk.Profile.Friends.Add(new SocialFriend("42", "n", false)));
        s.Host.Step(2);
        var r = new AuthResult();
        s.Run(s.Platform.ProcessAuth(ServiceType.Facebook, r));
        Assert.True(s.Host.RunUntil(() => r.IsSuccess, 50));
        var invite = new FacebookService.InviteResult();
        var t = s.Run(s.Platform.Facebook.ProcessInvite(invite, "play", "title", null));
        Assert.True(s.Host.RunUntil(() => t.IsDone, 20));
        Assert.Equal(new[] { "42" }, invite.Ids);
    }
}
