using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>The reward tiers of a ranking: one row per tier with its condition in words, the item and the amount.</summary>
public sealed class ScriptPopupRanking_Detail : ScriptPopupWindow
{
    public SceneObject? m_titleLabel;
    public SceneObject? m_info_panel, m_info_table;
    public Template? m_row_info;
    public bool m_tableinfoRepaint;

    protected override string CloseLogText => "랭킹 닫기 요청";

    public void Init(string _title, string _info)
    {
        Text(m_titleLabel, _title);
        Parsing_Info(_info);
    }

    /// <summary>The condition of a tier in words, with "{0}" for its threshold: looked up in the lang table like every text.</summary>
    public const string ScoreAtLeast = "{0}점 이상", RankWithin = "{0}위 이내", RankBelow = "{0}위 이외", ShareWithin = "상위 {0}% 이내";

    /// <summary>The condition of a tier in words, in the player's language.</summary>
    public static string ConditionText(string condition, string a) => STM.Trans(condition switch
    {
        "A점 이상" => ScoreAtLeast,
        "A위 이내" => RankWithin,
        "A위 이외" => RankBelow,
        _ => ShareWithin,
    }).Replace("{0}", a, StringComparison.Ordinal);

    /// <summary>
    /// Builds the rows. A tier that does not parse is logged and ends the list, keeping the rows before it: the
    /// popup is still placed and can be closed.
    /// </summary>
    public void Parsing_Info(string _text)
    {
        var msg = new MSG_paser(_text);
        m_tableinfoRepaint = true;
        if (!TryInt(msg.NextToken(), out int count))
        {
            Log.Error(RankReplies.RowError + "0]열 에러:" + "tier count '" + msg.Token + "' is not a number");
            return;
        }
        count = msg.RowsHeld(count, 3);
        for (int i = 0; i < count; i++)
        {
            string condition = msg.NextToken(), a = msg.NextToken(), reward = msg.NextToken();
            if (reward.Length == 0 || reward.Split(',').Any(e => !e.Contains(':')))
            {
                Log.Error(RankReplies.RowError + N(i) + "]열 에러:" + "reward '" + reward + "' is not a list of id:amount");
                return;
            }
            var row = MakeRow(m_row_info, m_info_table, "Item_" + N(i));
            if (row == null) return;
            foreach (var entry in reward.Split(','))
            {
                var parts = entry.Split(':');
                int item = ItemRow(parts[0]);
                if (item < 0) continue;
                Text(row, "Label_<#151>순위", ConditionText(condition, a));
                Text(row, "Label_<#151>아이템명", ItemName(item));
                Text(row, "Label_갯수", "x" + parts[1]);
                ItemIcon(row.Find("Sprite_아이콘"), item);
                break;
            }
            row.SetActive(true);
        }
    }

    /// <summary>Opens the tier list of a ranking where the ranking stands, with the text of its last tier reply.</summary>
    public static SceneObject? OpenFor(SceneObject ranking, string info)
    {
        var template = Templates.Load(Tressvane.Client.Toolkit.STM.TemplateFolder + ScriptPopupRanking.DetailTemplateName);
        if (template == null) return null;
        var obj = template.Instantiate();
        obj.SetActive(true);
        obj.GetComponent<ScriptPopupRanking_Detail>()?.Init("랭킹 보상", info);
        PlaceBeside(obj, ranking);
        return obj;
    }

    /// <summary>Puts a popup where its opener stands: under the opener's parent, one step in front, at the opener's depth.</summary>
    public static void PlaceBeside(SceneObject popup, SceneObject opener)
    {
        popup.SetParent(opener.Parent, false);
        popup.Transform.LocalScale = opener.Transform.LocalScale;
        popup.Transform.LocalPosition = opener.Transform.LocalPosition + new Vector3(0, 0, -1);
        var panel = popup.GetComponent<UiPanel>();
        var own = opener.GetComponent<UiPanel>();
        if (panel != null && own != null) panel.depth = own.depth;
    }

    protected override void Update()
    {
        if (m_tableinfoRepaint)
        {
            m_tableinfoRepaint = false;
            Relayout(m_info_table, m_info_panel);
        }
        base.Update();
    }
}
