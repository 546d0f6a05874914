using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>Animation ids of the gacha build file that the menus use.</summary>
public static class G_GACHA
{
    public const int GACHA__ANI_END = 40008;
    public const int GACHA__ANI_TIME_BOX_READY = 40009;
    public const int GACHA__ANI_TIME_BOX_OPENED = 40010;
    public const int GACHA__ANI_PER_GAUGE = 40011;
    public const int GACHA__ANI_PER_BOX = 40012;
    public const string GACHA__ANI_LOOP_NAME = "gacha_ani_loop";
}

/// <summary>Animation ids of the attendance build file.</summary>
public static class G_ATTENDANCE
{
    public const int ATTENDANCE__ANI_COMEON = 40001;
    public const int ATTENDANCE__ANI_CHECKING = 40002;
    public const int ATTENDANCE__ANI_CHECKED = 40003;
}

/// <summary>The wallet bar: gem, gold, both hearts with their countdowns, the point box and the timed free box.</summary>
public sealed class ScriptwidgetMoney : Component
{
    public UiLabel? m_Label_Gem, m_Label_Gold, m_Label_Heart, m_Label_Heart_Min, m_Label_Heart_Sec, m_Label_Heart2, m_Label_Heart2_Min, m_Label_Heart2_Sec;
    public VESK_SPRITE_ANI? m_BoxAni;
    public VESK_SPRITE_ANI? m_Box2Ani_box, m_Box2Ani_per;
    public UiLabel? m_Box2Ani_text;
    public SceneObject? m_num_panel, m_time_panel;
    /// <summary>The plate of the heart countdown: shown only while a heart is on its way.</summary>
    public SceneObject? m_heart_time_panel;

    public int INVEN_GEM = -1, INVEN_GOLD = -1, INVEN_HEART = -1, INVEN_HEART_SEC = -1, INVEN_HEART2 = -1, INVEN_HEART2_SEC = -1, m_Box_Point = -1;

    /// <summary>What the bar reads where no wallet has arrived yet: offline, the game says so; online, it waits with a dash.</summary>
    public const string OfflineText = "오프라인", WaitingText = "-";

    private enum WalletState { Unset, Known, Waiting, Offline }
    private WalletState _state;
    private readonly Dictionary<UiLabel, int> _figureSizes = new();

    protected override void Update() => UpdateMoney();

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Show(UiLabel? label, ref int shown, int value, Func<int, string> text)
    {
        if (shown == value) return;
        shown = value;
        if (label != null) label.text = text(value);
    }

    private static void Countdown(UiLabel? min, UiLabel? sec, ref int shown, int seconds)
    {
        if (shown == seconds) return;
        shown = seconds;
        min!.text = Num(seconds / 60);
        sec!.text = (seconds % 60).ToString("D2", CultureInfo.InvariantCulture);
    }

    /// <summary>Only a link that is up (greeted by the server) is waited on; one that is down or still connecting counts as offline.</summary>
    public static bool IsLinked(Net_ST net) => net.IsConnect() && net.Get_State() is SOCKET_STATE.MSGREADY or SOCKET_STATE.MSGWAITING;

    public void UpdateMoney()
    {
        var net = Net_ST.I;
        // Before any wallet has arrived the maximum of hearts is 0 and the counts are no values of the player's:
        // the bar says offline (or, while connected, waits) instead of showing "0" or "0/0".
        var state = net.INVEN_HEART_MAX > 0 ? WalletState.Known : IsLinked(net) ? WalletState.Waiting : WalletState.Offline;
        if (state != _state)
        {
            _state = state;
            INVEN_GEM = INVEN_GOLD = INVEN_HEART = int.MinValue;
            // The word takes a smaller size than the figures, so it stays inside its pill.
            foreach (var l in new[] { m_Label_Gem, m_Label_Gold, m_Label_Heart })
            {
                if (l == null) continue;
                if (!_figureSizes.TryGetValue(l, out int size)) _figureSizes[l] = size = l.fontSize;
                l.fontSize = state == WalletState.Offline ? size * 4 / 5 : size;
            }
        }
        if (state == WalletState.Known)
        {
            Show(m_Label_Gem, ref INVEN_GEM, net.INVEN_GEM, Num);
            Show(m_Label_Gold, ref INVEN_GOLD, net.INVEN_GOLD, Num);
        }
        else if (INVEN_GEM == int.MinValue)
        {
            INVEN_GEM = INVEN_GOLD = -1;
            string text = state == WalletState.Offline ? STM.Trans(OfflineText) : WaitingText;
            foreach (var l in new[] { m_Label_Gem, m_Label_Gold, m_Label_Heart }) if (l != null) l.text = text;
        }

        if (m_Box2Ani_box != null && m_Box2Ani_per != null && m_Box2Ani_text != null)
        {
            int point = STD.I.PLAYING_POINT;
            if (m_Box_Point != point)
            {
                m_Box_Point = point;
                m_Box2Ani_text.text = Num(point) + "%";
                m_Box2Ani_box.SetAnimation(point < 100 ? G_GACHA.GACHA__ANI_PER_BOX : G_GACHA.GACHA__ANI_TIME_BOX_READY);
                m_Box2Ani_per.SetTime(Math.Clamp(point, 0, 100) / 100f);
            }
        }

        if (state == WalletState.Known && INVEN_HEART != net.INVEN_HEART)
        {
            INVEN_HEART = net.INVEN_HEART;
            if (m_Label_Heart != null) m_Label_Heart.text = Num(net.INVEN_HEART) + "/" + Num(net.INVEN_HEART_MAX);
        }
        // With the hearts full (or not known) no heart is on its way: no countdown, never "0:00".
        bool refilling = state == WalletState.Known && net.INVEN_HEART < net.INVEN_HEART_MAX;
        if (m_heart_time_panel != null && m_heart_time_panel.ActiveSelf != refilling) m_heart_time_panel.SetActive(refilling);
        if (m_Label_Heart_Min != null && m_Label_Heart_Sec != null) Countdown(m_Label_Heart_Min, m_Label_Heart_Sec, ref INVEN_HEART_SEC, net.INVEN_HEART_SEC);
        Show(m_Label_Heart2, ref INVEN_HEART2, net.INVEN_HEART2, Num);
        if (m_Label_Heart2_Min != null && m_Label_Heart2_Sec != null) Countdown(m_Label_Heart2_Min, m_Label_Heart2_Sec, ref INVEN_HEART2_SEC, net.INVEN_HEART2_SEC);

        m_num_panel?.SetActive(net.INVEN_HEART2 > 0);
        m_time_panel?.SetActive(net.INVEN_HEART2 != net.INVEN_HEART2_MAX);

        if (m_BoxAni != null)
        {
            var touch = m_BoxAni.GetComponent<UiCollider>() ?? (Component?)m_BoxAni.GetComponent<BoxCollider>();
            if (touch != null) touch.Enabled = net.INVEN_HEART2 > 0;
            int want = net.INVEN_HEART2 <= 0 ? G_GACHA.GACHA__ANI_TIME_BOX_OPENED : G_GACHA.GACHA__ANI_TIME_BOX_READY;
            if (m_BoxAni.GetAnimationID() != want) m_BoxAni.SetAnimation(want);
        }
    }
}

/// <summary>The ticker: scrolls its label from right to left and lets it enter again at the right edge.</summary>
public sealed class ScriptTop : Component
{
    public SceneObject? m_Scroll_back;
    public SceneObject? m_Scroll_label;
    public SceneObject? m_Time_label;

    protected override void Update()
    {
        var label = m_Scroll_label?.GetComponent<UiLabel>();
        if (label == null) return;
        var t = m_Scroll_label!.Transform;
        if (t.LocalPosition.X + label.width > 0) t.Translate(new System.Numerics.Vector3(-Time.DeltaTime / 5f, 0, 0));
        else t.LocalPosition = new System.Numerics.Vector3(m_Scroll_back?.GetComponent<UiWidget>()?.width ?? 0, 0, 0);
    }
}

/// <summary>Dims, disables and covers a button that needs the server while the client is offline.</summary>
public sealed class ScriptOfflineGuard : Component
{
    /// <summary>The template path of the offline icon that covers the button.</summary>
    public string m_Icon = "";
    public SceneObject? m_InstantIcon;
    public bool m_isOnline = true;

    private UiButton? Button => GetComponent<UiButton>();

    protected override void Start()
    {
        if (m_Icon.Length == 0) return;
        m_InstantIcon = Templates.Instantiate(m_Icon);
        if (m_InstantIcon == null) return;
        m_InstantIcon.SetActive(false);
        m_InstantIcon.SetParent(SceneObject.Parent, false);
        var own = (UiWidget?)GetComponent<VESK_UIKIT>() ?? GetComponent<UiWidget>();
        var icon = m_InstantIcon.GetComponent<UiWidget>();
        if (icon != null) icon.depth = (own?.depth ?? 0) + 1;
    }

    protected override void Update()
    {
        if (m_InstantIcon != null && m_InstantIcon.IsAlive())
        {
            m_InstantIcon.Transform.LocalScale = Transform.LocalScale;
            m_InstantIcon.Transform.LocalPosition = Transform.LocalPosition + new System.Numerics.Vector3(0, 0, -1);
        }
        bool online = Net_ST.I.IsConnect();
        if (online == m_isOnline) return;
        m_isOnline = online;
        Apply(online);
    }

    private void Apply(bool open)
    {
        var b = Button;
        if (b != null)
        {
            b.defaultColor = b.defaultColor.WithAlpha(open ? 1f : 0.2f);
            b.isEnabled = open;
        }
        if (m_InstantIcon != null && m_InstantIcon.IsAlive()) m_InstantIcon.SetActive(!open);
    }

    /// <summary>Opens the button while offline for content that needs no server; the remembered state stays.</summary>
    public void OnOpen() => Apply(true);

    protected override void OnEnable()
    {
        if (!m_isOnline && m_InstantIcon != null && m_InstantIcon.IsAlive()) m_InstantIcon.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!m_isOnline && m_InstantIcon != null && m_InstantIcon.IsAlive()) m_InstantIcon.SetActive(false);
    }

    protected override void OnDestroy() => Destroy(m_InstantIcon);
}
