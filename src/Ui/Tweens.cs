using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>
/// The base of the tweens: moves a factor 0..1 over <c>duration</c> seconds after <c>delay</c>, forward or in
/// reverse, once, looped or ping-pong, and fires <c>onFinished</c> when a one-way run ends (then switches
/// itself off, so "active and enabled" reads false once done). A tween enabled at start plays forward.
/// </summary>
public abstract class UiTweener : Component
{
    public enum Style { Once, Loop, PingPong }
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut }

    /// <summary>The tween whose finish list is firing.</summary>
    public static UiTweener? current;

    public float duration = 1f;
    public float delay;
    public Style style = Style.Once;
    public Method method = Method.Linear;
    /// <summary>Runs on real time, so a paused game (time scale 0) still animates.</summary>
    public bool ignoreTimeScale = true;
    /// <summary>Tweens of one group are played together by <see cref="PlayGroup"/>.</summary>
    public int tweenGroup;
    public List<EventDelegate> onFinished = new();

    private float _factor;
    private float _direction = 1f;
    private bool _begun;
    private float _delayLeft;

    public float tweenFactor { get => _factor; set { _factor = Mathf.Clamp01(value); Sample(_factor); } }
    /// <summary>+1 playing forward, -1 in reverse.</summary>
    public float direction => _direction;

    protected override void Start() { if (!_begun) Begin(); }

    private void Begin() { _begun = true; _delayLeft = delay; }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!_begun) Begin();
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
        }
        float step = duration > 0 ? dt / duration : 1f;
        _factor += step * _direction;
        bool finished = false;
        switch (style)
        {
            case Style.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case Style.PingPong:
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -1f; }
                else if (_factor < 0f) { _factor = -_factor; _direction = 1f; }
                _factor = Mathf.Clamp01(_factor);
                break;
            default:
                if (_direction > 0 ? _factor >= 1f : _factor <= 0f) { _factor = Mathf.Clamp01(_factor); finished = true; }
                break;
        }
        Sample(_factor);
        if (!finished) return;
        Enabled = false;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onFinished); } finally { current = prev; }
    }

    /// <summary>Applies the value of a factor (eased).</summary>
    public void Sample(float factor) => OnUpdate(Ease(Mathf.Clamp01(factor)));

    private float Ease(float t) => method switch
    {
        Method.EaseIn => t * t,
        Method.EaseOut => 1f - (1f - t) * (1f - t),
        Method.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => t,
    };

    /// <summary>Sets the animated value for an eased factor 0..1.</summary>
    protected abstract void OnUpdate(float factor);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is toward the end of the chosen direction.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        if (forward ? _factor >= 1f : _factor <= 0f) _factor = forward ? 0f : 1f;
        Begin();
        Enabled = true;
    }

    /// <summary>Goes back to the start of the current direction and shows that value.</summary>
    public void ResetToBeginning()
    {
        _begun = false;
        _factor = _direction > 0 ? 0f : 1f;
        Sample(_factor);
    }

    public void Toggle() => Play(_direction < 0);

    /// <summary>Plays every tween of a group on an object (and its children) in one direction.</summary>
    public static void PlayGroup(SceneObject root, bool forward, int group = 0, bool includeChildren = true)
    {
        var list = includeChildren ? root.GetComponentsInChildren<UiTweener>(true) : new List<UiTweener>(root.GetComponents<UiTweener>());
        foreach (var t in list)
            if (t.tweenGroup == group) { t.ResetToBeginningOf(forward); t.Play(forward); }
    }

    private void ResetToBeginningOf(bool forward) { _direction = forward ? 1f : -1f; ResetToBeginning(); }

    /// <summary>Adds a tween of a kind to an object (or reuses one) and plays it from its current value.</summary>
    public static T Begin<T>(SceneObject o, float duration) where T : UiTweener, new()
    {
        var t = o.GetComponent<T>() ?? o.AddComponent<T>();
        t.duration = duration;
        t.style = Style.Once;
        t._factor = 0f; t._direction = 1f;
        t.Begin();
        t.Enabled = true;
        return t;
    }
}

/// <summary>Fades the widget or panel on its object.</summary>
public sealed class TweenAlpha : UiTweener
{
    public float from = 1f, to = 1f;
    public float value
    {
        get => GetComponent<UiWidget>()?.alpha ?? GetComponent<UiPanel>()?.alpha ?? 1f;
        set
        {
            if (GetComponent<UiWidget>() is { } w) w.alpha = value;
            else if (GetComponent<UiPanel>() is { } p) p.alpha = value;
        }
    }
    protected override void OnUpdate(float f) => value = from + (to - from) * f;
}

/// <summary>Moves its object (local position).</summary>
public sealed class TweenPosition : UiTweener
{
    public Vector3 from, to;
    public Vector3 value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    protected override void OnUpdate(float f) => value = Vector3.Lerp(from, to, f);
}

/// <summary>Scales its object (local scale).</summary>
public sealed class TweenScale : UiTweener
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    public Vector3 value { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    protected override void OnUpdate(float f) => value = Vector3.Lerp(from, to, f);
}

/// <summary>Tints the widget on its object.</summary>
public sealed class TweenColor : UiTweener
{
    public Color from = Color.White, to = Color.White;
    public Color value
    {
        get => GetComponent<UiWidget>()?.color ?? Color.White;
        set { if (GetComponent<UiWidget>() is { } w) w.color = value; }
    }
    protected override void OnUpdate(float f) => value = Color.Lerp(from, to, f);
}

/// <summary>Turns its object (local Euler angles in degrees).</summary>
public sealed class TweenRotation : UiTweener
{
    public Vector3 from, to;
    public Quaternion value { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }
    protected override void OnUpdate(float f) => value = Mathf.Euler(Vector3.Lerp(from, to, f));
}
