/*
 * Ends a normal run and turns the player's choice into the next replay state. Build lays out the
 * widgets, Init fills them from the run's numbers, and each handler here passes its choice to
 * CloseWith. HandOver later switches on that choice, so a choice acts in two steps: the handler
 * sets flags at the press, and HandOver moves _gameReplayStat on or loads the main scene. The
 * stage index, item counts and replay state are shared through GameData, so a write here is seen
 * outside the popup.
 */
using System.Globalization;
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The popup that ends a normal run: score, stage reached, the character for the next attempt, items and the fever
/// gauge, and five choices. It writes the choice into <see cref="GameData"/> and hands over when its fade has ended.
/// </summary>
public sealed class PopupGameOver : GameOverPopup<PopupGameOver.POPUP_GAMEOVER_BUTTON_STAT>
{
    /// <summary>
    /// NONE and POPUP_CHARACTER_SELECT have no case in this class's HandOver, so closing with
    /// either of them leaves _gameReplayStat as it was there.
    /// </summary>
    public enum POPUP_GAMEOVER_BUTTON_STAT { NONE = 0, REPLAY = 1, HOME = 2, POPUP_CHARACTER_SELECT = 3, SLOW_PLAY = 4, NEXT_STAGE_JUMP = 5 }

    public const string MainSceneName = "01_MainScene";

    public UiLabel? _stage, _slowPlayItemCnt, _nextStageItemCnt;
    public SceneObject? _slowGameCnt, _slowGameFree, _slowPlayButton;
    private ScriptOfflineGuard? _slowPlayGuard;

    public PopupGameOver() : base(POPUP_GAMEOVER_BUTTON_STAT.HOME) { }

    /// <summary>Builds the popup under the scene's popup parent.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var p = Create<PopupGameOver>(parent, "PopupGameOver");
        var frame = p.BuildFrame("게임 오버");
        p._stage = GameUi.Label(frame, "Label_Stage", "1 / 500", 34, new Vector2(0, 250), GameUi.Ink, 5);
        // Buttons get their target and the method's name instead of a delegate; nameof keeps that
        // text in step when a handler is renamed.
        GameUi.Button(frame, "Btn_Replay", "button_green", "다시 하기", 460, 110, new Vector2(0, -150), p, nameof(Replay), fontSize: 40);
        var slow = GameUi.Button(frame, "Btn_SlowPlay", "button_blue", "", 220, 110, new Vector2(-120, -280), p, nameof(SlowPlay));
        p._slowPlayButton = slow.SceneObject;
        p._slowPlayGuard = GameUi.OfflineGuard(slow.SceneObject);
        // The counted face and the free face sit at the same place on one button, so exactly one
        // may be active; Init switches them as opposites.
        p._slowGameCnt = GameUi.Node(slow.SceneObject, "SlowCnt", Vector2.Zero);
        GameUi.Label(p._slowGameCnt, "Label_Caption", "느리게 플레이", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        GameUi.Sprite(p._slowGameCnt, "CountBg", "slider_track", 110, 38, new Vector2(0, -21), GameUi.Pill, 11);
        p._slowPlayItemCnt = GameUi.Label(p._slowGameCnt, "Label_Count", "0", 28, new Vector2(0, -20), Color.White, 12, width: 100);
        p._slowGameFree = GameUi.Node(slow.SceneObject, "SlowFree", Vector2.Zero);
        GameUi.Label(p._slowGameFree, "Label_Caption", "느리게 플레이", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        GameUi.Label(p._slowGameFree, "Label_Free", "▶ 무료", 28, new Vector2(0, -20), GameUi.Gold, 12, width: 200);
        var next = GameUi.Button(frame, "Btn_NextStage", "button_orange", "", 220, 110, new Vector2(120, -280), p, nameof(NextStageJump));
        GameUi.Label(next.SceneObject, "Label_Caption", "레벨 건너뛰기", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        // Counts read white on a dark pill: gold on the orange face was too faint.
        GameUi.Sprite(next.SceneObject, "CountBg", "slider_track", 110, 38, new Vector2(0, -21), GameUi.Pill, 11);
        p._nextStageItemCnt = GameUi.Label(next.SceneObject, "Label_Count", "0/10", 28, new Vector2(0, -20), Color.White, 12, width: 100);
        p.BuildBottomButtons(frame);
        return p.SceneObject;
    }

    /// <summary>
    /// Needs the widgets from Build, though each label is tested for null, and the final stage
    /// index in GD before the call.
    /// </summary>
    public void Init(WORLDNAME worldName, int score)
    {
        ShowScore(worldName, score);
        int max = GD.GetMaxStage(worldName);
        // The index can stand one past the end when a run finishes the last stage: 501 of 500 is
        // brought back to 500, so the label reads "500 / 500". This changes the shared index, not
        // just the text.
        if (GD._stageIndex > max) GD._stageIndex -= 1;
        if (_stage != null) _stage.text = GD._stageIndex.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        // Zero or less counts as no item: the free face shows and SlowPlay will ask for a video.
        // With one or more, the count face shows and SlowPlay closes straight away.
        bool none = GameData._slowCharacterCnt <= 0;
        SetActive(_slowGameFree, none);
        SetActive(_slowGameCnt, !none);
        if (_slowPlayItemCnt != null) _slowPlayItemCnt.text = GameData._slowCharacterCnt.ToString(CultureInfo.InvariantCulture);
        if (_nextStageItemCnt != null)
            _nextStageItemCnt.text = GameData._nextStageJumpOverCnt.ToString(CultureInfo.InvariantCulture) + "/" + GD.MAX_NEXT_STAGE_JUMP_OVER_COUNT.ToString(CultureInfo.InvariantCulture);
        ShowNextCharacter();
    }

    /// <summary>
    /// Slow play without an item needs a video, so its button is guarded while offline; an item in stock needs no
    /// server, so then the guard is opened again. This runs after the guard's own frame, so a drop is not undone later.
    /// </summary>
    protected override void LateUpdate()
    {
        // The guard has a lifetime of its own, so it is tested for being alive as well as for null
        // before it is touched.
        if (_slowPlayGuard == null || !_slowPlayGuard.IsAlive()) return;
        // Connected, the guard is switched on again each frame. Offline with an item in stock it
        // is opened; offline with none it is left as it stands, which keeps the video path shut.
        if (Net_ST.I.IsConnect()) _slowPlayGuard.Enabled = true;
        else if (GameData._slowCharacterCnt > 0) _slowPlayGuard.OnOpen();
    }

    public void Replay()
    {
        // Presses outside READY_TOUCH are dropped, so a choice cannot be made before the popup is
        // ready.
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        CloseWith(POPUP_GAMEOVER_BUTTON_STAT.REPLAY);
        // MAP_LOAD is set at the press, and HandOver follows with START. Keep both steps, since
        // readers of the replay state see them in that order.
        GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
        int max = GD.GetMaxStage(_worldName);
        // A clamp, so a replay stays within the world's stages however far the index ran over.
        if (GD._stageIndex > max) GD._stageIndex = max;
    }

    public void SlowPlay()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        // With an item in stock no question is asked. This method reads the count without lowering
        // it.
        if (GameData._slowCharacterCnt > 0)
        {
            CloseWith(POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY);
            GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
            return;
        }
        // The dialog answers through CallBack by method name, and the tag given here must match
        // the one CallBack compares, or a yes would do nothing.
        GameHooks.PopupYesNo(this, Transform, GD._gameOver_NextStage_01,
            GameText.Trans(GD._gameOver_NextStage_02) + "\n" + GameText.Trans("느리게 플레이") + "\n" + GameText.Trans(GD._rank_Popup_04),
            nameof(CallBack), "ok_슬로우플레이", "");
    }

    public void CallBack(string tag)
    {
        // Any other answer returns with the popup still open, so the player can choose again.
        if (AnswerTag(tag) != "ok_슬로우플레이") return;
        GameHooks.RewardedVideoBehindLoading(Transform, rewarded =>
        {
            // The video's result comes back through a callback, and the popup may be gone by then.
            // Without a reward nothing closes and no state changes.
            if (!rewarded || !IsAlive()) return;
            CloseWith(POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY);
            GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
        });
    }

    public void NextStageJump()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        // The first reason that applies is the one shown: no item, then a stage too low to jump
        // from, then no stage left to jump to.
        string? refusal = null;
        if (GameData._nextStageJumpOverCnt <= 0) refusal = GD._gameOver_NextStage_02;
        else if ((int)_worldName is >= 0 and <= 3 && GD._stageIndex < GD._world_PlayStage[(int)_worldName]) refusal = GD._gameOver_NextStage_03;
        else if (GD._stageIndex >= GD.GetMaxStage(_worldName)) refusal = GD._gameOver_NextStage_04;
        if (refusal != null)
        {
            GameHooks.PopupOk(this, Transform, GD._gameOver_NextStage_01, refusal, "", "");
            return;
        }
        CloseWith(POPUP_GAMEOVER_BUTTON_STAT.NEXT_STAGE_JUMP);
        // The flag records that the jump was chosen, while HandOver sets the replay state to NONE
        // instead of a start.
        GD._isUseNextstageItem = true;
    }

    /// <summary>
    /// Reads the choice stored by CloseWith. The replay cases overwrite the MAP_LOAD set at the
    /// press, so this has to run after the handler has finished.
    /// </summary>
    protected override void HandOver()
    {
        switch (_gameOverStat)
        {
            case POPUP_GAMEOVER_BUTTON_STAT.REPLAY: GD._gameReplayStat = REPLAY_STATUS.START; break;
            case POPUP_GAMEOVER_BUTTON_STAT.HOME: Tressvane.Engine.Scenes.Load(MainSceneName); break;
            case POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY: GD._gameReplayStat = REPLAY_STATUS.SLOW_START; break;
            case POPUP_GAMEOVER_BUTTON_STAT.NEXT_STAGE_JUMP: GD._gameReplayStat = REPLAY_STATUS.NONE; break;
        }
    }
}
