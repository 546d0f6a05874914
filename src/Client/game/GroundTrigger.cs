using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The marker of one tile: what happens when the player enters it or taps for it, and an optional camera setting.
/// It sits on the tile's child "GroundTrigger" with its picture and its trigger collider.
/// </summary>
public sealed class GroundTrigger : Component
{
    public int _index;
    public DIRECTIONTRIGGER _direction;
    public GROUNDTRIGGER _trigger;
    public CAMERATRIGGER _cameraTrigger;
    public float _cameraRotate;
    public float _cameraZoom;
    /// <summary>The fade played when a tap (or the fever steering) takes this trigger; direction and jump markers carry one.</summary>
    public TriggerFade? _fade;

    /// <summary>Turns the tile (the parent of <paramref name="tr"/>) to lie flat facing the trigger's direction.</summary>
    public void SetDirectionTrigger(Transform tr)
    {
        var yaw = Yaw(_direction);
        var tile = tr.Parent;
        if (yaw == null || tile == null) return;
        tile.LocalEulerAngles = new Vector3(90, yaw.Value, 0);
    }

    /// <summary>The kind's picture for a world; kinds whose picture is fixed by the template are left alone.</summary>
    public void SetTriggerImg(WORLDNAME worldName, Transform tr)
    {
        var sr = tr.SceneObject.GetComponent<SpriteRenderer>();
        if (sr == null) return;
        var table = WorldClass.Instance;
        if (table == null) return;
        switch (_trigger)
        {
            case GROUNDTRIGGER.DIRECTION: sr.Sprite = table.GetSprite("gameplay_direction2"); break;
            case GROUNDTRIGGER.JUMP: sr.Sprite = table.GetSprite("gameplay_jump2"); break;
            case GROUNDTRIGGER.FEVER_ITEM: sr.Sprite = table.GetSprite("gameplay_ui_score"); break;
            case GROUNDTRIGGER.OBSTACLES: sr.Sprite = table.GetObstructImg(worldName); break;
            case GROUNDTRIGGER.JEWELRY: sr.Sprite = table.GetJewelImg(worldName); break;
            default: return;
        }
        sr.Enabled = sr.Sprite != null;
        // Direction pictures point right; on the tile they point the way the player runs from it.
        tr.LocalEulerAngles = new Vector3(0, 0, _trigger == GROUNDTRIGGER.DIRECTION ? 90 : 0);
    }

    /// <summary>Whether the run acts on this trigger when the player taps.</summary>
    public bool IsTapTarget => _trigger is GROUNDTRIGGER.DIRECTION or GROUNDTRIGGER.JUMP;

    /// <summary>The tile this marker belongs to.</summary>
    public Transform? Tile => Transform.Parent;

    // Only active triggers are numbered: switching one on or off tells its block's chain. (A trigger switched off as a
    // component and then as an object, as a taken item is, is not switched on again while its chain stands.)
    protected override void OnEnable() => GetComponentInParent<Block>()?.TriggersChanged();
    protected override void OnDisable() => GetComponentInParent<Block>()?.TriggersChanged();
}

/// <summary>A marker's fade-out after it was taken: the picture lifts a little and fades in a fixed time.</summary>
public sealed class TriggerFade : Component
{
    public float _duration = 0.3f;
    private float _elapsed = -1;
    private SpriteRenderer? _sprite;
    private Color _from;

    public bool IsPlaying => _elapsed >= 0;

    public void Play()
    {
        _sprite ??= GetComponent<SpriteRenderer>();
        if (_sprite == null) return;
        _from = _sprite.Color;
        _elapsed = 0;
        Enabled = true;
    }

    protected override void Update()
    {
        if (_elapsed < 0 || _sprite == null) { Enabled = false; return; }
        _elapsed += Time.DeltaTime;
        float t = Math.Clamp(_elapsed / _duration, 0, 1);
        _sprite.Color = _from.WithAlpha(_from.A * (1 - t));
        if (t >= 1) { _elapsed = -1; _sprite.Enabled = false; _sprite.Color = _from; Enabled = false; }
    }
}
