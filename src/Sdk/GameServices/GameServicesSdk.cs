/*
 * Keeps a game service's state in memory and answers calls as scripted. An asynchronous call takes
 * its outcome from a script at once, gives no answer at all for NeverAnswer, and otherwise passes
 * SdkRuntime.Answer a step that changes the state and calls done. Authenticate must have succeeded
 * before reports and loads are accepted, and an achievement must be defined before its progress
 * is. Since those steps may run on a worker thread, s_lock guards the achievements, their order
 * and the report lists. The two Show methods skip the scripts and draw from the same state
 * directly.
 */
using System.Text;

namespace Tressvane.Sdk.GameServices;

/// <summary>An achievement as the service reports it (a copy: later reports do not change it).</summary>
public sealed record GameAchievement(string Id, bool IsCompleted, double PercentCompleted, int Steps);

/// <summary>
/// Stand-in of the platform game service: sign-in of the local player, achievements (by global id, with a
/// step count), leaderboard scores and the service's own screens. Its completions arrive on a worker thread,
/// as the real plugin's do unless told otherwise; callers bring them to the main thread.
/// </summary>
public static class GameServicesSdk
{
    /// <summary>
    /// The mutable record stays inside the class; callers get copies from Snapshot. Percent is kept
    /// as reported and may exceed 100.
    /// </summary>
    private sealed class Entry { public int Steps; public double Percent; }

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Entry> s_achievements = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids in the order they were defined. It changes together with s_achievements under the lock,
    /// so each id here has an entry there and can be looked up without a test.
    /// </summary>
    private static readonly List<string> s_order = new();

    static GameServicesSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript AuthScript { get; } = new(AnswerThread.Worker);
    public static SdkScript SignOutScript { get; } = new(AnswerThread.Worker);
    /// <summary>
    /// Shared by ReportProgress and ReportScore, so an outcome set here applies to both kinds of
    /// report.
    /// </summary>
    public static SdkScript ReportScript { get; } = new(AnswerThread.Worker);
    public static SdkScript LoadScript { get; } = new(AnswerThread.Worker);

    public static bool IsAvailable { get; set; } = true;
    /// <summary>
    /// Volatile because answers write it on a worker thread while other threads read it.
    /// </summary>
    private static volatile bool s_signedIn;
    public static bool IsSignedIn => s_signedIn;
    public static string PlayerId { get; set; } = "g0000000000000001";
    public static string PlayerName { get; set; } = "Desktop Player";

    /// <summary>Progress reports as sent (id, percent), in order.</summary>
    public static List<(string Id, double Percent)> ProgressReports { get; } = new();
    public static List<(string Id, long Score)> ScoreReports { get; } = new();
    /// <summary>The screens opened ("achievements", or "leaderboard:" + id).</summary>
    public static List<string> ScreensShown { get; } = new();

    public static void Reset()
    {
        // The thread is set after the script's own Reset, so the worker default holds whatever was
        // chosen before.
        foreach (var s in new[] { AuthScript, SignOutScript, ReportScript, LoadScript }) { s.Reset(); s.Thread = AnswerThread.Worker; }
        lock (s_lock) { s_achievements.Clear(); s_order.Clear(); ProgressReports.Clear(); ScoreReports.Clear(); }
        IsAvailable = true;
        s_signedIn = false;
        PlayerId = "g0000000000000001";
        PlayerName = "Desktop Player";
        ScreensShown.Clear();
    }

    /// <summary>Makes an achievement known to the service (the console's configuration of the game); a known one keeps its progress.</summary>
    public static void Define(string id, int steps, double percentCompleted = 0)
    {
        lock (s_lock)
        {
            // Only the step count is renewed, and percentCompleted is ignored. Define("a", 5, 20)
            // and then Define("a", 10) leaves 10 steps and 20 percent, and "a" stays once in the
            // order.
            if (s_achievements.TryGetValue(id, out var known)) { known.Steps = steps; return; }
            s_order.Add(id);
            s_achievements[id] = new Entry { Steps = steps, Percent = percentCompleted };
        }
    }

    public static void Authenticate(Action<bool, string?> done)
    {
        var outcome = AuthScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        void Finish(SdkOutcome o)
        {
            // Anything but success clears the flag, so a failed or cancelled second attempt also
            // ends an earlier sign-in.
            s_signedIn = o == SdkOutcome.Succeed;
            done(s_signedIn, o == SdkOutcome.Cancel ? "Authentication canceled" : s_signedIn ? null : AuthScript.Error);
        }
        // The player's choice goes through SdkRuntime.Answer as well, so done arrives by the
        // script's rules and not straight from the button press.
        if (outcome == SdkOutcome.Ask)
            SdkFaces.AskSignIn("Game services", PlayerName, ok => SdkRuntime.Answer(AuthScript, () => Finish(ok ? SdkOutcome.Succeed : SdkOutcome.Cancel)));
        else SdkRuntime.Answer(AuthScript, () => Finish(outcome));
    }

    public static void SignOut(Action<bool, string?> done)
    {
        var outcome = SignOutScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(SignOutScript, () =>
        {
            // Only Fail refuses, and the player then stays signed in; Cancel counts as a sign-out.
            bool ok = outcome != SdkOutcome.Fail;
            if (ok) s_signedIn = false;
            done(ok, ok ? null : SignOutScript.Error);
        });
    }

    public static GameAchievement? GetAchievement(string id)
    {
        lock (s_lock) return s_achievements.TryGetValue(id, out var e) ? Snapshot(id, e) : null;
    }

    /// <summary>
    /// Gives 0 for an unknown id, the same as for one defined with no steps.
    /// </summary>
    public static int GetSteps(string id) { lock (s_lock) return s_achievements.TryGetValue(id, out var e) ? e.Steps : 0; }

    public static void ReportProgress(string id, double percent, Action<bool, string?> done)
    {
        var outcome = ReportScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(ReportScript, () =>
        {
            // The sign-in is tested when the answer runs, not when the call is made, and its
            // message wins over the scripted error. Cancel is not treated as a failure here.
            string? error = !s_signedIn ? "not signed in" : outcome == SdkOutcome.Fail ? ReportScript.Error : null;
            lock (s_lock)
            {
                if (error == null && !s_achievements.TryGetValue(id, out _)) error = "unknown achievement " + id;
                if (error == null)
                {
                    var e = s_achievements[id];
                    e.Percent = Math.Max(e.Percent, percent); // progress never goes back
                    // The list records the percent as sent: 40 after 60 is listed as 40 while the
                    // entry stays at 60. Refused reports are not listed.
                    ProgressReports.Add((id, percent));
                }
            }
            // Called after the lock is released, so a slow callback does not hold up other
            // threads.
            done(error == null, error);
        });
    }

    public static void ReportScore(string id, long score, Action<bool, string?> done)
    {
        var outcome = ReportScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(ReportScript, () =>
        {
            string? error = !s_signedIn ? "not signed in" : outcome == SdkOutcome.Fail ? ReportScript.Error : null;
            // Any leaderboard id is accepted, and lower scores are added too; the best is picked
            // only when the board is shown.
            if (error == null) lock (s_lock) ScoreReports.Add((id, score));
            done(error == null, error);
        });
    }

    public static void LoadAchievements(Action<GameAchievement[]?, string?> done)
    {
        var outcome = LoadScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(LoadScript, () =>
        {
            if (!s_signedIn || outcome == SdkOutcome.Fail) { done(null, s_signedIn ? LoadScript.Error : "not signed in"); return; }
            GameAchievement[] list;
            // Copies are made under the lock, in order of definition. With nothing defined the
            // caller gets an empty array, and null only with an error.
            lock (s_lock) list = s_order.Select(id => Snapshot(id, s_achievements[id])).ToArray();
            done(list, null);
        });
    }

    public static void ShowAchievementsUI()
    {
        ScreensShown.Add("achievements");
        var sb = new StringBuilder();
        // The text is built under the lock and shown after it. Percents are capped at 100, so 120
        // reads "100%".
        lock (s_lock)
            foreach (var id in s_order) sb.Append(id).Append(": ").Append(Math.Min(100, s_achievements[id].Percent).ToString("0.#")).Append("%\n");
        SdkFaces.ShowServiceScreen("Achievements", sb.Length == 0 ? "No achievements yet" : sb.ToString().TrimEnd());
    }

    public static void ShowLeaderboardUI(string id)
    {
        ScreensShown.Add("leaderboard:" + id);
        long? best;
        // The cast to long? makes Max give null for an empty list instead of throwing, which keeps
        // "no score" apart from a score of 0.
        lock (s_lock) best = ScoreReports.Where(s => s.Id == id).Select(s => (long?)s.Score).Max();
        SdkFaces.ShowServiceScreen("Leaderboard", best == null ? "No score yet" : $"{PlayerName}: {best}");
    }

    /// <summary>
    /// A stored 120 gives a completed achievement at 100 percent.
    /// </summary>
    private static GameAchievement Snapshot(string id, Entry e) => new(id, e.Percent >= 100, Math.Min(100, e.Percent), e.Steps);
}
