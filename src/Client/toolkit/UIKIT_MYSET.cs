using System.Numerics;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// General widget helpers that templates bind by name: enable or disable the object, load a scene, destroy
/// an object, glide towards another object; and settings to delete the object at wake, swap its sprite on
/// iOS, keep its panel one above a base panel, or hide it once its sprite animation has stopped.
/// </summary>
public sealed class UIKIT_MYSET : Component
{
    /// <summary>A step below this size is the last: it is made ten times larger and the glide stops.</summary>
    public const float TrackEnd = 0.0001f;

    public string m_target_scene = "";
    public string m_sprite_apple = "";
    public SceneObject? m_target;
    public bool m_isX_tracking, m_isY_tracking;
    public UiPanel? m_basePanel;
    public bool m_isSelfDelete;
    public bool m_isSelfUnView_VESK;

    protected override void Awake()
    {
        if (m_isSelfDelete) Destroy(SceneObject);
        if (m_sprite_apple.Length == 0) return;
        if (Platform.Kind == RuntimePlatform.IPhone && GetComponent<UiSprite>() is { } sprite)
        {
            sprite.spriteName = m_sprite_apple;
            sprite.MakePixelPerfect();
        }
        m_sprite_apple = "";
    }

    protected override void Update()
    {
        if (m_basePanel != null && GetComponent<UiPanel>() is { } own) own.depth = m_basePanel.depth + 1;
        if (m_isSelfUnView_VESK)
        {
            var player = GetComponent<VESK_SPRITE_ANI>();
            if (player == null) { m_isSelfUnView_VESK = false; return; }
            if (player.m_isPause) SceneObject.SetActive(false);
        }
        // A target that is gone ends the glide where the object stands.
        if ((m_isX_tracking || m_isY_tracking) && !SceneObject.IsAlive(m_target)) { m_isX_tracking = m_isY_tracking = false; return; }
        if (m_isX_tracking) m_isX_tracking = Glide(0);
        if (m_isY_tracking) m_isY_tracking = Glide(1);
    }

    /// <summary>Closes a fifth of the gap on one axis; false once the last step is made.</summary>
    private bool Glide(int axis)
    {
        var own = Transform.Position;
        var target = m_target!.Transform.Position;
        float step = ((axis == 0 ? target.X - own.X : target.Y - own.Y)) / 5f;
        bool goOn = MathF.Abs(step) >= TrackEnd;
        if (!goOn) step *= 10f;
        Transform.Position = axis == 0 ? own + new Vector3(step, 0, 0) : own + new Vector3(0, step, 0);
        return goOn;
    }

    public void UTIL_Enable() => SceneObject.SetActive(true);
    public void UTIL_Disable() => SceneObject.SetActive(false);

    public void UTIL_씬이동()
    {
        if (m_target_scene.Length > 0) Tressvane.Engine.Scenes.Load(m_target_scene);
    }

    public void UTIL_삭제(SceneObject _target) => Destroy(_target);

    public void UTIL_X추적(SceneObject _target) { m_target = _target; m_isX_tracking = true; }
    public void UTIL_Y추적(SceneObject _target) { m_target = _target; m_isY_tracking = true; }
}

/// <summary>Switches the kit's play-sound component on its object with the sound-effect option.</summary>
public sealed class UIPlaySoundExtension : Component
{
    public UiPlaySound? m_target;
    public bool m_beforState = true;

    protected override void Start()
    {
        m_target = GetComponent<UiPlaySound>();
        if (m_target == null) { Enabled = false; return; }
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        bool fx = STD.I.OPTION_FX;
        if (fx == m_beforState || m_target == null) return;
        m_beforState = fx;
        m_target.Enabled = fx;
    }
}

/// <summary>A handler of the back key in the stack that <see cref="BackButtonMng"/> keeps.</summary>
public interface BackButton_Event
{
    /// <summary>True when the handler has taken the key.</summary>
    bool BackButtonEvent();
}

/// <summary>The back-key stack: on a release it asks the handlers, newest first, until one takes the key.</summary>
public sealed class BackButtonMng : Component
{
    public const string ObjectName = "BackButtonMng";
    public readonly List<BackButton_Event> _backBtnList = new();
    private static BackButtonMng? s_instance;

    /// <summary>The manager of the process: found in the loaded scenes or made (and kept) on first use.</summary>
    public static BackButtonMng Instance
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive()) return s_instance;
            s_instance = SceneObject.FindComponent<BackButtonMng>(true);
            if (s_instance != null) return s_instance;
            var o = new SceneObject(ObjectName);
            o.Keep();
            return s_instance = o.AddComponent<BackButtonMng>();
        }
    }

    /// <summary>The manager if there is one (none while the program shuts down); callers test it before unregistering.</summary>
    public static BackButtonMng? InstanceIfAlive => s_instance != null && s_instance.IsAlive() ? s_instance : null;

    public void addBackButton(BackButton_Event eventClass)
    {
        if (!_backBtnList.Contains(eventClass)) _backBtnList.Add(eventClass);
    }

    public void removeBackButton(BackButton_Event eventClass) => _backBtnList.Remove(eventClass);

    protected override void Update()
    {
        if (!Input.GetKeyUp(Key.Escape)) return;
        // Counting down keeps the walk sound when a handler unregisters itself while it is called.
        for (int i = _backBtnList.Count - 1; i >= 0; i--)
        {
            if (i >= _backBtnList.Count) continue;
            if (_backBtnList[i].BackButtonEvent()) break;
        }
    }
}
