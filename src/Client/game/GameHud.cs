using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>The run's labels: stage, score with the world's jewel, fever gauge value and bar.</summary>
public sealed class GameHud : Component
{
    public UiLabel? _labelStage, _labelStageOf, _labelScore, _labelFever, _labelFeverCaption;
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
        // The stage reads as a title ("STAGE 12"), with the world's count small beneath it ("of 500").
        hud._labelStage = GameUi.Label(top, "Label_Stage", "STAGE 1", 38, new Vector2(-310, 22), GameUi.Ink, 5, UiPivot.Left, 300);
        hud._labelStageOf = GameUi.Label(top, "Label_StageCaption", "", 22, new Vector2(-310, -22), Color.FromRgb(130, 100, 150), 5, UiPivot.Left, 200);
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
        hud._labelFeverCaption = GameUi.Label(bottom, "Label_FeverCaption", "FEVER", 26, new Vector2(-236, 0), Color.White, 5, UiPivot.Right, 120);
        hud._labelFever = GameUi.Label(bottom, "Label_Fever", "0", 26, new Vector2(240, 0), Color.White, 5, UiPivot.Left, 120);
        hud._gaugeFull = 400;
        // Both bars keep to the window's edges at any window shape.
        UiWindowEdges.PinToEdge(top, UiEdge.Top);
        UiWindowEdges.PinToEdge(bottom, UiEdge.Bottom);
        return hud;
    }

    /// <summary>Shows "N/MAX" as the stage title and its count; other texts stand as given.</summary>
    public void SetStage(string text)
    {
        if (text == _lastStage) return;
        _lastStage = text;
        int slash = text.IndexOf('/');
        if (_labelStage != null) _labelStage.text = slash < 0 ? text : "STAGE " + text[..slash];
        if (_labelStageOf != null) _labelStageOf.text = slash < 0 ? "" : "of " + text[(slash + 1)..];
    }

    /// <summary>A ranked run's map number as the title; it has no last map, so the mode stands beneath instead of a count.</summary>
    public void SetRankedMap(int map)
    {
        var text = map.ToString(CultureInfo.InvariantCulture);
        if (text == _lastStage) return;
        _lastStage = text;
        if (_labelStage != null) _labelStage.text = "STAGE " + text;
        if (_labelStageOf != null) _labelStageOf.text = "RANKED";
    }

    private static readonly Color GaugeColour = Color.FromRgb(255, 120, 60);
    private bool _feverOn;

    /// <summary>The gauge's and caption's colour during a fever (the world's fever colour).</summary>
    public Color FeverColour { get; set; } = FeverLook.ColourOf(1);

    /// <summary>
    /// During a fever the gauge turns gold and runs down with the time left, and the counter counts the seconds;
    /// afterwards both show the gauge's points again.
    /// </summary>
    public void SetFeverTime(float secondsLeft, bool on)
    {
        if (on != _feverOn)
        {
            _feverOn = on;
            if (_sprFeverGauge != null) _sprFeverGauge.color = on ? FeverColour : GaugeColour;
            if (_labelFeverCaption != null) { _labelFeverCaption.text = on ? "FEVER!" : "FEVER"; _labelFeverCaption.color = on ? FeverColour : Color.White; }
            _lastFever = -1;
        }
        if (!on) return;
        int shown = (int)MathF.Ceiling(MathF.Max(0, secondsLeft));
        if (shown == _lastFever) return;
        _lastFever = shown;
        if (_labelFever != null) _labelFever.text = shown.ToString(CultureInfo.InvariantCulture) + "s";
    }

    public void SetScore(int score)
    {
        if (score == _lastScore) return;
        _lastScore = score;
        if (_labelScore != null) _labelScore.text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetFever(int gauge)
    {
        if (_feverOn || gauge == _lastFever) return;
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
