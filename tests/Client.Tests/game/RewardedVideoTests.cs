/*
 * Opens three popups that grant something for a video and follows the loading popup from the
 * request to the answer. GameHooks.RewardedVideo is replaced by a hook that stores the callback
 * instead of calling it, so the test chooses when the video answers and with what. Start triggers
 * the video of one flow and returns the loading popup's expected parent with a function that reads
 * the reward later. The hook is static, so it has to be in place before Start and is put back at
 * the end.
 */
using Tressvane.Client.Game;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Every rewarded video of the game's popups plays behind one loading popup that goes when the video answers.</summary>
public sealed class RewardedVideoTests
{
    public enum Flow { SlowPlay, RankReplay, CharacterGift }

    [Theory]
    [InlineData(Flow.SlowPlay, true)]
    [InlineData(Flow.SlowPlay, false)]
    [InlineData(Flow.RankReplay, true)]
    [InlineData(Flow.RankReplay, false)]
    [InlineData(Flow.CharacterGift, true)]
    [InlineData(Flow.CharacterGift, false)]
    public void One_loading_popup_covers_the_video_and_goes_when_it_answers(Flow flow, bool rewarded)
    {
        using var run = new GameRun();
        GameLauncher.LoadProgress();
        run.Host.Step();
        var ui = GameUi.Root("UI Root", 0).SceneObject;
        GameUi.Panel(ui, 0);
        var videos = new List<Action<bool>>();
        GameHooks.RewardedVideo = (place, done) =>
        {
            Assert.Equal("동영상 광고 - 무료상자 Time", place);
            videos.Add(done);
        };
        // The finally block puts back a hook that answers true at once; left in place, this one
        // would swallow the requests of later tests.
        try
        {
            var (loadingParent, result) = Start(flow, ui, run);
            Assert.Single(videos);
            var loading = Assert.Single(LoadingPopups(ui));
            Assert.Same(loadingParent, loading.Parent);

            // Three frames without an answer: the loading popup must neither close by itself nor
            // be opened twice.
            run.Host.Step(3);
            Assert.Single(LoadingPopups(ui));
            videos[0](rewarded);
            run.Host.Step();
            Assert.Empty(LoadingPopups(ui));
            // Still one request, so a video that was not rewarded is not asked for again.
            Assert.Single(videos);
            Assert.Equal(rewarded, result());
        }
        finally { GameHooks.RewardedVideo = (_, done) => done(true); }
    }

    /// <summary>Opens the flow's video; gives where the loading popup belongs and whether the reward was granted.</summary>
    private static (SceneObject LoadingParent, Func<bool> Rewarded) Start(Flow flow, SceneObject ui, GameRun run)
    {
        var gd = GameData.Instance;
        switch (flow)
        {
            case Flow.SlowPlay:
            {
                // With no item left, slow play has to go through the video.
                GameData._slowCharacterCnt = 0;
                var popup = PopupGameOver.Build(ui).GetComponent<PopupGameOver>()!;
                popup.Init(WORLDNAME.A, 50);
                WaitReady(run, popup);
                popup.CallBack("ok_슬로우플레이");
                // The reward is returned as a function because the video has not answered yet; a
                // value read here would be too early.
                return (popup.SceneObject, () => popup._gameOverStat == PopupGameOver.POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY && gd._gameReplayStat == REPLAY_STATUS.MAP_LOAD);
            }
            case Flow.RankReplay:
            {
                gd._rankPlayCount = 0;
                var popup = PopupRankGameOver.Build(ui).GetComponent<PopupRankGameOver>()!;
                popup.Init(WORLDNAME.RANK, 50);
                WaitReady(run, popup);
                popup.Replay();
                return (popup.SceneObject, () => gd._rankPlayCount == GameData.AD_REWARD_RANK_PLAY_COUNT);
            }
            default:
            {
                // At 1 the character is gifted but still waits for its video, and the reward
                // raises it to 2.
                gd._characterInfo[1] = 1;
                var popup = PopupCharacterSelect.Build(ui)!.GetComponent<PopupCharacterSelect>()!;
                var gift = popup._icons[1];
                gift.ClickCharacterGift();
                // The loading popup belongs to the clicked icon here, not to the popup as in the
                // other flows.
                return (gift.SceneObject, () => gd._characterInfo[1] == 2);
            }
        }
    }

    /// <summary>
    /// A popup that does not become ready within 200 frames fails here and not later as a missing
    /// video.
    /// </summary>
    private static void WaitReady(GameRun run, GamePopup popup) =>
        Assert.True(run.Host.RunUntil(() => popup.m_UI_SATATE == GamePopup.UI_STATE.READY_TOUCH, 200));

    /// <summary>
    /// Destroyed panels are filtered out, and the name is matched by its start so that a suffix
    /// does not hide a popup.
    /// </summary>
    private static List<SceneObject> LoadingPopups(SceneObject ui) =>
        ui.GetComponentsInChildren<UiPanel>().Where(p => p.IsAlive() && p.SceneObject.Name.StartsWith("PopupLoading", StringComparison.Ordinal)).Select(p => p.SceneObject).ToList();
}
