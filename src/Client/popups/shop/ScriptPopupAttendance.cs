/*
 * Fills the login board in two server steps. Start asks for the reward list, Board puts each
 * reward into its day's slot and then asks for the player's day count, and Checks marks the slots
 * from that count. Update meanwhile switches the current day's check from its first animation to a
 * looping one.
 */
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// The daily login board: one slot per day with its reward, a check on each day already rewarded and the
/// animated check on the current day. It only shows; it asks for no reward.
/// </summary>
public sealed class ScriptPopupAttendance : ScriptPopupWindow<ScriptPopupAttendance.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CALL_REWARD = 3, CLOSE_ANI = 4, CLOSED = 5 }

    public SceneObject? m_panel;
    public VESK_SPRITE_ANI? m_check;
    public SceneObject? m_day_zero_name;

    public ScriptPopupAttendance() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "출석보상 닫기 요청";

    /// <summary>
    /// Drops the last character of the day-zero slot's name: "Day0" gives "Day", so Slot(3) looks
    /// for "Day3".
    /// </summary>
    private string Prefix => m_day_zero_name is { Name.Length: > 0 } d ? d.Name[..^1] : "Day";

    public SceneObject? Slot(int day) => m_panel?.Find(Prefix + day.ToString(CultureInfo.InvariantCulture));

    protected override void Awake() => m_check?.SceneObject.SetActive(false);

    protected override void Start()
    {
        base.Start();
        Net_ST.I.Call_PublicValue(this, "login_goods");
        Log.Info("[로그인 굿즈 콜]");
    }

    protected override void Update()
    {
        base.Update();
        // The check stays hidden until Checks places it; once its first animation has paused, the
        // looping one takes over.
        if (m_check != null && m_check.SceneObject.ActiveSelf && m_check.m_isPause)
        {
            m_check.m_isLoop = true;
            m_check.SetAnimation(G_ATTENDANCE.ATTENDANCE__ANI_CHECKED);
        }
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        switch (_msg_type)
        {
            case MSG_TYPE.PUBLIC_VALUE when _msg != null:
                Board(_msg);
                return;
            case MSG_TYPE.VALUE_GET when _msg != null:
                Checks(_msg);
                return;
            // A reward list or day count that arrives without a message also ends here.
            default:
                STM.Default_Event(this, Transform.Parent, _msg_type, _msg);
                return;
        }
    }

    private void Board(MSG_paser msg)
    {
        Log.Info("[login_goods]:" + msg.GetText());
        if (msg.NextToken() != "login_goods") Log.Error("네트워크 에러 login_goods: 원하지않는값 전달");
        // A count that is not a number becomes 0; the 2 is the number of tokens read per row.
        int n = msg.RowsHeld(int.TryParse(msg.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c) ? c : 0, 2);
        for (int i = 0; i < n; i++)
        {
            string key = msg.NextToken(), reward = msg.NextToken();
            if (key.Length == 0) break;
            // A row with a bad number, a missing amount, an unknown item or no slot is logged and
            // skipped, so the remaining days still show.
            try { ShowDay(key, reward); }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException or OverflowException)
            {
                Log.Warning("출석 보상 " + key + " 표시 안 함: " + e.Message);
            }
        }
        // Asked only after the rows are handled, even when some were skipped.
        Net_ST.I.Call_PrivateValGet(this, "login_reward");
    }

    private void ShowDay(string key, string reward)
    {
        // "Lo3" gives day 3.
        int day = int.Parse(key.Replace("Lo", ""), CultureInfo.InvariantCulture);
        var parts = reward.Split(':');
        int row = ShopCommon.ItemRow(parts[0]);
        // Item, amount and slot are all checked before the slot is changed, so a row rejected by
        // them leaves it untouched.
        if (row < 0) throw new KeyNotFoundException(ShopCommon.MismatchLog("login_goods", parts[0]));
        int count = int.Parse(parts[1], CultureInfo.InvariantCulture);
        var slot = Slot(day) ?? throw new KeyNotFoundException("no slot " + Prefix + day);
        ShopCommon.SetIcon(slot.Find("Sprite item"), row);
        var label = slot.Find("Label count")?.GetComponent<UiLabel>();
        if (label != null)
        {
            label.text = "x" + ShopCommon.N(count);
            // A single item shows no amount.
            label.Enabled = count > 1;
        }
    }

    private void Checks(MSG_paser msg)
    {
        if (!int.TryParse(msg.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c))
        {
            Log.Error("출석 일수 오류: " + msg);
            return;
        }
        STD.I.m_attendanceCount = c;
        // With c = 2, slots 0 and 1 get the plain check and slot 2 the animated one; a negative
        // count marks nothing.
        for (int d = 0; d <= c; d++)
        {
            var slot = Slot(d);
            // Checks set on earlier slots remain, and the count is already stored.
            if (slot == null) { Log.Error("출석 칸 없음: " + Prefix + d); return; }
            if (d < c) slot.Find("Sprite check")?.SetActive(true);
            else if (m_check != null)
            {
                m_check.SceneObject.SetActive(true);
                m_check.Transform.Position = slot.Transform.Position + new System.Numerics.Vector3(0, 0, -0.1f);
            }
        }
    }
}
