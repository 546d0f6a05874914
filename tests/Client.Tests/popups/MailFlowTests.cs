/*
 * Runs the mailbox and the mail detail popup against a scripted session, checking each action on
 * both sides: what the popups show and what the session holds afterwards. Menu boots and then adds
 * the mails, OpenMailbox waits for their rows, and a row's detail is opened from there. Rows are
 * named Item_0, Item_1 and so on in the order the mails were added. Claims and deletions finish
 * with dialogs that must be confirmed in the order they appear.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;
using Tressvane.Ui;
using static Tressvane.Client.Tests.Popups.MailMenuHarness;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The mailbox and a mail's detail against the scripted session: reading, claiming, deleting and links.</summary>
public class MailFlowTests
{
    /// <summary>
    /// The seed runs after the boot, so the mails are in the session by the time the mailbox is
    /// opened, but were not there while the menu loaded.
    /// </summary>
    private static MailMenuHarness Menu(Action<DesktopSession>? seed = null)
    {
        var m = new MailMenuHarness();
        m.BootToMenu();
        seed?.Invoke(m.Session);
        return m;
    }

    private static ScriptPopupMail OpenMailbox(MailMenuHarness m, int rows)
    {
        m.Menu.Show_Mail();
        return m.WaitReady<ScriptPopupMail>(p => p.m_dicRow.Count == rows);
    }

    [Fact]
    public void A_mail_is_read_its_items_claimed_into_the_wallet_and_then_deleted_without_a_question()
    {
        using var m = Menu(s =>
        {
            // Attachments are pairs of key and amount separated by commas, so this text gives
            // three of them. The part of the title before the colon is not shown.
            s.AddMail("i:크리스마스 선물", "gold:500,gem:10,1001:2", "메리 크리스마스");
            s.AddMail("m:안녕", "", "반가워요");
        });
        // Read before the claim, so the checks below compare differences and do not depend on the
        // starting wallet.
        int gold = m.Session.Gold, gem = m.Session.Gem;
        var box = OpenMailbox(m, 2);
        Assert.Equal("크리스마스 선물", Text(box.m_dicRow["Item_0"], "Label_타이틀"));
        Assert.True(box.m_dicRow["Item_0"].Find("Sprite_새메일")!.ActiveSelf);

        box.Click_ViewDetail(box.m_dicRow["Item_0"]);
        var detail = m.WaitReady<ScriptPopupMailDetail>(d => d.m_dicAttach.Count == 3);
        Assert.Equal("메리 크리스마스", Text(detail.m_label_text));
        // Sorted by name, so the check does not depend on the order in which the table holds its
        // items.
        Assert.Equal(new[] { "1001", "gem", "gold" }, detail.m_item_table!.Transform.Children.Select(c => c.SceneObject.Name).Order());

        detail.Click_Receive();
        // The second click comes before the first is answered and must not send another claim; the
        // count of one request below proves it.
        detail.Click_Receive();
        SceneHarness.PressOk(m.H.WaitForDialog("첨부 아이템 수령"));
        Assert.Equal(1, m.Server.Count("m_r"));
        Assert.Equal((gold + 500, gem + 10), (m.Session.Gold, m.Session.Gem));
        Assert.Equal(2, m.Session.Items["1001"]);
        Assert.False(detail.m_group_item!.ActiveSelf);

        // Claimed: the delete asks nothing, the row goes and the server forgets the mail.
        detail.Click_Delete();
        Assert.True(m.Gone<ScriptPopupMailDetail>());
        SceneHarness.PressOk(m.H.WaitForDialog("메일 삭제"));
        Assert.Single(m.Session.MailsOf());
        Assert.False(box.m_dicRow.ContainsKey("Item_0"));
    }

    [Fact]
    public void An_opened_mail_loses_its_new_mark_and_its_three_attachments_show_whole_beside_the_receive_button()
    {
        using var m = Menu(s =>
        {
            s.AddMail("i:크리스마스 선물", "gold:500,gem:10,1001:2", "메리 크리스마스");
            s.AddMail("m:안녕", "", "반가워요");
        });
        var box = OpenMailbox(m, 2);
        // The mail without attachments is opened first, to show that opening alone clears the
        // mark, and on this row only.
        box.Click_ViewDetail(box.m_dicRow["Item_1"]);
        var message = m.WaitReady<ScriptPopupMailDetail>();
        Assert.False(box.m_dicRow["Item_1"].Find("Sprite_새메일")!.ActiveSelf);
        Assert.Equal(0.5f, box.m_dicRow["Item_1"].Find("Button_확인")!.GetComponent<UiWidget>()!.alpha);
        Assert.True(box.m_dicRow["Item_0"].Find("Sprite_새메일")!.ActiveSelf);
        message.Close();
        // The old detail has to be gone before the next is opened, or the wait could return it
        // again.
        Assert.True(m.Gone<ScriptPopupMailDetail>());

        box.Click_ViewDetail(box.m_dicRow["Item_0"]);
        var detail = m.WaitReady<ScriptPopupMailDetail>(d => d.m_dicAttach.Count == 3);
        m.H.StepSeconds(0.3f);
        var receive = Drawn.Box(detail.m_group_item!.Find("Btn_Receive")!.GetComponent<UiWidget>()!);
        foreach (var row in detail.m_item_table!.Transform.Children.Select(c => c.SceneObject))
        {
            // SingleOrDefault gives an empty record with a null Text when nothing is drawn, hence
            // the null checks below. It throws if the same text is drawn twice, so the amounts and
            // names must be unique on the screen.
            var amount = Drawn.Of(Text(row, "Label_갯수")).SingleOrDefault();
            var name = Drawn.Of(Text(row, "Label_아이템명")).SingleOrDefault();
            Assert.True(amount.Text != null && name.Text != null && amount.Whole && name.Whole, row.Name + " is not shown whole in the attachment list");
            // Compares the whole row, not just its texts, with the button's rectangle in window
            // pixels.
            Assert.False(Drawn.Box(row.GetComponent<UiWidget>()!).Overlaps(receive), row.Name + " lies under the receive button");
        }
        detail.Click_Receive();
        SceneHarness.PressOk(m.H.WaitForDialog("첨부 아이템 수령"));
        Assert.False(box.m_dicRow["Item_0"].Find("Sprite_새메일")!.ActiveSelf);
        // The next list says the same.
        Assert.All(m.Session.MailsOf(), mail => Assert.False(mail.IsNew));
    }

    [Theory]
    [InlineData("펭귄대장")]
    [InlineData("가나다라마바사아")]
    public void A_visit_note_reads_as_one_line_of_one_size_clear_of_the_open_button(string nick)
    {
        using var m = Menu(s => s.AddMail("v:방문", senderNick: nick));
        var box = OpenMailbox(m, 1);
        m.H.StepSeconds(0.3f);
        var row = box.m_dicRow["Item_0"];
        var who = Drawn.Of(nick).Single();
        var visited = Drawn.Of("님이 다녀갔어요").Single();
        // The nickname and the rest of the sentence are two separate texts. Equal height, equal
        // top and the first one's right edge meeting the second one's left, each to one decimal,
        // make them read as one line.
        Assert.Equal(who.Box.Height, visited.Box.Height, 1);
        Assert.Equal(who.Box.Y, visited.Box.Y, 1);
        Assert.Equal(who.Box.XMax, visited.Box.X, 1);
        Assert.True(visited.Box.XMax <= Drawn.Box(row.Find("Button_확인")!.GetComponent<UiWidget>()!).XMin, "the line runs under the open button");
    }

    [Fact]
    public void Receive_all_claims_every_listed_mail_once_and_deleting_read_mails_removes_them_on_the_server()
    {
        using var m = Menu(s =>
        {
            s.AddMail("i:하나", "gold:100");
            s.AddMail("i:둘", "gem:5");
            s.AddMail("v:방문", "", isNew: false);
        });
        int gold = m.Session.Gold, gem = m.Session.Gem;
        var box = OpenMailbox(m, 3);
        box.Click_Mail_ReceiveAll();
        // Clicked again before the answer, as a player might; only one claim request may result.
        box.Click_Mail_ReceiveAll();
        SceneHarness.PressOk(m.H.WaitForDialog("모두 받기"));
        Assert.Equal(1, m.Server.Count("m_r"));
        var ids = m.Server.Requests.Single(r => r.Command == "m_r").Fields;
        // One request carries the ids of all three mails in list order, including the one that was
        // already read and has no attachment.
        Assert.Equal(m.Session.MailsOf().Select(x => x.Id), ids);
        Assert.Equal((gold + 100, gem + 5), (m.Session.Gold, m.Session.Gem));

        // The claimed mails now count as read, so this removes them along with the visit note and
        // leaves the mailbox empty.
        box.Click_ReadMail_Remove();
        SceneHarness.PressOk(m.H.WaitForDialog("메일 삭제 경고"));
        SceneHarness.PressOk(m.H.WaitForDialog("메일 삭제"));
        Assert.Empty(m.Session.MailsOf());
        Assert.Empty(box.m_dicRow);
    }

    [Fact]
    public void After_a_refused_receive_all_the_unclaimed_mails_stay_unread_and_are_not_deleted_as_read()
    {
        using var m = Menu(s =>
        {
            s.AddMail("i:보상", "gem:50");
            s.AddMail("m:읽은 메일", "", isNew: false);
            // Makes the session refuse claims, so the mail with the gem attachment stays
            // unclaimed.
            s.ClaimAnswer = "fail";
        });
        var box = OpenMailbox(m, 2);
        box.Click_Mail_ReceiveAll();
        SceneHarness.PressOk(m.H.WaitForDialog("받기 실패"));
        Assert.True(box.m_dicRow["Item_0"].Find("Sprite_새메일")!.ActiveSelf);

        // If the popup had marked the mails as read when the claim was sent, this would delete a
        // mail whose gems were never received.
        box.Click_ReadMail_Remove();
        SceneHarness.PressOk(m.H.WaitForDialog("메일 삭제 경고"));
        SceneHarness.PressOk(m.H.WaitForDialog("메일 삭제"));
        var left = Assert.Single(m.Session.MailsOf());
        Assert.Equal("i:보상", left.Title);
        Assert.False(left.Claimed);
    }

    [Fact]
    public void A_mail_link_opens_as_a_web_address_and_a_link_that_is_no_web_address_is_not_opened()
    {
        using var m = Menu(s =>
        {
            s.AddMail("m:이벤트", "url:www.quillmoss.example/event");
            s.AddMail("m:수상한 링크", "url:evil.example@bank.example/login");
        });
        var box = OpenMailbox(m, 2);
        // The second link has a null expectation: the part before "@" could pass for the host, so
        // it must open nothing.
        foreach (var (row, expected) in new[] { ("Item_0", "http://www.quillmoss.example/event"), ("Item_1", (string?)null) })
        {
            box.Click_ViewDetail(box.m_dicRow[row]);
            var detail = m.WaitReady<ScriptPopupMailDetail>(d => d.m_dicAttach.ContainsKey("url"));
            Assert.False(detail.m_group_item!.ActiveSelf);
            // Emptied for each mail, so that the check sees this click only.
            m.H.Host.OpenedUrls.Clear();
            detail.Click_Link();
            if (expected == null) Assert.Empty(m.H.Host.OpenedUrls);
            else Assert.Equal(expected, Assert.Single(m.H.Host.OpenedUrls));
            detail.Close();
            Assert.True(m.Gone<ScriptPopupMailDetail>());
        }
    }

    [Fact]
    public void A_mail_banner_is_downloaded_from_its_web_address_and_shown_at_its_height()
    {
        using var pictures = new PictureServer();
        pictures.AddPicture("/mail/banner.png", 440, 120, 0x5CC46BFF);
        // The attachment cannot carry a port (a value ends at its second ':'), so the client asks port 80 of the host
        // it names: the connection is led to the test's own picture server, and whatever listens on the machine's
        // port 80 is never asked.
        var connectTo = Tressvane.Engine.WebRequest.ConnectTo;
        // Only the named host on port 80 is redirected; other targets pass through unchanged. The
        // hook is static, so the earlier value is put back in the finally block.
        Tressvane.Engine.WebRequest.ConnectTo = target => target is { Host: ClosedPort.Host, Port: 80 }
            ? new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, pictures.Port) : target;
        try
        {
            using var m = Menu(s => s.AddMail("m:배너", "img:" + ClosedPort.Host + "/mail/banner.png,url:www.quillmoss.example"));
            var box = OpenMailbox(m, 1);
            box.Click_ViewDetail(box.m_dicRow["Item_0"]);
            var detail = m.WaitReady<ScriptPopupMailDetail>(d => d.m_dicAttach.ContainsKey("img"));
            Assert.True(detail.m_group_link!.ActiveSelf);
            // A picture and a link are nothing to claim, so the link group shows in place of the
            // item group.
            Assert.False(detail.m_group_item!.ActiveSelf);
            // The detail is ready before the download ends, so the banner is waited for
            // separately.
            Assert.True(m.H.StepUntil(() => detail.m_banner!.ActiveSelf), "no banner");
            Assert.True(m.H.Logged("mail banner: http://127.0.0.1/mail/banner.png"));
            // The picture was made 120 pixels high, and the widget must take over that height.
            Assert.Equal(120, detail.m_banner!.GetComponent<Tressvane.Ui.UiTexture>()!.height);
            Assert.Equal(1, pictures.Hits("/mail/banner.png"));
        }
        finally { Tressvane.Engine.WebRequest.ConnectTo = connectTo; }
    }
}
