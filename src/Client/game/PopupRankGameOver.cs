/*
 * Ends a ranked run and spends one of the remaining plays, or a rewarded video, on the next
 * attempt. Init shows the plays left; Replay either lowers the count and closes, or shows a video
 * whose result dialog comes back through CallBack. HandOver then acts on the choice given to
 * CloseWith: start the run, open the ranking or load the main scene. The play count, stage index
 * and replay state live in GameData and are shared with the rest of the game.
 */
using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>The popup that ends a ranked run: score, plays left, the next character and the fever gauge.</summary>
public sealed class PopupRankGameOver : GameOverPopup<PopupRankGameOver.POPUP_RANKGAMEOVER_BUTTON_STAT>
{
    public enum POPUP_RANKGAMEOVER_BUTTON_STAT { NONE = 0, REPLAY = 1, HOME = 2, POPUP_CHARACTER_SELECT = 3, POPUP_RANK_VIEW = 4 }

    public UiLabel? _playCount;
    /// <summary>
    /// The "AD" mark on the replay button. Init shows it when no plays are left, and CallBack
    /// destroys it, so code that touches it must allow for its absence.
    /// </summary>
    public SceneObject? _rankPlayADPopup;
    /// <summary>Opens the weekly ranking under a parent with a title and a score key.</summary>
    public static Action<SceneObject?, string, string>? _popupRank;

    public PopupRankGameOver() : base(POPUP_RANKGAMEOVER_BUTTON_STAT.HOME) { }

    public static SceneObject Build(SceneObject? parent)
    {
        var p = Create<PopupRankGameOver>(parent, "PopupRankGameOver");
        var frame = p.BuildFrame("랭킹 도전");
        p._playCount = GameUi.Label(frame, "Label_PlayCount", "", 30, new Vector2(0, 250), GameUi.Ink, 5);
        var replay = GameUi.Button(frame, "Btn_Replay", "button_green", "다시 하기", 460, 110, new Vector2(0, -150), p, nameof(Replay), fontSize: 40);
        p._rankPlayADPopup = GameUi.Node(replay.SceneObject, "AdMark", new Vector2(190, 40));
        GameUi.Sprite(p._rankPlayADPopup, "Bg", "button_orange", 80, 50, Vector2.Zero, Color.White, 12);
        GameUi.Label(p._rankPlayADPopup, "Label", "AD", 24, new Vector2(0, 2), Color.White, 13, width: 70);
        GameUi.Button(frame, "Btn_RankView", "button_blue", "주간 랭킹", 460, 100, new Vector2(0, -275), p, nameof(RankView), fontSize: 32);
        p.BuildBottomButtons(frame);
        return p.SceneObject;
    }

    public void Init(WORLDNAME worldName, int score)
    {
        ShowScore(worldName, score);
        // At zero or less the text stands alone; otherwise the count follows its caption.
        if (_playCount != null)
            _playCount.text = GD._rankPlayCount <= 0 ? GameText.Trans(GD._rank_Popup_04) : GameText.Trans(GD._rank_Popup_05) + GD._rankPlayCount.ToString(CultureInfo.InvariantCulture);
        SetActive(_rankPlayADPopup, GD._rankPlayCount <= 0);
        ShowNextCharacter();
    }

    public void Replay()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        if (GD._rankPlayCount > 0)
        {
            // A ranked attempt starts over from index 0, unlike the normal popup, which keeps the
            // stage reached.
            GD._stageIndex = 0;
            GD._rankPlayCount -= 1;
            // Sent after the count is lowered: the call takes no argument, so with 3 plays left it
            // must find 2.
            CallSendRankPlayeCount();
            CloseWith(POPUP_RANKGAMEOVER_BUTTON_STAT.REPLAY);
            GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
            return;
        }
        GameHooks.RewardedVideoBehindLoading(Transform, rewarded =>
        {
            // The result may arrive after the popup is destroyed; both branches below open a
            // dialog on it, so the test comes first.
            if (!IsAlive()) return;
            if (rewarded)
            {
                // Set, not added, as this path is reached with no plays left. The dialog shows one
                // more than the stored count because the attempt that follows is not taken off in
                // CallBack: a reward of 2 reads "x3", one now and two kept.
                GD._rankPlayCount = GameData.AD_REWARD_RANK_PLAY_COUNT;
                CallSendRankPlayeCount();
                GameHooks.PopupOk(this, Transform, "광고 보상",
                    GameText.Trans("플레이 추가") + "x" + (GD._rankPlayCount + 1).ToString(CultureInfo.InvariantCulture) + "\n" + GameText.Trans(GD._rank_Popup_03),
                    nameof(CallBack), "ok_광고보기");
            }
            else GameHooks.PopupOk(this, Transform, "광고 보상", GameText.Trans(GD._gift_02), nameof(CallBack), "ok_패키지실패");
        });
    }

    public void CallBack(string tag)
    {
        Log.Info("CallBack: " + tag);
        // Both video dialogs answer here. The tag of the failed one stops at this line, so the
        // popup stays open and no run starts.
        if (tag != "ok_광고보기") return;
        CloseWith(POPUP_RANKGAMEOVER_BUTTON_STAT.REPLAY);
        GD._stageIndex = 0;
        GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
        if (_rankPlayADPopup != null) SceneObject.Destroy(_rankPlayADPopup);
    }

    public void RankView() => CloseWith(POPUP_RANKGAMEOVER_BUTTON_STAT.POPUP_RANK_VIEW);

    protected override void HandOver()
    {
        switch (_gameOverStat)
        {
            case POPUP_RANKGAMEOVER_BUTTON_STAT.POPUP_RANK_VIEW:
                // Opened under this popup's parent, so the ranking is not a child of the popup
                // that is closing.
                if (_popupRank != null) _popupRank(SceneObject.Parent, "주간 랭킹", "score_week");
                else
                {
                    // Without a ranking screen the closed game-over would leave the run with no way out.
                    Log.Info("ranking popup not in this build: back to the main menu");
                    Tressvane.Engine.Scenes.Load(PopupGameOver.MainSceneName);
                }
                break;
            case POPUP_RANKGAMEOVER_BUTTON_STAT.HOME: Tressvane.Engine.Scenes.Load(PopupGameOver.MainSceneName); break;
            // Follows the MAP_LOAD set by Replay or CallBack.
            case POPUP_RANKGAMEOVER_BUTTON_STAT.REPLAY: GD._gameReplayStat = REPLAY_STATUS.START; break;
        }
    }
}
