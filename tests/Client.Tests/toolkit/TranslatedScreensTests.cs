using System.Text.RegularExpressions;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

/// <summary>
/// The screens a player reads most, in the language picked through the language popup: the menu, the popups its
/// buttons open (with their detail popups) and the dialogs of its videos show no Korean but names; and the Korean
/// game shows no English in those dialogs.
/// </summary>
public sealed partial class TranslatedScreensTests
{
    [GeneratedRegex("[\uAC00-\uD7A3\u3131-\u318E]")]
    private static partial Regex Hangul();

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    /// <summary>
    /// Labels that show what players, the server or the item table name (nicknames, mail titles, senders and bodies,
    /// items, products), and the native ad's creative, which its network writes: shown as they come in every language.
    /// </summary>
    private static readonly string[] NameLabels =
    {
        "Label_Nick", "Label_<#112>닉네임", "Label_닉네임", "Label_타이틀", "Label_발송자", "Label_Mail", "Label_Body",
        "Label_Sender", "Label_아이템명", "Label_아이템이름", "Label_상품이름", "Label_Name", "Label_Desc", "Label_<#151>아이템명",
    };
    private const string AdCreative = "NativeAd";

    private static MailMenuHarness Menu()
    {
        var m = new MailMenuHarness(s => s.SeedDesktopDemo());
        m.BootToMenu();
        m.Session.GrantItem(m.Session.LoggedIn, 1001, 2);
        return m;
    }

    private static void PickLanguage(MailMenuHarness m, string code)
    {
        m.Menu.Show_Option();
        m.WaitReady<ScriptPopupOption>().Button_Language();
        var popup = m.WaitReady<ScriptPopupLanguage>();
        var row = popup.m_dic_ids.Single(r => r.Value.Equals(code, StringComparison.OrdinalIgnoreCase)).Key;
        popup.ClickLang(row);
        SceneHarness.PressOk(m.H.WaitForDialog(popup.m_dic_Items[row]));
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == STM.BootScene));
        Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady), "the menu after the restart");
        m.H.Frame(); // labels translate in their first frame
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
    /// dialog; each is read as it stands.
    /// </summary>
    private static IEnumerable<(string Name, Action Open)> Screens(MailMenuHarness m)
    {
        var menu = m.Menu;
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
        yield return ("item", () =>
        {
            var bag = (ScriptPopupInven)Open(m, menu.Show_Inven);
            MailMenuHarness.Click(bag.m_item_table!.Transform.Children.Select(c => c.SceneObject).First(o => o.ActiveSelf));
        });
        yield return ("coupon", menu.Show_Coupon);
        yield return ("exit", menu.Show_Back);
        yield return ("account deletion", () => menu.CallBack("ok_탈퇴한다")); // what the yes of its question opens
        yield return ("recommended games", () => menu.Show_Othergame_Must());
        yield return ("world B video", menu.Show_StageSelect_B);
        yield return ("free box video", () =>
        {
            Assert.True(m.H.StepUntil(() => menu.m_RewardBox_Time!.GetAnimationID() == G_GACHA.GACHA__ANI_TIME_BOX_READY));
            menu.Show_Gacha_Time();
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

    /// <summary>Reads each screen's labels, then closes everything with the back key.</summary>
    private static List<string> Read(MailMenuHarness m, Func<string, bool> wrong)
    {
        var parent = m.Menu.m_PopupParent!;
        var found = Wrong("menu", m.Menu.SceneObject, wrong).ToList();
        foreach (var (name, open) in Screens(m))
        {
            open();
            Assert.True(m.H.StepUntil(() => parent.ChildCount > 0), name + " did not open");
            m.H.StepSeconds(1.5f);
            found.AddRange(Wrong(name, parent, wrong));
            for (int i = 0; i < 10 && parent.ChildCount > 0; i++) { m.H.Back(); m.H.StepSeconds(0.5f); }
            Assert.True(parent.ChildCount == 0, name + " did not close");
        }
        // Last, as its answer starts a ranked run: the video that adds plays to the ranking.
        GameData.Instance._rankPlayCount = 0;
        ((ScriptPopupRanking)Open(m, m.Menu.Show_Ranking)).RankGameStart();
        Assert.True(m.H.StepUntil(() => SceneHarness.Dialogs().Count > 0), "no dialog after the ranking's video");
        m.H.StepSeconds(0.5f);
        found.AddRange(Wrong("ranking video", parent, wrong));
        return found;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void A_player_who_picks_a_language_reads_the_menu_its_popups_and_its_dialogs_in_it(string code)
    {
        using var m = Menu();
        PickLanguage(m, code);
        var korean = Read(m, Hangul().IsMatch);
        Assert.True(korean.Count == 0, "Korean on the " + code + " screens:\n" + string.Join("\n", korean));
    }

    [Fact]
    public void The_korean_game_shows_its_screens_and_dialogs_without_english_words()
    {
        using var m = Menu();
        // Words that stand in every language: the game's own buttons and badges, the toggles, the ad's labels.
        string[] kept = { "PLAY", "FREE", "TEST", "Language", "ON", "OFF", "Ver", "sv", "AD", "th" };
        var english = Read(m, text => LatinWord().Matches(text).Any(w => !kept.Contains(w.Value)));
        Assert.True(english.Count == 0, "English on the Korean screens:\n" + string.Join("\n", english));
    }
}
