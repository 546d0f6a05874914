using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>A component that hears the touches the root routes to its object.</summary>
public abstract class UiBehaviour : Component
{
    /// <summary>True when the object should take touches (and block those under it) because of this component.</summary>
    public virtual bool TakesTouches => true;
    protected internal virtual void OnPress(bool pressed) { }
    protected internal virtual void OnClick() { }
    protected internal virtual void OnHover(bool over) { }
    /// <summary>A drag step in design pixels (y up).</summary>
    protected internal virtual void OnDrag(Vector2 delta) { }
}

/// <summary>Click, press and release lists on any object with a widget or collider (a dialog's shade, a row).</summary>
public sealed class UiEventTrigger : UiBehaviour
{
    public static UiEventTrigger? current;
    public List<EventDelegate> onClick = new();
    public List<EventDelegate> onPress = new();
    public List<EventDelegate> onRelease = new();
    public List<EventDelegate> onHoverOver = new();
    public List<EventDelegate> onHoverOut = new();

    protected internal override void OnPress(bool pressed) => Fire(pressed ? onPress : onRelease);
    protected internal override void OnClick() => Fire(onClick);
    protected internal override void OnHover(bool over) => Fire(over ? onHoverOver : onHoverOut);
    private void Fire(List<EventDelegate> list) { current = this; try { EventDelegate.Execute(list); } finally { current = null; } }
}

/// <summary>A button: tints its target widget for normal, hover, pressed and disabled, and fires its click list.</summary>
public sealed class UiButton : UiBehaviour
{
    public enum State { Normal, Hover, Pressed, Disabled }

    public static UiButton? current;
    /// <summary>The object whose widget is tinted (this object when none).</summary>
    public SceneObject? tweenTarget;
    public Color hover = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressed = new(0.7f, 0.7f, 0.7f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Seconds a colour change takes (0: at once).</summary>
    public float duration = 0.1f;
    public List<EventDelegate> onClick = new();

    private Color? _defaultColor;
    private bool _interactable = true;
    private State _state;
    private Color _from, _to;
    private float _t = 1f;

    private UiWidget? TargetWidget => (tweenTarget ?? SceneObject).GetComponent<UiWidget>();

    /// <summary>The colour of the normal state (read from the widget the first time it is needed).</summary>
    public Color defaultColor
    {
        get => _defaultColor ??= TargetWidget?.color ?? Color.White;
        set { _defaultColor = value; if (_state == State.Normal) SetState(State.Normal, true); }
    }

    public bool isEnabled
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; SetState(value ? State.Normal : State.Disabled, false); }
    }

    public State state => _state;

    protected override void Start() { _ = defaultColor; }

    public Color ColorOf(State s) => s switch { State.Hover => hover, State.Pressed => pressed, State.Disabled => disabledColor, _ => defaultColor };

    /// <summary>Moves to a state; with <paramref name="immediate"/> the colour is applied now instead of faded.</summary>
    public void SetState(State s, bool immediate)
    {
        _ = defaultColor;
        _state = s;
        var w = TargetWidget;
        if (w == null) return;
        _to = ColorOf(s);
        if (immediate || duration <= 0) { _t = 1f; w.color = _to; return; }
        _from = w.color; _t = 0f;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.UnscaledDeltaTime / duration);
        var w = TargetWidget;
        if (w != null) w.color = Color.Lerp(_from, _to, _t);
    }

    protected internal override void OnHover(bool over) { if (_interactable) SetState(over ? State.Hover : State.Normal, false); }
    protected internal override void OnPress(bool down) { if (_interactable) SetState(down ? State.Pressed : State.Normal, false); }
    protected internal override void OnClick() { if (_interactable) SimulateClick(); }

    /// <summary>Fires the click list as if the button was tapped (the back key uses it).</summary>
    public void SimulateClick()
    {
        if (!_interactable) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onClick); } finally { current = prev; }
    }
}

/// <summary>An on/off switch; toggles sharing a group other than 0 act as radio buttons.</summary>
public sealed class UiToggle : UiBehaviour
{
    private static readonly List<UiToggle> s_all = new();
    public static UiToggle? current;

    public int group;
    public bool startsActive;
    /// <summary>In a group, whether tapping the active one may turn it off.</summary>
    public bool optionCanBeNone;
    /// <summary>Shown while on (its alpha goes to 1, else 0).</summary>
    public UiWidget? activeSprite;
    public List<EventDelegate> onChange = new();

    private bool _value;
    private bool _ready;

    public bool value { get => _ready ? _value : startsActive; set => Set(value, true); }

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);
    protected override void Start()
    {
        if (_ready) return;
        _ready = true;
        _value = startsActive;
        if (_value) TurnOffOthers(false);
        ShowState();
    }

    protected internal override void OnClick()
    {
        if (group != 0 && value && !optionCanBeNone) return;
        Set(!value, true);
    }

    /// <summary>Sets the state; with <paramref name="notify"/> false no change list fires (a change made by code).</summary>
    public void Set(bool state, bool notify)
    {
        if (_ready && _value == state) return;
        _ready = true;
        _value = state;
        if (state) TurnOffOthers(notify);
        ShowState();
        if (!notify) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); } finally { current = prev; }
    }

    private void TurnOffOthers(bool notify)
    {
        if (group == 0) return;
        for (int i = s_all.Count - 1; i >= 0; i--)
        {
            var t = s_all[i];
            if (t != this && t.group == group && t.value && t.IsAlive()) t.Set(false, notify);
        }
    }

    private void ShowState() { if (activeSprite != null) activeSprite.alpha = _value ? 1f : 0f; }

    public static UiToggle? GetActiveToggle(int group)
    {
        foreach (var t in s_all) if (t.group == group && t.value && t.IsAlive()) return t;
        return null;
    }
}

/// <summary>A horizontal slider 0..1, optionally in steps, with a fill widget and a thumb.</summary>
public sealed class UiSlider : UiBehaviour
{
    public static UiSlider? current;
    /// <summary>The bar whose width shows the value (it keeps its full width at 1).</summary>
    public UiWidget? foregroundWidget;
    public Transform? thumb;
    /// <summary>0 or 1: smooth; 2 and more: that many stops from 0 to 1.</summary>
    public int numberOfSteps;
    public List<EventDelegate> onChange = new();

    private float _value = 1f;
    private int _fullWidth = -1;

    public float value
    {
        get => _value;
        set
        {
            float v = Snap(Mathf.Clamp01(value));
            if (v == _value && _fullWidth >= 0) return;
            bool changed = v != _value;
            _value = v;
            Apply();
            if (!changed) return;
            var prev = current;
            current = this;
            try { EventDelegate.Execute(onChange); } finally { current = prev; }
        }
    }

    private float Snap(float v) => numberOfSteps > 1 ? MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1) : v;

    protected override void Start() => Apply();

    private void Apply()
    {
        if (foregroundWidget == null) return;
        if (_fullWidth < 0) _fullWidth = foregroundWidget.width;
        foregroundWidget.width = (int)MathF.Round(_fullWidth * _value);
        if (thumb != null)
        {
            var r = foregroundWidget.localRect;
            var fp = foregroundWidget.Transform.LocalPosition;
            thumb.LocalPosition = new Vector3(fp.X + r.XMin + _fullWidth * _value, thumb.LocalPosition.Y, thumb.LocalPosition.Z);
        }
    }

    protected internal override void OnPress(bool pressed) { if (pressed) FromPointer(); }
    protected internal override void OnDrag(Vector2 delta) => FromPointer();

    private void FromPointer()
    {
        var root = SceneObject.GetComponentInParent<UiRoot>();
        var bar = foregroundWidget ?? GetComponent<UiWidget>();
        if (root == null || bar == null) return;
        if (_fullWidth < 0) _fullWidth = bar.width;
        var p = root.ScreenToDesign(Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition);
        var local = bar.Transform.InverseTransformPoint(Vector3.Transform(new Vector3(p, 0), root.Transform.LocalToWorld));
        float left = bar.localRect.XMin;
        value = _fullWidth <= 0 ? 0 : (local.X - left) / _fullWidth;
    }
}

/// <summary>Plays a sound when its object is clicked or pressed (switched off with the component).</summary>
public sealed class UiPlaySound : UiBehaviour
{
    public enum Trigger { OnClick, OnPress, OnRelease, OnHoverOver }
    public AudioClip? audioClip;
    public Trigger trigger = Trigger.OnClick;
    public float volume = 1f;

    public override bool TakesTouches => false;
    /// <summary>How many times it played (for checks; the sound itself goes to the audio backend).</summary>
    public int PlayCount { get; private set; }

    protected internal override void OnClick() { if (trigger == Trigger.OnClick) Play(); }
    protected internal override void OnPress(bool pressed) { if (trigger == (pressed ? Trigger.OnPress : Trigger.OnRelease)) Play(); }
    protected internal override void OnHover(bool over) { if (over && trigger == Trigger.OnHoverOver) Play(); }

    public void Play()
    {
        if (audioClip == null) return;
        PlayCount++;
        var src = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        src.PlayOneShot(audioClip, volume);
    }
}
