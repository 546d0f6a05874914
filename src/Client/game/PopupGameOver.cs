using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The popup that ends a normal run: score, stage reached, the character for the next attempt, items and the fever
/// gauge, and five choices. It writes the choice into <see cref="GameData"/> and hands over when its fade has ended.
/// </summary>
public sealed class PopupGameOver : GamePopup
{
    public enum POPUP_GAMEOVER_BUTTON_STAT { NONE = 0, REPLAY = 1, HOME = 2, POPUP_CHARACTER_SELECT = 3, SLOW_PLAY = 4, NEXT_STAGE_JUMP = 5 }

    public const string MainSceneName = "01_MainScene";

    public UiSprite? _scoreWorldJewelImg, _playCharacterIcon, _sprFeverGauge;
    public UiLabel? _score, _stage, _slowPlayItemCnt, _nextStageItemCnt;
    public SceneObject? _slowGameCnt, _slowGameFree, _newCharacterMark, _slowPlayButton;
    public Func<SceneObject?, SceneObject?>? _popupCharacter = PopupCharacterSelect.Build;
    public int _maxFeverGaugeWidth = 420;
    public POPUP_GAMEOVER_BUTTON_STAT _gameOverStat;
    public WORLDNAME _worldName;

    /// <summary>Builds the popup under the scene's popup parent.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var p = Create<PopupGameOver>(parent, "PopupGameOver");
        var frame = GameUi.Node(p.SceneObject, "Frame", new Vector2(0, 30));
        GameOverLayout.Frame(frame, "게임 오버", out p._scoreWorldJewelImg, out p._score, out p._playCharacterIcon, out p._newCharacterMark, out p._sprFeverGauge);
        p._stage = GameUi.Label(frame, "Label_Stage", "1 / 500", 34, new Vector2(0, 250), GameUi.Ink, 5);
        GameUi.Button(frame, "Btn_Replay", "button_green", "다시 하기", 460, 110, new Vector2(0, -150), p, nameof(Replay), fontSize: 40);
        var slow = GameUi.Button(frame, "Btn_SlowPlay", "button_blue", "", 220, 110, new Vector2(-120, -280), p, nameof(SlowPlay));
        p._slowPlayButton = slow.SceneObject;
        p._slowGameCnt = GameUi.Node(slow.SceneObject, "SlowCnt", Vector2.Zero);
        GameUi.Label(p._slowGameCnt, "Label_Caption", "느리게 플레이", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        p._slowPlayItemCnt = GameUi.Label(p._slowGameCnt, "Label_Count", "0", 30, new Vector2(0, -20), GameUi.Gold, 12, width: 200);
        p._slowGameFree = GameUi.Node(slow.SceneObject, "SlowFree", Vector2.Zero);
        GameUi.Label(p._slowGameFree, "Label_Caption", "느리게 플레이", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        GameUi.Label(p._slowGameFree, "Label_Free", "▶ 무료", 28, new Vector2(0, -20), GameUi.Gold, 12, width: 200);
        var next = GameUi.Button(frame, "Btn_NextStage", "button_orange", "", 220, 110, new Vector2(120, -280), p, nameof(NextStageJump));
        GameUi.Label(next.SceneObject, "Label_Caption", "레벨 건너뛰기", 24, new Vector2(0, 18), Color.White, 12, width: 200);
        p._nextStageItemCnt = GameUi.Label(next.SceneObject, "Label_Count", "0/10", 30, new Vector2(0, -20), GameUi.Gold, 12, width: 200);
        GameOverLayout.BottomButtons(frame, p, nameof(CharacterSelect), nameof(Home));
        return p.SceneObject;
    }

    public void Init(WORLDNAME worldName, int score)
    {
        _worldName = worldName;
        if (_scoreWorldJewelImg != null) _scoreWorldJewelImg.sprite = "gameplay_jewel" + ((int)worldName + 1).ToString(CultureInfo.InvariantCulture);
        if (_score != null) _score.text = score.ToString(CultureInfo.InvariantCulture);
        int max = GD.GetMaxStage(worldName);
        if (GD._stageIndex > max) GD._stageIndex -= 1;
        if (_stage != null) _stage.text = GD._stageIndex.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        GD._playCharacterIndex = GD.SelectRandCharacter();
        GameOverLayout.ShowCharacter(_playCharacterIcon);
        bool none = GameData._slowCharacterCnt <= 0;
        SetActive(_slowGameFree, none);
        SetActive(_slowGameCnt, !none);
        if (_slowPlayItemCnt != null) _slowPlayItemCnt.text = GameData._slowCharacterCnt.ToString(CultureInfo.InvariantCulture);
        if (_nextStageItemCnt != null)
            _nextStageItemCnt.text = GameData._nextStageJumpOverCnt.ToString(CultureInfo.InvariantCulture) + "/" + GD.MAX_NEXT_STAGE_JUMP_OVER_COUNT.ToString(CultureInfo.InvariantCulture);
        GameOverLayout.FeverBar(_sprFeverGauge, _maxFeverGaugeWidth);
        SetActive(_newCharacterMark, AnyGift());
    }

    protected override void EachFrame()
    {
        if (GD._isCharacterChagne)
        {
            GD._isCharacterChagne = false;
            GameOverLayout.ShowCharacter(_playCharacterIcon);
        }
        if (_newCharacterMark != null && _newCharacterMark.ActiveSelf && !AnyGift()) _newCharacterMark.SetActive(false);
    }

    protected override void OnBack()
    {
        _gameOverStat = POPUP_GAMEOVER_BUTTON_STAT.HOME;
        Close();
    }

    private void CloseWith(POPUP_GAMEOVER_BUTTON_STAT stat)
    {
        _gameOverStat = stat;
        Close();
    }

    public void Replay()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        CloseWith(POPUP_GAMEOVER_BUTTON_STAT.REPLAY);
        GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
        int max = GD.GetMaxStage(_worldName);
        if (GD._stageIndex > max) GD._stageIndex = max;
    }

    public void Home()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        CloseWith(POPUP_GAMEOVER_BUTTON_STAT.HOME);
    }

    public void CharacterSelect()
    {
        var copy = _popupCharacter?.Invoke(SceneObject);
        if (copy == null) return;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
    }

    public void SlowPlay()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        if (GameData._slowCharacterCnt > 0)
        {
            CloseWith(POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY);
            GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
            return;
        }
        GameHooks.PopupYesNo(this, Transform, GD._gameOver_NextStage_01,
            GameText.Trans(GD._gameOver_NextStage_02) + "\n" + GameText.Trans("느리게 플레이") + "\n" + GameText.Trans(GD._rank_Popup_04),
            nameof(CallBack), "ok_슬로우플레이", "");
    }

    public void CallBack(string tag)
    {
        Log.Info("CallBack: " + tag);
        if (string.IsNullOrEmpty(tag)) return;
        int bar = tag.IndexOf('|');
        if ((bar >= 0 ? tag[..bar] : tag) != "ok_슬로우플레이") return;
        GameHooks.RewardedVideo("동영상 광고 - 무료상자 Time", rewarded =>
        {
            if (!rewarded || !IsAlive()) return;
            CloseWith(POPUP_GAMEOVER_BUTTON_STAT.SLOW_PLAY);
            GD._gameReplayStat = REPLAY_STATUS.MAP_LOAD;
        });
    }

    public void NextStageJump()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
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
        GD._isUseNextstageItem = true;
    }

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

/// <summary>The parts the two game-over popups share: the frame, score row, character icon, fever bar and the small buttons.</summary>
internal static class GameOverLayout
{
    public static void Frame(SceneObject frame, string title, out UiSprite jewel, out UiLabel score, out UiSprite character, out SceneObject newMark, out UiSprite fever)
    {
        GameUi.Sprite(frame, "Bg", "panel", 640, 900, Vector2.Zero, GameUi.Cream, 1);
        GameUi.Sprite(frame, "Header", "header", 440, 96, new Vector2(0, 440), Color.White, 2);
        GameUi.Label(frame, "Label_Title", title, 44, new Vector2(0, 444), GameUi.Ink, 3);
        GameUi.Sprite(frame, "ScoreBg", "panel_inner", 540, 120, new Vector2(0, 340), Color.FromRgb(250, 232, 210), 2);
        jewel = GameUi.Sprite(frame, "Sprite_Jewel", "gameplay_jewel1", 70, 70, new Vector2(-200, 340), Color.White, 4, GameUi.Gameplay);
        jewel.type = UiSpriteType.Simple;
        score = GameUi.Label(frame, "Label_Score", "0", 60, new Vector2(30, 340), GameUi.Ink, 4, width: 380);
        var holder = GameUi.Node(frame, "Character", new Vector2(0, 110));
        GameUi.Sprite(holder, "Ring", "panel_inner", 190, 190, Vector2.Zero, Color.FromRgb(255, 226, 170), 2);
        character = GameUi.Sprite(holder, "Sprite_Character", "character01", 150, 150, Vector2.Zero, Color.White, 4, GameData._characterIcon);
        character.type = UiSpriteType.Simple;
        newMark = GameUi.Node(holder, "NewMark", new Vector2(80, 80));
        GameUi.Sprite(newMark, "Bg", "button_red", 90, 50, Vector2.Zero, Color.White, 6);
        GameUi.Label(newMark, "Label", "NEW", 24, new Vector2(0, 2), Color.White, 7, width: 80);
        GameUi.Label(frame, "Label_Fever", "FEVER", 24, new Vector2(-250, -20), GameUi.Ink, 4, UiPivot.Left, 120);
        GameUi.Sprite(frame, "FeverBg", "slider_track", 440, 36, new Vector2(40, -20), Color.FromRgb(90, 60, 100), 3);
        fever = GameUi.Sprite(frame, "Sprite_FeverGauge", "white", 420, 22, new Vector2(-170, -20), Color.FromRgb(255, 120, 60), 4);
        fever.pivot = UiPivot.Left;
        fever.type = UiSpriteType.Simple;
    }

    public static void BottomButtons(SceneObject frame, Component target, string character, string home)
    {
        GameUi.Button(frame, "Btn_Character", "button_gray", "캐릭터", 200, 80, new Vector2(-120, -395), target, character, fontSize: 28);
        GameUi.Button(frame, "Btn_Home", "button_red", "홈", 200, 80, new Vector2(120, -395), target, home, fontSize: 28);
    }

    public static void ShowCharacter(UiSprite? icon)
    {
        if (icon != null) icon.sprite = GameData.GetCharacterIconName(GameData.Instance._playCharacterIndex);
    }

    public static void FeverBar(UiSprite? bar, int full)
    {
        if (bar == null) return;
        bar.width = (int)(full * (float)GameData._fever_gauge / GameData.Instance.MAX_FEVER_GAUGE);
        bar.Enabled = bar.width > 0;
    }
}
