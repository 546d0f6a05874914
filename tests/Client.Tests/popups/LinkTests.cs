/*
 * Pins down the text helpers behind links, the support mail and the visit countdown by calling
 * them directly, without a session or window. Most cases pair an input with its exact result,
 * where null means that the link is refused.
 */
using Tressvane.Client.Popups;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Popups;

/// <summary>Links made from server texts, the support mail and the visit countdown.</summary>
public class LinkTests
{
    [Theory]
    [InlineData("www.quillmoss.example/event?id=3", "http://www.quillmoss.example/event?id=3")]
    [InlineData("127.0.0.1:8080/pic.png", "http://127.0.0.1:8080/pic.png")]
    [InlineData("evil.example@bank.example/login", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("host/with space", null)]
    [InlineData("host/line\nbreak", null)]
    [InlineData("", null)]
    public void A_mail_link_becomes_a_plain_web_address_or_nothing(string value, string? link) => Assert.Equal(link, MailKit.WebLink(value));

    /// <summary>
    /// The placeholder is found inside a longer id and in capitals too.
    /// </summary>
    [Theory]
    [InlineData("com.quillmoss.one", true)]
    [InlineData("ComingSoon", false)]
    [InlineData("com.next.COMINGSOON", false)]
    [InlineData("", false)]
    public void Only_a_title_with_a_real_store_id_has_a_store_page(string id, bool page) => Assert.Equal(page, MailKit.HasStorePage(id));

    [Fact]
    public void A_store_id_cannot_add_parameters_to_the_store_link()
    {
        // "&", "=" and "#" become %26, %3D and %23, so the id stays one value. In the web form
        // below, each slash becomes %2F and "../" cannot change the path.
        Assert.Equal("market://details?id=a%26b%3Dc%23d&referrer=ow_Tress", MailKit.StoreLink("a&b=c#d", false, "apps.apple.com", "Tress"));
        Assert.Equal("https://apps.apple.com/app/id123%2F..%2Fx", MailKit.StoreLink("123/../x", true, "apps.apple.com", "Tress"));
    }

    /// <summary>
    /// Days are folded into the hours, 24 + 2 = 26, and the hours are not padded.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "26:03:04")]
    [InlineData(0, 0, 0, 9, "0:00:09")]
    public void The_visit_countdown_reads_whole_hours_minutes_and_seconds(int d, int h, int m, int s, string text)
        => Assert.Equal(text, ScriptPopupExit.Countdown(new TimeSpan(d, h, m, s)));

    [Fact]
    public void Picture_variants_insert_their_suffix_before_the_last_dot()
    {
        // The folder "a.b" has a dot of its own, so only the last one may split the name; without
        // a dot the suffix goes at the end.
        Assert.Equal("http://x.example/a.b/game_i.png", ScriptPopupExit.Variant("http://x.example/a.b/game.png", "_i"));
        Assert.Equal("noext_i", ScriptPopupExit.Variant("noext", "_i"));
    }

    [Fact]
    public void The_support_mail_writes_blanks_as_percent_20_and_asks_for_a_receipt_only_on_android()
    {
        var android = ScriptPopupOption.SupportLink("help@x.example", false, RuntimePlatform.Android, "guest1", "Pixel", "Android 14");
        Assert.StartsWith("mailto:help@x.example?subject=Bug%20report%20%2F%20Other%20inquiry&body=", android);
        // A mail program may show "+" literally, so blanks must not be written that way.
        Assert.DoesNotContain("+", android);
        Assert.Contains(ScriptPopupOption.EscapeURL("Payment issue: Attach a google wallet receipt number."), android);
        Assert.Contains(ScriptPopupOption.EscapeURL("User ID : guest1"), android);
        var iphone = ScriptPopupOption.SupportLink("help@x.example", true, RuntimePlatform.IPhone, " - ", "iPhone", "iOS");
        Assert.Contains(ScriptPopupOption.EscapeURL("버그 리포트 / 기타 문의사항"), iphone);
        Assert.DoesNotContain(ScriptPopupOption.EscapeURL("결제 문제"), iphone);
        Assert.Equal("Ver.12 (sv.13)", ScriptPopupOption.VersionText(12, 13));
    }
}
