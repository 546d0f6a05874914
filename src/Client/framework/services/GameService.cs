/*
 * Connects the game's platform interfaces to the game services SDK. Achievement and score calls
 * pass through Registry.CheckSubmit: signed out, the change goes to the lists inherited from
 * GameSupportBase; signed in, it goes to the SDK. ProcessAuth runs a sign-in as a coroutine:
 * authenticate, load the achievement list, mark success, then flush the kept changes, which come
 * back through the same overrides. Init has to run before ids are added, because it loads the
 * stored cleared ids and each addition rewrites the stored text from memory.
 */
using System.Collections;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.Sdk.GameServices;

namespace Tressvane.Client.Framework;

/// <summary>
/// The platform game service: sign-in, profile, achievement progress, leaderboard scores and the service's own
/// screens. What cannot be reported while signed out is kept and replayed after the next sign-in. The service's
/// completions come on a worker thread; each is brought to the main thread before it touches anything.
/// </summary>
public sealed class GameService : GameSupportBase, IPlatformService, IAuthBase
{
    public const float BannerAdHideTime = 10.0f;
    public const string ClearedAchievementsKey = "ClearedAchievements";
    private const string Tag = "Tressvane: ";

    /// <summary>
    /// Ids known to be complete, stored comma-joined under ClearedAchievementsKey, so an id must
    /// not contain a comma. CheckAchievementCleard does not read this list; it reads the base
    /// class's _achievementClearMap, which has its own key.
    /// </summary>
    private readonly List<string> _clearedAchievements = new();

    public IReadOnlyList<string> ClearedAchievements => _clearedAchievements;

    /// <summary>
    /// The null-forgiving mark hides no check: PlatformServices.Platform must be set before a
    /// submit, a login check or ProcessAuth uses this.
    /// </summary>
    private static PlatformManager Registry => PlatformServices.Platform!;

    /// <summary>The ad banner's timed hide; the ad manager connects it.</summary>
    public static Action<float>? HideBanner { get; set; }

    /// <summary>Runs a service completion on the main thread (it may arrive on a worker thread).</summary>
    private static void OnMain(Action action) => ApplicationObject.ExecuteOnMainThread(action);

    private static void TestLog(string text) { if (BuildSettings.Build == BuildType.Test) Log.Info(Tag + text); }

    public void Init()
    {
        // This appends without emptying the list first, so a second Init would list the stored ids
        // twice.
        LoadClearedAchievements();
        // The desktop service learns the game's achievements from the settings table (a phone's console holds them).
        foreach (var row in G.GameSettings.AchievementTable.Values) GameServicesSdk.Define(row.Key, row.StepCount);
    }

    private void LoadClearedAchievements()
    {
        // Splitting an empty text still gives one empty piece, so the length test below keeps a
        // blank id out of the list.
        foreach (var id in Net_ST.LOADTEXT(ClearedAchievementsKey, "").Split(','))
            if (id.Length > 0) _clearedAchievements.Add(id);
    }

    public void AddClearedAchievement(string id)
    {
        // The early return keeps ids unique and saves a write, since each addition rewrites the
        // whole stored text.
        if (_clearedAchievements.Contains(id)) return;
        _clearedAchievements.Add(id);
        Net_ST.SAVETEXT(ClearedAchievementsKey, string.Join(",", _clearedAchievements));
    }

    public bool IsAvailable() => GameServicesSdk.IsAvailable;
    public void OnApplicationPause(bool pauseStatus) { }
    public ServiceType GetServiceType() => ServiceType.Google;
    public bool IsAuth() => GameServicesSdk.IsSignedIn;
    public string GetId() => GameServicesSdk.IsSignedIn ? GameServicesSdk.PlayerId : "";

    public IEnumerator ProcessGetSocialInfo(SocialInfo info)
    {
        // A null info is skipped, and the coroutine still ends normally without waiting a frame.
        if (info != null)
        {
            info.Id = GameServicesSdk.PlayerId;
            info.Name = GameServicesSdk.PlayerName;
        }
        yield break;
    }

    public IEnumerator ProcessAuth(AuthResult authResult)
    {
        // A caller that passes null gets no result back, but the sign-in, the load and the flush
        // still run.
        authResult ??= new AuthResult();
        if (Platform.IsEditor) { authResult.IsSuccess = false; yield break; }
        // Null means no answer yet. The completion sets this on the main thread, where the loop
        // below looks at it once a frame, so the two need no lock.
        bool? ok = null;
        GameServicesSdk.Authenticate((success, error) => OnMain(() =>
        {
            if (!success) Log.Info(Tag + "Authenticate Error: " + error);
            ok = success;
        }));
        while (ok == null) yield return null;
        // A refused sign-in ends here: IsSuccess keeps the value the caller gave it, and the kept
        // changes stay for another attempt.
        if (!ok.Value) yield break;
        // The flush waits until this task has ended. A failed list load only logs and returns, so
        // it does not turn the sign-in into a failure.
        yield return Registry.StartTask(ProcessLoadAchivements());
        authResult.IsSuccess = true;
        FlushSavedValuesMap();
    }

    public void LogoutAuth() => GameServicesSdk.SignOut((ok, error) => OnMain(() => Log.Info(Tag + (ok ? "SignOut Success" : "SignOut Error: " + error))));

    public IEnumerator ProcessLoadAchivements()
    {
        GameAchievement[]? list = null;
        // A separate flag is needed because a null list is also an answer: it means the load
        // failed.
        bool done = false;
        GameServicesSdk.LoadAchievements((l, error) => OnMain(() =>
        {
            if (l == null) Log.Info(Tag + "Couldn't load achievement list with error = " + error);
            list = l;
            done = true;
        }));
        while (!done) yield return null;
        if (list == null) yield break;
        // Ids are only added here. One that is cleared locally but not complete in the service's
        // list stays cleared.
        foreach (var a in list)
            if (a.IsCompleted && !_clearedAchievements.Contains(a.Id)) AddClearedAchievement(a.Id);
    }

    public override void SetAchievementValue(string key, int value) => Registry.CheckSubmit(Registry.GameType, signedIn =>
    {
        // The raw value is kept, not a percentage; the step count is looked up when the change is
        // replayed.
        if (!signedIn) { SaveAchievementValue(AchievementValue.Make(key, AchievementChangeType.Set, value)); return; }
        if (CheckAchievementCleard(key)) return;
        TestLog(string.Format("key: {0}", key));
        TestLog(string.Format("value: {0}", value));
        // A key the service does not know is dropped here, neither reported nor kept.
        if (GameServicesSdk.GetAchievement(key) == null) return;
        // With 4 steps, a value of 3 gives 3.0 / 4 * 100 = 75 percent; with 0 steps, a value of 40
        // is sent as 40 percent. The cast to double matters, as integer division would make 3 / 4
        // zero. Nothing is clamped, so 5 of 4 steps gives 125.
        int steps = GameServicesSdk.GetSteps(key);
        // A service that names no steps counts the value as whole percent.
        double percent = steps > 0 ? (double)value / steps * 100.0 : value;
        GameServicesSdk.ReportProgress(key, percent, (ok, error) => OnMain(() =>
        {
            LogReport("ReportProgressWithGlobalID", ok, error);
            // The achievement is looked up again after the report, because this report may have
            // completed it. The test against the cleared list lets the banner be hidden only the
            // first time completion is seen.
            var a = GameServicesSdk.GetAchievement(key);
            if (a != null && a.IsCompleted && !_clearedAchievements.Contains(key))
            {
                AddClearedAchievement(key);
                HideBanner?.Invoke(BannerAdHideTime);
            }
        }));
    });

    public override void SetAchievementComplete(string key) => Registry.CheckSubmit(Registry.GameType, signedIn =>
    {
        if (!signedIn) { SaveAchievementValue(AchievementValue.Make(key, AchievementChangeType.Complete, 0)); return; }
        if (CheckAchievementCleard(key)) return;
        // The id is recorded and stored before the service is asked, so it stays in the cleared
        // list whatever the report's outcome.
        AddClearedAchievement(key);
        TestLog(string.Format("key: {0}", key));
        var before = GameServicesSdk.GetAchievement(key);
        if (before == null) return;
        TestLog(string.Format("noOfStepsRequiredToUnlock: {0}", GameServicesSdk.GetSteps(key)));
        TestLog(string.Format("before achievement.Completed: {0}", before.IsCompleted));
        TestLog(string.Format("before achievement.PercentageCompleted: {0}", before.PercentCompleted));
        // Completion is sent as 100 percent, so the step count plays no part and appears only in
        // the test log.
        GameServicesSdk.ReportProgress(key, 100.0, (ok, error) => OnMain(() =>
        {
            LogReport("ReportProgressWithGlobalID", ok, error);
            HideBanner?.Invoke(BannerAdHideTime);
            TestLog(string.Format("after noOfStepsRequiredToUnlock: {0}", GameServicesSdk.GetSteps(key)));
            TestLog(string.Format("after achievement.Completed: {0}", before.IsCompleted));
            TestLog(string.Format("after achievement.PercentageCompleted: {0}", before.PercentCompleted));
        }));
    });

    public override void ReportLeaderboardScore(string key, long score) => Registry.CheckSubmit(Registry.GameType, signedIn =>
    {
        // Signed out, only the best score of each board is kept; signed in, each score is sent as
        // it comes.
        if (!signedIn) { SaveLeaderboardValue(key, score); return; }
        GameServicesSdk.ReportScore(key, score, (ok, error) => OnMain(() => LogReport("ReportScoreWithGlobalID", ok, error)));
    });

    public override void ShowAchievementsUi(Action<bool>? callback) => Registry.CheckLogin(Registry.GameType, ok =>
    {
        if (ok) GameServicesSdk.ShowAchievementsUI();
        // The callback receives the outcome of the login check, not whether the player did
        // anything on the screen, and it is called for a refused login too.
        callback?.Invoke(ok);
    });

    public override void ShowLeaderboardUi(string key) => Registry.CheckLogin(Registry.GameType, ok =>
    {
        if (ok) GameServicesSdk.ShowLeaderboardUI(key);
    });

    private static void LogReport(string what, bool ok, string? error) => Log.Info(Tag + what + (ok ? " Success" : " Error: " + error));
}
