/*
 * Moves an item picture from a start point towards an end point and runs a delegate when its fade
 * is over. init_fly places it and reads its atlas and icon from the item table, Start plays the
 * tweens, and Update moves it step by step. The TweenAlpha on m_BtnEnd, not arrival at the target,
 * decides when the flight ends.
 */
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>An item icon that glides towards a target while its fade plays, then reports its end and goes.</summary>
public sealed class ScriptFlyItem : Component
{
    public const float StepTime = 0.01f, MaxFrameTime = 0.1f, StepFraction = 1f / 40f;

    public Vector3 m_pos_end;
    public SceneObject? m_BtnEnd;
    public EventDelegate? m_end_ED;
    public float m_updateDT;

    public void init_fly(Component? _sender, Vector3 _pos_start, Vector3 _pos_end, string _item_id, EventDelegate? _end_ED)
    {
        Transform.Position = _pos_start;
        m_pos_end = _pos_end;
        m_end_ED = _end_ED;
        var sprite = m_BtnEnd?.GetComponent<UiSprite>();
        int row = STM.Table_FindRow("item", (int)TABLE_ITEM_X.ID, _item_id);
        if (row < 0)
        {
            // An unknown item flies without an icon rather than with a wrong one.
            Log.Error($"table/item.u8csv has no item '{_item_id}': the flying icon has no picture");
            if (sprite != null) sprite.Enabled = false;
            return;
        }
        if (sprite == null) return;
        sprite.atlas = Assets.LoadAtlas("KitAtlas/" + STM.Table_Text("item", (int)TABLE_ITEM_X.ATLAS, row));
        sprite.spriteName = STM.Table_Text("item", (int)TABLE_ITEM_X.ICON, row);
    }

    protected override void Start() => UiTweener.PlayGroup(SceneObject, true);

    private UiTweener? EndTween => m_BtnEnd?.GetComponent<TweenAlpha>();

    protected override void Update()
    {
        var end = EndTween;
        if (end == null || !end.IsActiveAndEnabled)
        {
            m_end_ED?.Execute();
            // Cleared so that another Update cannot report the end twice.
            m_end_ED = null;
            Destroy(SceneObject);
        }
        m_updateDT += MathF.Min(Time.UnscaledDeltaTime, MaxFrameTime);
        // Moves at most once a frame: with 0.016 s frames the first only collects 0.016, the
        // second reaches 0.032, moves and leaves 0.022.
        if (m_updateDT <= StepTime * 2) return;
        m_updateDT -= StepTime;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + Step(m_pos_end.X - p.X), p.Y + Step(m_pos_end.Y - p.Y), p.Z);
    }

    private static float Step(float gap)
    {
        float s = gap * StepFraction;
        // A gap of 100 moves 2.5; below 0.004 the step becomes a quarter of the gap, so 0.002
        // still moves 0.0005 and cannot overshoot.
        return MathF.Abs(s) < 0.0001f ? s * 10f : s;
    }
}
