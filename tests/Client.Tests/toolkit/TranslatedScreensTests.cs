using System.Text.RegularExpressions;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

/// <summary>
/// The screens a player reads most, in the language picked through the language popup: the menu, the popups its
/// buttons open (with their detail popups), the dialogs of its videos, hearts, banner, visits and lost or missing
/// answers, the offline notes, and a world's clear at the end of its last stage show no Korean but names; and the
/// Korean game shows no English on them.
/// </summary>
public sealed partial class TranslatedScreensTests
{
    [GeneratedRegex("[\uAC00-\uD7A3\u3131-\u318E]")]
    private static partial Regex Hangul();

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    /// <summary>Where the screens are read: the menu online, the menu offline, a world's last stage played to its clear.</summary>
    public enum Where { Online, Offline, WorldEnd }

    /// <summary>
    /// Labels that show what players, the server or the item table name (nicknames, mail titles, senders and bodies,
    /// items, products, the recommended games), and the native ad's creative, which its network writes: shown as they
    /// come in every language.
    /// </summary>
    private static readonly string[] NameLabels =
    {
        "Label_Nick", "Label_<#112>닉네임", "Label_닉네임", "Label_타이틀", "Label_발송자", "Label_Mail", "Label_Body",
        "Label_Sender", "Label_아이템명", "Label_아이템이름", "Label_상품이름", "Label_Name", "Label_Desc", "Label_<#151>아이템명",
        "name",
    };
    private const string AdCreative = "NativeAd";

    /// <summary>The menu online with the house games and their pictures (its promotion card shows one), or offline.</summary>
    private static MailMenuHarness Menu(PictureServer? pictures)
    {
        var m = pictures != null ? new MailMenuHarness(s => { s.SeedDesktopDemo(); s.Pictures = pictures; }) : new MailMenuHarness(withServer: false);
        m.BootToMenu();
        // The recommended games are one of the screens read: the harness leaves them open from here on.
        m.H.CloseRecommendedGames = false;
        if (pictures != null) m.Session.GrantItem(m.Session.LoggedIn, 1001, 2);
        return m;
    }

    private static void PickLanguage(SceneHarness h, string code)
    {
        SceneHarness.MainMenu!.Show_Option();
        MailMenuHarness.WaitReady<ScriptPopupOption>(h).Button_Language();
        var popup = MailMenuHarness.WaitReady<ScriptPopupLanguage>(h);
        var row = popup.m_dic_ids.Single(r => r.Value.Equals(code, StringComparison.OrdinalIgnoreCase)).Key;
        popup.ClickLang(row);
        SceneHarness.PressOk(h.WaitForDialog(popup.m_dic_Items[row]));
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == STM.BootScene));
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady), "the menu after the restart");
        h.Frame(); // labels translate in their first frame
    }

    /// <summary>Every label a player sees under a root, with its path, except the name labels (and their shadows).</summary>
    private static IEnumerable<(string Path, string Text)> Shown(SceneObject root)
    {
        foreach (var l in root.GetComponentsInChildren<UiLabel>())
        {
            if (!l.SceneObject.ActiveInHierarchy || !l.Enabled || l.text.Length == 0) continue;
            var owner = l.SceneObject.Name == "Shadow" ? l.SceneObject.Parent! : l.SceneObject;
            if (NameLabels.Contains(owner.Name) || PathOf(owner).Contains("/" + AdCreative + "/", StringComparison.Ordinal)) continue;
            yield return (PathOf(l.SceneObject), l.text);
        }
    }

    private static IEnumerable<string> Wrong(string screen, SceneObject root, Func<string, bool> wrong)
        => Shown(root).Where(s => wrong(s.Text)).Select(s => screen + ": " + s.Path + " = " + s.Text.ReplaceLineEndings("\\n"));

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// The screens a menu button opens: a popup (its replies landed), then, where it has one, its detail popup or
    /// dialog; each is read as it stands. Online also the dialogs a player meets when a visit earns its reward, when a
    /// sale's answer is lost on the way and when the server never answers.
    /// </summary>
    private static IEnumerable<(string Name, Action Open)> Screens(MailMenuHarness m, bool online)
    {
        var menu = m.Menu;
        if (!online)
        {
            yield return ("exit", menu.Show_Back);
            yield return ("bag", menu.Show_Inven);
            yield return ("mailbox", menu.Show_Mail);
            yield return ("hearts", menu.Show_Hearts);
            yield return ("no event banner", () => AwaitDialog(m, menu.Show_BigBanner_reset));
            yield break;
        }
        yield return ("options", menu.Show_Option);
        yield return ("tutorial", () => ((ScriptPopupOption)Open(m, menu.Show_Option)).Button_Tutorial());
        yield return ("mailbox", menu.Show_Mail);
        yield return ("mail", () =>
        {
            Open(m, menu.Show_Mail);
            // The welcome gift: a mail with attachments and a text.
            MailMenuHarness.Click(MailMenuHarness.Find<ScriptPopupMail>()!.m_dicRow["Item_0"].Find("Button_확인"));
        });
        yield return ("shop", menu.Show_Shop);
        yield return ("ranking", menu.Show_Ranking);
        yield return ("reward tiers", () => ((ScriptPopupRanking)Open(m, menu.Show_Ranking)).Show_RewardList());
        yield return ("bag", menu.Show_Inven);
        yield return ("item", () => OpenItem(m));
        yield return ("item use", () => AwaitDialog(m, () => MailMenuHarness.Click(OpenItem(m).m_button_use)));
        yield return ("coupon", menu.Show_Coupon);
        yield return ("exit", () =>
        {
            // No game to recommend, under a new list version: the popup says so.
            m.Session.OfferwallListAnswer = "list|0";
            m.Session.OfferwallVersion = "0";
            menu.Show_Back();
        });
        yield return ("account deletion", () => menu.CallBack("ok_탈퇴한다")); // what the yes of its question opens
        yield return ("recommended games", () => menu.Show_Othergame_Must());
        yield return ("hearts", menu.Show_Hearts);
        yield return ("no event banner", () => AwaitDialog(m, menu.Show_BigBanner_reset));
        yield return ("world B video", menu.Show_StageSelect_B);
        yield return ("free box video", () =>
        {
            Assert.True(m.H.StepUntil(() => menu.m_RewardBox_Time!.GetAnimationID() == G_GACHA.GACHA__ANI_TIME_BOX_READY));
            menu.Show_Gacha_Time();
        });
        yield return ("visit reward", () =>
        {
            // The house games again, under a new list version: the exit popup shows them.
            m.Session.OfferwallListAnswer = null;
            m.Session.OfferwallVersion = "4";
            var exit = (ScriptPopupExit)Open(m, menu.Show_Back);
            // Tapped once every picture has come: a row that arrives later lays the carousel out again under the finger.
            Assert.True(m.H.StepUntil(() => exit.ListBuilt && exit.m_dicRow.Values.Any(r => r.ActiveInHierarchy)), "no game shown");
            AwaitDialog(m, () => TapWhenStill(m.H, exit.m_dicRow.Values.First(r => r.ActiveInHierarchy).GetComponent<UiWidget>()!));
            // The countdown to the next reward now stands beside the reward's caption, and neither runs into the other.
            var caption = exit.SceneObject.FindDeep("Reward")!.Find("Label_Caption")!.GetComponent<UiWidget>()!;
            var countdown = exit.m_other_time!.GetComponent<UiWidget>()!;
            Assert.True(caption.worldCorners[2].X <= countdown.worldCorners[0].X, "the caption runs into the countdown " + MailMenuHarness.Text(exit.m_other_time));
        });
        yield return ("lost reply", () =>
        {
            var detail = OpenItem(m);
            MailMenuHarness.Click(detail.m_button_sell); // the first press shows the count to sell
            var server = m.Server;
            var script = server.Script("inven")!;
            server.FaultOn("inven", "sell", Fault.Drop);
            MailMenuHarness.Click(detail.m_button_sell);
            Assert.True(m.H.StepUntil(() => server.Carried("inven", "sell") == 1), "the sale never went out");
            AwaitDialog(m, server.CloseAll);
            server.On("inven", script);
        });
        yield return ("no reply", () =>
        {
            // The pencil's question (the nickname alone) ends the link instead of an answer, at every try.
            var server = m.Server;
            var script = server.Script("ge")!;
            server.On("ge", r =>
            {
                if (r.Fields.Count == 1 && r.Field(0) == "nick") server.Inject(Fault.Close);
                return script(r);
            });
            AwaitDialog(m, menu.Show_NickChange);
            server.On("ge", script);
        });
    }

    /// <summary>Opens a popup from the menu and gives it back once its replies have landed.</summary>
    private static Component Open(MailMenuHarness m, Action open)
    {
        var parent = m.Menu.m_PopupParent!;
        open();
        Assert.True(m.H.StepUntil(() => parent.ChildCount > 0), "no popup opened");
        m.H.StepSeconds(1f);
        return parent.Transform.GetChild(parent.ChildCount - 1).SceneObject.GetComponents<Component>().First(c => c.GetType().Name.StartsWith("Script", StringComparison.Ordinal));
    }

    /// <summary>The bag's detail popup of the first item shown.</summary>
    private static ScriptPopupInvenDetail OpenItem(MailMenuHarness m)
    {
        var bag = (ScriptPopupInven)Open(m, m.Menu.Show_Inven);
        MailMenuHarness.Click(bag.m_item_table!.Transform.Children.Select(c => c.SceneObject).First(o => o.ActiveSelf));
        return m.WaitReady<ScriptPopupInvenDetail>();
    }

    /// <summary>Does what a player does and steps until the dialog it brings is open.</summary>
    private static void AwaitDialog(MailMenuHarness m, Action act)
    {
        int before = SceneHarness.Dialogs().Count;
        act();
        Assert.True(m.H.StepUntil(() => SceneHarness.Dialogs().Count(d => d.m_UI_SATATE == ScriptPopupOk.UI_STATE.READY_TOUCH) > before), "no dialog came");
    }

    /// <summary>Taps a widget where it is drawn once it stands still (a carousel still sliding is not tapped).</summary>
    private static void TapWhenStill(SceneHarness h, UiWidget w)
    {
        var at = Game.MenuPlayer.ScreenOf(w);
        for (int i = 0, still = 0; i < 300 && still < 3; i++)
        {
            h.Frame();
            var now = Game.MenuPlayer.ScreenOf(w);
            still = System.Numerics.Vector2.Distance(now, at) < 0.5f ? still + 1 : 0;
            at = now;
        }
        h.Host.Tap(at);
        h.Frame();
        h.Frame();
    }

    /// <summary>Reads the menu and each screen's labels, closing everything with the back key after each.</summary>
    private static List<string> Read(MailMenuHarness m, bool online, Func<string, bool> wrong)
    {
        var parent = m.Menu.m_PopupParent!;
        // Online the menu's promotion card shows a game under its caption once the pictures have come.
        if (online) Assert.True(m.H.StepUntil(() => SceneObject.FindComponent<Tressvane.Client.Ads.WidgetMoreGameAd>()?.SceneObject.Find("Caption")?.ActiveInHierarchy == true), "no promotion card");
        var found = Wrong("menu", m.Menu.SceneObject, wrong).ToList();
        foreach (var (name, open) in Screens(m, online))
        {
            open();
            Assert.True(m.H.StepUntil(() => parent.ChildCount > 0), name + " did not open");
            m.H.StepSeconds(1.5f);
            Assert.True(parent.ChildCount > 0, name + " closed before it was read");
            found.AddRange(Wrong(name, parent, wrong));
            for (int i = 0; i < 10 && parent.ChildCount > 0; i++) { m.H.Back(); m.H.StepSeconds(0.5f); }
            Assert.True(parent.ChildCount == 0, name + " did not close");
        }
        if (!online) return found;
        // Last, as its answer starts a ranked run: the video that adds plays to the ranking.
        Assert.True(m.H.StepUntil(() => ScriptwidgetMoney.IsLinked(Net_ST.I)), "the link did not come back");
        GameData.Instance._rankPlayCount = 0;
        ((ScriptPopupRanking)Open(m, m.Menu.Show_Ranking)).RankGameStart();
        Assert.True(m.H.StepUntil(() => SceneHarness.Dialogs().Count > 0), "no dialog after the ranking's video");
        m.H.StepSeconds(0.5f);
        found.AddRange(Wrong("ranking video", parent, wrong));
        return found;
    }

    /// <summary>The screens of a place, in the language picked through the options (none: the Korean game as it starts).</summary>
    private static List<string> Read(Where where, string? code, Func<string, bool> wrong)
    {
        if (where == Where.WorldEnd) return ReadWorldClear(code, wrong);
        using var pictures = where == Where.Online ? new PictureServer() : null;
        using var m = Menu(pictures);
        if (code != null) PickLanguage(m.H, code);
        return Read(m, where == Where.Online, wrong);
    }

    /// <summary>World D's last stage played from its stage button to the world's clear, offline.</summary>
    private static List<string> ReadWorldClear(string? code, Func<string, bool> wrong)
    {
        using var p = new Game.MenuPlayer(withServer: false, new Dictionary<string, string>
        {
            ["world_d_clear_info"] = Game.MenuPlayer.OpenUpTo(100),
            ["world_d_adCount"] = "7",
        });
        p.BootToMenu();
        if (code != null)
        {
            PickLanguage(p.H, code);
            p.AwaitMenu();
        }
        p.StartStage(GlobalDefines.WORLDNAME.D, 100);
        var clear = Assert.IsType<PopupWorldClear>(p.PlayStages(1).Ended);
        p.H.StepSeconds(0.5f);
        return Wrong("world clear", clear.SceneObject, wrong).ToList();
    }

    public static TheoryData<string, Where> Picked()
    {
        var data = new TheoryData<string, Where>();
        foreach (var code in new[] { "en", "ja" })
            foreach (var where in Enum.GetValues<Where>()) data.Add(code, where);
        return data;
    }

    [Theory]
    [MemberData(nameof(Picked))]
    public void A_player_who_picks_a_language_reads_the_menu_its_popups_and_its_dialogs_in_it(string code, Where where)
    {
        var korean = Read(where, code, Hangul().IsMatch);
        Assert.True(korean.Count == 0, "Korean on the " + code + " screens:\n" + string.Join("\n", korean));
    }

    [Fact]
    public void A_game_started_in_english_shows_the_stage_list_in_english_from_its_first_menu()
    {
        // The language chosen before this start: the menu is built once, before anything else has wired the texts.
        using var p = new Game.MenuPlayer(withServer: false);
        Net_ST.SAVETEXT("SELECT_LANG", "en");
        p.BootToMenu();
        p.Tap(nameof(Tressvane.Client.Scenes.SceneMain.Show_StageSelect_A));
        p.H.StepSeconds(1f);
        var list = SceneObject.FindComponent<StageListSelect>()!;
        Assert.Equal("Pets", MailMenuHarness.Text(list.SceneObject.FindDeep("Btn_Character")!.Find("Label")));
    }

    /// <summary>What the name labels under a root show.</summary>
    private static List<string> Names(SceneObject root)
        => root.GetComponentsInChildren<UiLabel>().Where(l => l.SceneObject.ActiveInHierarchy && NameLabels.Contains(l.SceneObject.Name)).Select(l => l.text).ToList();

    [Fact]
    public void Names_that_read_like_captions_stay_as_they_came_in_another_language()
    {
        // A player called "상점", a mail "이벤트" from "우편" holding a heart (the item table calls it "하트"): each
        // reads like a caption of the lang table.
        using var m = new MailMenuHarness(s =>
        {
            s.SeedDesktopDemo();
            s.RankPlayers["score_week"][0] = ("상점", 60000);
            s.AddMail("i:이벤트", "heart:1", "", senderNick: "우편");
        });
        m.BootToMenu();
        PickLanguage(m.H, "en");
        var parent = m.Menu.m_PopupParent!;
        var screens = new (string Screen, Action Open, string[] Shown)[]
        {
            ("ranking", m.Menu.Show_Ranking, new[] { "상점" }),
            ("mailbox", m.Menu.Show_Mail, new[] { "이벤트" }),
            ("mail", () =>
            {
                Open(m, m.Menu.Show_Mail);
                MailMenuHarness.Click(MailMenuHarness.Find<ScriptPopupMail>()!.m_dicRow["Item_0"].Find("Button_확인"));
            }, new[] { "이벤트", "우편", "하트" }),
        };
        foreach (var (screen, open, shown) in screens)
        {
            open();
            m.H.StepSeconds(1.5f);
            var names = Names(parent);
            Assert.All(shown, name => Assert.True(names.Contains(name), screen + " shows no '" + name + "': " + string.Join(", ", names)));
            for (int i = 0; i < 10 && parent.ChildCount > 0; i++) { m.H.Back(); m.H.StepSeconds(0.5f); }
        }
    }

    [Theory]
    [InlineData(Where.Online)]
    [InlineData(Where.Offline)]
    [InlineData(Where.WorldEnd)]
    public void The_korean_game_shows_its_screens_and_dialogs_without_english_words(Where where)
    {
        // Words that stand in every language: the game's own buttons and badges, the toggles, the ad's labels.
        string[] kept = { "PLAY", "FREE", "TEST", "ON", "OFF", "Ver", "sv", "AD", "th" };
        var english = Read(where, null, text => LatinWord().Matches(text).Any(w => !kept.Contains(w.Value)));
        Assert.True(english.Count == 0, "English on the Korean screens:\n" + string.Join("\n", english));
    }
}
