/*
 * Opens one chosen popup without a server and fills it with canned data, so that it can be looked
 * at with content. Start sets up the game globals, marks the network unreachable, sets the
 * nickname and starts Show, which creates a parent panel and branches on Popup. The mail and
 * ranking cases pass reply texts through the popups' own parsers, so the field order here must
 * match what those parsers read. The exit and recommended-games cases instead store a list and
 * pictures beforehand, because that popup builds its rows from stored data when it is not
 * connected.
 */
using System.Collections;
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// A desktop look at one popup of the mailbox, ranking, option and exit screens, filled with replies of the
/// shapes the game server sends, offline (nothing is sent): for screenshots of each popup with content.
/// </summary>
public sealed class MailPopupShowcase : Component
{
    /// <summary>
    /// Show reads this once it is started from Start, so it must be set before then; a value that
    /// matches no case leaves just the empty parent panel on screen.
    /// </summary>
    public string Popup = "Mail";

    /// <summary>
    /// The tier count, then condition, threshold and reward for each tier. The closing bar leaves
    /// room for the season end, which the ranking case appends and the detail case leaves empty.
    /// </summary>
    private const string Tiers = "3|A위 이내|1|gem:100,gold:500|A위 이내|3|gem:50|A% 이내|10|gold:1000|";

    protected override void Start()
    {
        G.Init();
        Platform.Reachability = NetworkReachability.NotReachable;
        // Must equal the third name in RankPage, whose own rank is 3, so that the label and the
        // list agree.
        STD.I.m_myNick = "달리는토끼";
        StartTask(Show());
    }

    private SceneObject PopupParent()
    {
        var parent = new SceneObject("PopupParent");
        parent.SetParent(SceneObject, false);
        parent.Transform.LocalPosition = new Vector3(0, 0, -10);
        parent.AddComponent<UiPanel>().depth = 50;
        return parent;
    }

    private static SceneObject? Open(SceneObject parent, string template)
    {
        var t = Templates.Load(STM.TemplateFolder + template);
        if (t == null) return null;
        var obj = t.Instantiate();
        obj.SetParent(parent, false);
        var panel = obj.GetComponent<UiPanel>();
        // Above the parent's 50; a list panel with a ScriptInnerPanel then follows at this depth
        // plus its offset.
        if (panel != null) panel.depth = 60;
        obj.SetActive(true);
        return obj;
    }

    private IEnumerator Show()
    {
        var parent = PopupParent();
        switch (Popup)
        {
            case "Mail":
            case "MailDetail":
            {
                var mail = Open(parent, "PopupMail")?.GetComponent<ScriptPopupMail>();
                yield return null;
                mail?.Event(MSG_TYPE.MAIL_LIST, new MSG_paser(MailList));
                if (Popup == "MailDetail" && mail != null)
                {
                    yield return new WaitForSecondsRealtime(0.3f);
                    // The detail reply carries no mail id, so the clicked mail is set first; it is
                    // the first row of MailList.
                    mail.m_click_mail_id = "mail1";
                    mail.MailDetail(new MSG_paser("2026-12-24-09-30|admin|운영자|i:크리스마스 선물|메리 크리스마스!\n연말 선물로 골드와 보석을 보내 드려요.\n즐거운 달리기 되세요.|gold:500,gem:10,1001:2,url:www.quillmoss.example/event"));
                }
                break;
            }
            case "Ranking":
            {
                var rank = Open(parent, "PopupRanking")?.GetComponent<ScriptPopupRanking>();
                if (rank == null) break;
                Tressvane.Client.Game.GameData.Instance._rankPlayCount = 2;  // shown only: nothing is saved
                rank.Init(ScriptPopupRanking.Title, ScriptPopupRanking.WeekType);
                yield return null;
                // The end is cut to the full hour, so the label shows up to an hour less than 2d
                // 6h: at 10:20 UTC the end is 16:00 two days later, giving "2d 5h 40m". The tiers
                // go in before the page, so the reward list is filled when the ranks arrive.
                rank.Event(MSG_TYPE.RANK_INFO, new MSG_paser(Tiers + DateTime.UtcNow.AddDays(2).AddHours(6).ToString("yyyy-MM-dd-HH", System.Globalization.CultureInfo.InvariantCulture)));
                rank.Event(MSG_TYPE.RANK_MY, new MSG_paser(RankPage));
                break;
            }
            case "RankingDetail":
            {
                Open(parent, "PopupRanking_Detail")?.GetComponent<ScriptPopupRanking_Detail>()?.Init("랭킹 보상", Tiers);
                break;
            }
            case "MultiRanking":
            {
                var multi = Open(parent, "PopupMultiRanking")?.GetComponent<ScriptPopupMultiRanking>();
                multi?.Init(true);
                break;
            }
            case "Option":
                Open(parent, "PopupOption");
                break;
            case "Language":
                Open(parent, "PopupLanguage");
                break;
            case "LeaveAccount":
                Open(parent, "PopupLeaveAccount");
                break;
            case "Exit":
            case "Others":
                // Must come before the popup opens, since its list check starts as soon as it is
                // enabled.
                StoreOfferwallPictures();
                var type = Popup == "Exit" ? ScriptPopupExit.POPUP_TYPE.EXIT : ScriptPopupExit.POPUP_TYPE.OTHERS;
                STM.PopupExit(this, parent.Transform, type == ScriptPopupExit.POPUP_TYPE.EXIT ? "게임 종료" : "추천 게임", type == ScriptPopupExit.POPUP_TYPE.EXIT ? "게임을 종료 하시겠습니까?" : "---", null, null, null, null, type);
                break;
        }
    }

    /// <summary>
    /// The row count, then seven fields per mail; a mail without attachments still keeps its last
    /// bar, or the following fields would shift.
    /// </summary>
    private static string MailList => string.Join("|",
        "4",
        "mail1|2026-12-24-09-30|true|admin|운영자|i:크리스마스 선물|gold:500,gem:10,1001:2",
        "mail2|2026-12-22-18-05|true|friend7|별빛소녀|m:같이 달려요!|",
        "mail3|2026-12-20-11-40|false|friend3|펭귄대장|v:방문|",
        "mail4|2026-12-18-08-00|false|admin|운영자|i:주간 랭킹 보상|gem:50");

    private static string RankPage
    {
        get
        {
            string[] nicks = { "질주왕", "바람돌이", "달리는토끼", "초코칩", "별빛소녀", "펭귄대장", "무지개", "번개", "솜사탕", "하늘색", "감자칩", "꼬마곰" };
            var rows = nicks.Select((n, i) => n + "|" + (52000 - i * 3100).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Gives "3:45800|1240|12|" and then name and score pairs; 45800 is also the score of
            // the third row, 52000 - 2 * 3100.
            return "3:" + (52000 - 2 * 3100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|1240|" + nicks.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + string.Join("|", rows);
        }
    }

    /// <summary>Stores an offerwall list of three games and puts their pictures into the picture cache, as a visit would have.</summary>
    private static void StoreOfferwallPictures()
    {
        var colours = new uint[] { 0xE8594AFF, 0x4A8FE8FF, 0x5CC46BFF };
        var names = new[] { "Harbor Puzzle Days", "Skyline Farm", "Pocket Pastry Shop" };
        // The leading count must follow the length of the arrays; with five fields per game the
        // list has 1 + 3 * 5 = 16 fields.
        var fields = new List<string> { "3" };
        for (int i = 0; i < colours.Length; i++)
        {
            string url = "http://promo.quillmoss.example/game" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            fields.AddRange(new[] { names[i], "com.quillmoss.game" + i, "", url, "" });
            Cache(url, 520, 200, colours[i]);
            // The icon list asks for the "_i" variant of the address, game0_i.png for game0.png,
            // so it needs its own cached picture.
            Cache(ScriptPopupExit.Variant(url, "_i"), 116, 116, colours[i]);
        }
        Net_ST.SAVETEXT(ScriptPopupExit.VerKey, "3");
        Net_ST.SAVETEXT(ScriptPopupExit.ListKey, string.Join("|", fields));
    }

    private static void Cache(string url, int w, int h, uint rgba)
    {
        var root = PathHelper.persistentDataPath;
        if (root == null) return;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                // Brightness rises from 0.75 at the left edge to almost 1 at the right; halfway
                // across, a channel of 232 becomes 203, or 182 in a darker stripe.
                float shade = 0.75f + 0.25f * x / w;
                // Integer division groups x + y into diagonal bands of 24: sums 0 to 23 are
                // bright, 24 to 47 darker.
                bool stripe = (x + y) / 24 % 2 == 0;
                px[o] = (byte)(((rgba >> 24) & 0xFF) * shade * (stripe ? 1f : 0.9f));
                px[o + 1] = (byte)(((rgba >> 16) & 0xFF) * shade * (stripe ? 1f : 0.9f));
                px[o + 2] = (byte)(((rgba >> 8) & 0xFF) * shade * (stripe ? 1f : 0.9f));
                // Pixels are opaque whatever the low byte of the colour says.
                px[o + 3] = 255;
            }
        // The name comes from the same address the popup will ask for, so the file is found in the
        // cache under that address.
        var path = Path.Combine(root, STM.BannerFolder, STM.CacheFileName(url));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(px, w, h));
    }
}
