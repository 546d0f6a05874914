/*
 * Opens the achievements or leaderboard screen at once when the platform reports a signed-in
 * player, and otherwise starts a sign-in whose result handler opens it. Both handlers are static
 * and built on first use, so they are shared between popups. A tag coming back through CallBack
 * leads to SocialFailed only when it is the failure tag.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>Opens the game service's own achievements and leaderboard screens, signing in again first when needed.</summary>
public sealed class ScriptPopupSocial : ScriptPopupWindow, NetEventReceiver
{
    public const string LeaderboardKey = "LeaderboardId";

    private static Action<AuthResult>? s_achievements, s_leaderboard;

    private static PlatformManager? Platform => PlatformServices.Platform;
    /// <summary>
    /// With no platform this falls back to Google, so the sign-in path still has a service type to
    /// pass.
    /// </summary>
    private static ServiceType GameType => Platform?.GameType ?? ServiceType.Google;

    /// <summary>
    /// Captures no popup and reads Platform when the result arrives; an unsuccessful result is only
    /// logged here.
    /// </summary>
    private static Action<AuthResult> Achievements => s_achievements ??= r =>
    {
        Log.Info(GameType + " 로그인:" + (r.IsSuccess ? "True" : "False"));
        if (r.IsSuccess) Platform?.Game?.ShowAchievementsUi(null);
    };

    private static Action<AuthResult> Leaderboard => s_leaderboard ??= r =>
    {
        Log.Info(GameType + " 로그인:" + (r.IsSuccess ? "True" : "False"));
        if (r.IsSuccess) Platform?.Game?.ShowLeaderboardUi(LeaderboardKey);
    };

    public void Show_Achievement()
    {
        Log.Info("업적창 호출");
        if (Platform != null && Platform.IsAuth(GameType)) Platform.Game?.ShowAchievementsUi(null);
        else StartTask(ProcessStartAuth(GameType, Achievements, CallBack));
    }

    public void Show_Leaderboard()
    {
        Log.Info("리더보드창 호출");
        if (Platform != null && Platform.IsAuth(GameType)) Platform.Game?.ShowLeaderboardUi(LeaderboardKey);
        else StartTask(ProcessStartAuth(GameType, Leaderboard, CallBack));
    }

    public void CallBack(string? _type)
    {
        if (Tag(_type) == SocialFailTag) SocialFailed(this);
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
}
