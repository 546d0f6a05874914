using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>The run's labels: stage, score with the world's jewel, fever gauge value and bar.</summary>
public sealed class GameHud : Component
{
    public UiLabel? _labelStage, _labelScore, _labelFever;
    public UiSprite? _sprFeverGaugeBG, _sprFeverGauge, _jewelIcon;
    public int GaugeFullWidth => _gaugeFull;
    private int _gaugeFull = 400;
    private int _lastScore = -1, _lastFever = -1;
    private string _lastStage = "";

    /// <summary>Builds the HUD under a new root drawn over the world.</summary>
    public static GameHud Build()
    {
        var root = GameUi.Root("UI Root (HUD)", 10);
        var o = root.SceneObject;
        GameUi.Panel(o, 0);
        var hud = o.AddComponent<GameHud>();
        var top = GameUi.Node(o, "Top", new Vector2(0, 560));
        GameUi.Sprite(top, "Bar", "panel", 680, 130, Vector2.Zero, new Color(1, 1, 1, 0.92f), 0);
        hud._labelStage = GameUi.Label(top, "Label_Stage", "1/500", 30, new Vector2(-310, 28), GameUi.Ink, 5, UiPivot.Left, 300);
        GameUi.Label(top, "Label_StageCaption", "STAGE", 22, new Vector2(-310, -10), Color.FromRgb(150, 120, 160), 5, UiPivot.Left, 200);
        hud._jewelIcon = GameUi.Sprite(top, "Sprite_Jewel", "gameplay_jewel1", 56, 56, new Vector2(40, 12), Color.White, 6, GameUi.Gameplay);
        hud._jewelIcon.type = UiSpriteType.Simple;
        hud._labelScore = GameUi.Label(top, "Label_Score", "0", 44, new Vector2(300, 12), GameUi.Ink, 5, UiPivot.Right, 260);

        var bottom = GameUi.Node(o, "Fever", new Vector2(0, -570));
        // A dark bar behind the gauge keeps its white captions readable over every world's background.
        GameUi.Sprite(bottom, "Bar", "panel", 680, 86, Vector2.Zero, new Color(0.22f, 0.16f, 0.3f, 0.7f), -1);
        hud._sprFeverGaugeBG = GameUi.Sprite(bottom, "Sprite_FeverGaugeBG", "slider_track", 440, 40, Vector2.Zero, Color.FromRgb(90, 60, 100), 0);
        hud._sprFeverGauge = GameUi.Sprite(bottom, "Sprite_FeverGauge", "white", 400, 24, new Vector2(-200, 0), Color.FromRgb(255, 120, 60), 2);
        hud._sprFeverGauge.pivot = UiPivot.Left;
        hud._sprFeverGauge.type = UiSpriteType.Simple;
        GameUi.Label(bottom, "Label_FeverCaption", "FEVER", 26, new Vector2(-236, 0), Color.White, 5, UiPivot.Right, 120);
        hud._labelFever = GameUi.Label(bottom, "Label_Fever", "0", 26, new Vector2(240, 0), Color.White, 5, UiPivot.Left, 120);
        hud._gaugeFull = 400;
        return hud;
    }

    public void SetStage(string text)
    {
        if (text == _lastStage) return;
        _lastStage = text;
        if (_labelStage != null) _labelStage.text = text;
    }

    public void SetScore(int score)
    {
        if (score == _lastScore) return;
        _lastScore = score;
        if (_labelScore != null) _labelScore.text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetFever(int gauge)
    {
        if (gauge == _lastFever) return;
        _lastFever = gauge;
        if (_labelFever != null) _labelFever.text = gauge.ToString(CultureInfo.InvariantCulture);
    }

    public void SetGaugeWidth(int width)
    {
        if (_sprFeverGauge == null) return;
        _sprFeverGauge.width = Math.Clamp(width, 0, _gaugeFull);
        _sprFeverGauge.Enabled = width > 0;
    }

    public void SetJewelIcon(string sprite)
    {
        if (_jewelIcon != null) _jewelIcon.sprite = sprite;
    }
}
