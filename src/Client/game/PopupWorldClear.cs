using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The popup that ends a world once its last stage is cleared: the world, the stars earned over all its stages, the
/// last run's score, and the way home. There is no stage after the last, so home (or the back key) is the one choice.
/// </summary>
public sealed class PopupWorldClear : GamePopup
{
    public const string TitleText = "월드 클리어";
    public const string MessageText = "모든 스테이지를 클리어했습니다!";

    public UiLabel? _world, _message, _stars, _score;
    public UiSprite? _scoreWorldJewelImg;
    public WORLDNAME _worldName;
    private bool _home;

    /// <summary>Builds the popup under the scene's popup parent.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var p = Create<PopupWorldClear>(parent, "PopupWorldClear");
        var frame = GameUi.Node(p.SceneObject, "Frame", new Vector2(0, 30));
        GameUi.Sprite(frame, "Bg", "panel", 640, 780, Vector2.Zero, GameUi.Cream, 1);
        GameUi.Sprite(frame, "Header", "header", 440, 96, new Vector2(0, 380), Color.White, 2);
        GameUi.Title(frame, GameText.Trans(TitleText), 44, new Vector2(0, 384), 3);
        p._world = GameUi.Label(frame, "Label_World", "", 64, new Vector2(0, 250), GameUi.Ink, 4, width: 560);
        p._message = GameUi.Label(frame, "Label_Message", GameText.Trans(MessageText), 30, new Vector2(0, 165), GameUi.Ink, 4, width: 560);
        // The world's stars: a row of three big stars over the count earned of the count there is.
        for (int j = 0; j < 3; j++)
        {
            var star = GameUi.Sprite(frame, "Star_" + j, GameSprites.StarName, j == 1 ? 120 : 96, j == 1 ? 120 : 96,
                new Vector2(-130 + j * 130, j == 1 ? 50 : 30), Color.White, 4, GameSprites.Stars);
            star.type = UiSpriteType.Simple;
        }
        GameUi.Sprite(frame, "StarsBg", "slider_track", 300, 56, new Vector2(0, -60), GameUi.Pill, 3);
        p._stars = GameUi.Label(frame, "Label_Stars", "", 32, new Vector2(0, -58), Color.White, 4, width: 280);
        GameUi.Sprite(frame, "ScoreBg", "panel_inner", 540, 110, new Vector2(0, -160), Color.FromRgb(250, 232, 210), 2);
        p._scoreWorldJewelImg = GameUi.Sprite(frame, "Sprite_Jewel", "gameplay_jewel1", 64, 64, new Vector2(-200, -160), Color.White, 4, GameUi.Gameplay);
        p._scoreWorldJewelImg.type = UiSpriteType.Simple;
        p._score = GameUi.Label(frame, "Label_Score", "0", 54, new Vector2(30, -160), GameUi.Ink, 4, width: 380);
        GameUi.Button(frame, "Btn_Home", "button_green", "홈", 460, 110, new Vector2(0, -300), p, nameof(Home), fontSize: 40);
        return p.SceneObject;
    }

    /// <summary>Shows the cleared world, the stars of its whole record and the run's score.</summary>
    public void Init(WORLDNAME worldName, int score)
    {
        _worldName = worldName;
        if (_world != null) _world.text = GameText.Trans("월드") + " " + worldName;
        if (_scoreWorldJewelImg != null) _scoreWorldJewelImg.sprite = WorldClass.JewelName(worldName);
        if (_score != null) _score.text = score.ToString(CultureInfo.InvariantCulture);
        int earned = 0;
        var record = GameData._jsonWorldStageClearInfo.Get(worldName);
        if (record != null) foreach (var e in record) earned += GameData.intParse(e);
        if (_stars != null) _stars.text = earned.ToString(CultureInfo.InvariantCulture) + " / " + (3 * GD.GetMaxStage(worldName)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Leaves for the main menu (once touches are taken).</summary>
    public void Home()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        _home = true;
        Close();
    }

    protected override void OnBack() => Home();

    protected override void HandOver()
    {
        if (_home) Tressvane.Engine.Scenes.Load(PopupGameOver.MainSceneName);
    }
}
