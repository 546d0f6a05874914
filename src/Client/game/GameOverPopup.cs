using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// What the two game-over popups share: the frame with the score row, the character for the next attempt, the fever
/// bar and the small buttons, the character picture that follows a change made in the character popup, and the choice
/// (<typeparamref name="TStat"/>) that is kept until the closing fade has ended.
/// </summary>
public abstract class GameOverPopup<TStat> : GamePopup where TStat : struct, Enum
{
    private readonly TStat _home;
    public UiSprite? _scoreWorldJewelImg, _playCharacterIcon, _sprFeverGauge;
    public UiLabel? _score;
    public SceneObject? _newCharacterMark;
    public Func<SceneObject?, SceneObject?>? _popupCharacter = PopupCharacterSelect.Build;
    public int _maxFeverGaugeWidth = 420;
    public WORLDNAME _worldName;
    public TStat _gameOverStat;

    private protected GameOverPopup(TStat home) { _home = home; }

    /// <summary>Builds the popup's frame under its root: background, title, score row, character and fever bar.</summary>
    protected SceneObject BuildFrame(string title)
    {
        var frame = GameUi.Node(SceneObject, "Frame", new Vector2(0, 30));
        GameUi.Sprite(frame, "Bg", "panel", 640, 900, Vector2.Zero, GameUi.Cream, 1);
        GameUi.Sprite(frame, "Header", "header", 440, 96, new Vector2(0, 440), Color.White, 2);
        GameUi.Title(frame, title, 44, new Vector2(0, 444), 3);
        GameUi.Sprite(frame, "ScoreBg", "panel_inner", 540, 120, new Vector2(0, 340), Color.FromRgb(250, 232, 210), 2);
        _scoreWorldJewelImg = GameUi.Sprite(frame, "Sprite_Jewel", "gameplay_jewel1", 70, 70, new Vector2(-200, 340), Color.White, 4, GameUi.Gameplay);
        _scoreWorldJewelImg.type = UiSpriteType.Simple;
        _score = GameUi.Label(frame, "Label_Score", "0", 60, new Vector2(30, 340), GameUi.Ink, 4, width: 380);
        var holder = GameUi.Node(frame, "Character", new Vector2(0, 110));
        GameUi.Sprite(holder, "Ring", "panel_inner", 190, 190, Vector2.Zero, Color.FromRgb(255, 226, 170), 2);
        _playCharacterIcon = GameUi.Sprite(holder, "Sprite_Character", "character01", 150, 150, Vector2.Zero, Color.White, 4, GameData.CharacterIcons);
        _playCharacterIcon.type = UiSpriteType.Simple;
        _newCharacterMark = GameUi.Node(holder, "NewMark", new Vector2(80, 80));
        GameUi.Sprite(_newCharacterMark, "Bg", "button_red", 90, 50, Vector2.Zero, Color.White, 6);
        GameUi.Label(_newCharacterMark, "Label", "NEW", 24, new Vector2(0, 2), Color.White, 7, width: 80);
        GameUi.Label(frame, "Label_Fever", "FEVER", 24, new Vector2(-250, -20), GameUi.Ink, 4, UiPivot.Left, 120);
        GameUi.Sprite(frame, "FeverBg", "slider_track", 440, 36, new Vector2(40, -20), Color.FromRgb(90, 60, 100), 3);
        _sprFeverGauge = GameUi.Sprite(frame, "Sprite_FeverGauge", "white", 420, 22, new Vector2(-170, -20), Color.FromRgb(255, 120, 60), 4);
        _sprFeverGauge.pivot = UiPivot.Left;
        _sprFeverGauge.type = UiSpriteType.Simple;
        return frame;
    }

    /// <summary>The character and home buttons at the foot of the frame.</summary>
    protected void BuildBottomButtons(SceneObject frame)
    {
        GameUi.Button(frame, "Btn_Character", "button_gray", "캐릭터", 200, 80, new Vector2(-120, -395), this, nameof(CharacterSelect), fontSize: 28);
        GameUi.Button(frame, "Btn_Home", "button_red", "홈", 200, 80, new Vector2(120, -395), this, nameof(Home), fontSize: 28);
    }

    /// <summary>Keeps the choice and starts the closing fade.</summary>
    protected void CloseWith(TStat stat)
    {
        _gameOverStat = stat;
        Close();
    }

    protected override void OnBack() => CloseWith(_home);

    /// <summary>Leaves for the main menu (once touches are taken).</summary>
    public void Home()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        CloseWith(_home);
    }

    /// <summary>Shows the world's jewel and the run's score.</summary>
    protected void ShowScore(WORLDNAME worldName, int score)
    {
        _worldName = worldName;
        if (_scoreWorldJewelImg != null) _scoreWorldJewelImg.sprite = WorldClass.JewelName(worldName);
        if (_score != null) _score.text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Draws the character for the next attempt and shows it, the fever gauge and the new-character mark.</summary>
    protected void ShowNextCharacter()
    {
        GD._playCharacterIndex = GD.SelectRandCharacter();
        ShowCharacter();
        if (_sprFeverGauge != null)
        {
            _sprFeverGauge.width = (int)(_maxFeverGaugeWidth * (float)GameData._fever_gauge / GD.MAX_FEVER_GAUGE);
            _sprFeverGauge.Enabled = _sprFeverGauge.width > 0;
        }
        SetActive(_newCharacterMark, AnyGift());
    }

    private void ShowCharacter()
    {
        if (_playCharacterIcon != null) _playCharacterIcon.sprite = GameData.GetCharacterIconName(GD._playCharacterIndex);
    }

    protected override void EachFrame()
    {
        if (GD._isCharacterChagne)
        {
            GD._isCharacterChagne = false;
            ShowCharacter();
        }
        if (_newCharacterMark != null && _newCharacterMark.ActiveSelf && !AnyGift()) _newCharacterMark.SetActive(false);
    }

    public void CharacterSelect()
    {
        var copy = _popupCharacter?.Invoke(SceneObject);
        if (copy == null) return;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
    }
}
