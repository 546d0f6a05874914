/*
 * Hands counted replies straight to the screens and parsers that read them, with no server
 * running. Each name in Readers picks a branch of the switch, which feeds one reader and stores
 * the number of rows it built; the checks after the switch are shared.
 */
using Tressvane.Client.Ads;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using static Tressvane.Client.Tests.Popups.ShopFlowTests;

namespace Tressvane.Client.Tests.Net;

/// <summary>
/// Every reader of a row list that a server reply announces by a count: the count is far beyond the two rows the
/// reply holds, and each reader builds those two rows, reads what follows them, and reports no broken row.
/// </summary>
public sealed class ReplyCountTests
{
    private const string Many = "1000000";

    /// <summary>
    /// A name here must match a case label. The gacha table has none and is handled by default, so
    /// an unmatched name would test the gacha table again.
    /// </summary>
    public static TheoryData<string> Readers => new()
    {
        "offerwall list", "small event banners", "full-screen event banners", "mail list", "reward tiers", "rank page",
        "reward tier popup", "gacha prize table",
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_count_beyond_the_rows_of_the_reply_builds_only_the_rows_it_holds(string reader)
    {
        using var h = new SceneHarness(withServer: false);
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        // Taken after the menu is up, so that only lines logged by the reader itself are checked
        // at the end.
        int logged = h.Logs.Count;
        int rows;
        switch (reader)
        {
            case "offerwall list":
                // An offer takes five fields, so the ten after the count make two rows. This
                // reader works from stored text, not from a reply object.
                Net_ST.SAVETEXT(OfferwallList.ListKey, Many + "|하버 퍼즐|com.example.a|1|a.png|x|별 모으기|com.example.b|2|b.png|y");
                rows = OfferwallList.Stored().Count;
                break;
            case "small event banners":
            {
                var widget = WidgetBanner.Build(menu.SceneObject, 0, 0, 140, 176, 10);
                widget.SceneObject.SetActive(true);
                h.Frame();  // offline it asks and finds no list stored: nothing is built
                // The name of the value comes before the count. A banner takes three fields, so
                // six fields give two.
                widget.Event(MSG_TYPE.PUBLIC_VALUE, new MSG_paser("event_urls|" + Many + "|a|one.png|https://example.com/a|b|two.png|https://example.com/b"));
                Assert.True(h.StepUntil(() => widget.Builds == 1, 100), "the list was not built");
                rows = widget.m_dicProduct.Count;
                break;
            }
            case "full-screen event banners":
            {
                var banner = Open<ScriptPopupBannerBig>(h, menu.m_PopupBigBanner);
                banner.Event(MSG_TYPE.PUBLIC_VALUE, new MSG_paser("event_urls|" + Many + "|a|one.png|https://example.com/a|b|two.png|https://example.com/b"));
                rows = banner.m_dicProduct.Count;
                break;
            }
            case "mail list":
            {
                var mail = Open<ScriptPopupMail>(h, menu.m_PopupMail);
                mail.m_mail_length = 20;
                // A mail takes seven fields. The closing bar matters: it leaves an empty last
                // field, which completes the second mail with no attachment.
                Assert.True(mail.MailParsing(new MSG_paser(Many
                    + "|m1|2026-12-24-09-30|true|admin|운영자|i:선물|gold:500|m2|2026-12-22-18-05|false|friend7|별빛소녀|m:안녕|"), false));
                rows = mail.m_dicProduct.Count;
                break;
            }
            case "reward tiers":
            {
                var tiers = new List<reward_obj>();
                // Seven fields follow the count: two tiers of three and the date. The date alone
                // makes no whole row, so it is left to be read and returned.
                Assert.Equal("2030-01-01-00", RankReplies.ReadTiers(new MSG_paser(Many + "|A위 이내|1|gem:100|A위 이내|3|gem:50|2030-01-01-00"), tiers));
                rows = tiers.Count;
                break;
            }
            case "rank page":
                // Two fields come before the count here, and each row is a name and a score.
                rows = RankReplies.ReadPage(new MSG_paser("3:5000|40|" + Many + "|질주왕|9000|바람돌이|8000"))!.Rows.Count;
                break;
            case "reward tier popup":
            {
                var ranking = Open<ScriptPopupRanking>(h, menu.m_PopupRanking);
                // The closing bar leaves one empty field after the two tiers, too little for a
                // third. Each tier adds one child to the table.
                var popup = ScriptPopupRanking_Detail.OpenFor(ranking.SceneObject, Many + "|A위 이내|1|gem:100|A위 이내|3|gem:50|");
                rows = popup!.GetComponent<ScriptPopupRanking_Detail>()!.m_info_table!.ChildCount;
                break;
            }
            default:
            {
                var gacha = Open<ScriptPopupGacha>(h, menu.m_PopupGacha);
                gacha.Event(MSG_TYPE.GACHA_MSG, new MSG_paser(Many + "|gold:100|50|1001:1|30"));
                rows = gacha.infoList.Count;
                break;
            }
        }
        Assert.Equal(2, rows);
        // The list is locked while it is walked, so that a line added meanwhile from another
        // thread cannot break the enumeration.
        lock (h.Logs) Assert.DoesNotContain(h.Logs.Skip(logged), l => l.Message.StartsWith(RankReplies.RowError, StringComparison.Ordinal));
    }
}
