/*
 * Fills a table with one clickable row for each TABLE_LANG_X value, labelled from the lang table.
 * SetLayout builds the rows and two dictionaries keyed by row object, one giving the shown name
 * and the other the enum member's name. ClickLang turns that member into the stored code and opens
 * a notice, whose OK returns through CallBack and loads the boot scene. Placing the rows is left
 * to Update.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>The display language: one row per language of the lang table; a pick is stored and the game restarts.</summary>
public sealed class ScriptPopupLanguage : ScriptPopupWindow, NetEventReceiver
{
    public const string RestartTag = "ok_CI페이지로이동";

    public SceneObject? m_lang_item_panel, m_lang_item_table;
    public Template? m_RowBase_item;
    public readonly Dictionary<SceneObject, string> m_dic_Items = new();
    public readonly Dictionary<SceneObject, string> m_dic_ids = new();
    public bool m_tableRepaint;

    protected override void Start()
    {
        base.Start();
        SetLayout();
    }

    public void SetLayout()
    {
        m_tableRepaint = true;
        // Rows of an earlier call go first, so a second call leaves no duplicates; the dictionary
        // is cleared only after the loop that enumerates it.
        foreach (var row in m_dic_Items.Keys) { row.SetActive(false); SceneObject.DestroyImmediate(row); }
        m_dic_Items.Clear();
        m_dic_ids.Clear();
        try
        {
            foreach (var lang in Enum.GetValues<TABLE_LANG_X>())
            {
                string name = STM.Table_Text("lang", (int)lang, (int)TABLE_LANG_Y.NAME);
                var row = MakeRow(m_RowBase_item, m_lang_item_table, "Item_" + N((int)lang));
                // A row that cannot be built ends the list; the rows already added stay usable.
                if (row == null) break;
                if (row.ChildCount > 0) Text(row.GetChild(0), name);
                OnClick(row, () => ClickLang(row));
                m_dic_Items[row] = name;
                m_dic_ids[row] = lang.ToString();
                row.SetActive(true);
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or KeyNotFoundException or IOException or FormatException)
        {
            Log.Error("SetLayout 에러:" + e.Message);
        }
    }

    protected override void Update()
    {
        var own = GetComponent<UiPanel>();
        var rows = m_lang_item_panel?.GetComponent<UiPanel>();
        // Keeps the rows' panel above the popup's own: with both at depth 5, the rows move to 6.
        if (own != null && rows != null && own.depth >= rows.depth) rows.depth = own.depth + 1;
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            Relayout(m_lang_item_table, m_lang_item_panel);
        }
        base.Update();
    }

    public void ClickLang(SceneObject row)
    {
        if (!m_dic_ids.TryGetValue(row, out var member)) return;
        STM.Lang_X = -1;
        string code = member.ToLowerInvariant();
        // The code is set and saved before the notice opens, so the pick stands even if its OK is
        // not pressed.
        Net_ST.I.m_LANG = code;
        Net_ST.SAVETEXT("SELECT_LANG", code);
        STM.PopupOk(this, Transform, m_dic_Items[row], "게임을 재시작 합니다.", nameof(CallBack), RestartTag);
    }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        if (_type == RestartTag) Tressvane.Engine.Scenes.Load(STM.BootScene);
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
}
