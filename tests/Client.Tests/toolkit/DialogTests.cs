/*
 * Opens the one-button, yes/no, text and server-error dialogs through STM and checks their
 * placement, their single answer and their removal. A typical test opens a dialog for an Opener,
 * lets Settle finish the opening, presses a control and steps half a second so that the closing
 * can end. The Opener's Answers list then shows which callback ran and with which tag. Input sent
 * before Settle is expected to be ignored, so tests of a press must settle first.
 */
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class DialogTests
{
    private static UiButton Button(SceneObject dialog, string path) => dialog.Find(path)!.GetComponent<UiButton>()!;

    public static TheoryData<string> Factories() => new() { "ok", "yesno", "text" };

    [Theory, MemberData(nameof(Factories))]
    public void A_dialog_opens_under_its_parent_in_front_and_ten_depth_steps_above(string kind)
    {
        using var h = new ToolkitHarness();
        // A scale other than 1 shows that the parent's scale is carried over: a dialog left at its
        // default would fail the comparison below.
        h.Parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var t = h.Parent.Transform;
        var d = kind switch
        {
            "ok" => STM.PopupOk(Opener.New(), t, "제목", "본문", "CallBack", "ok_x"),
            "yesno" => STM.PopupYesNo(Opener.New(), t, "제목", "본문", "CallBack", "ok_y", "CallBack", "ok_n"),
            _ => STM.PopupText(Opener.New(), t, "CallBack", "ok_t", "제목", "", "", false, 0, 0),
        };
        Assert.NotNull(d);
        Assert.Same(h.Parent, d.Parent);
        Assert.Equal(new Vector3(2, 2, 1), d.Transform.LocalScale);
        // The dialog is a child of the parent, yet its local position repeats the parent's own
        // local position, with z lowered by 1 to stand in front.
        Assert.Equal(t.LocalPosition + new Vector3(0, 0, -1), d.Transform.LocalPosition);
        Assert.Equal(ToolkitHarness.ParentDepth + 10, d.GetComponent<UiPanel>()!.depth);
        Assert.Equal("제목", d.Find("Frame/Header/Label_Title")!.GetComponent<UiLabel>()!.text);
        // The same frame serves both kinds, so the one-button dialog has to hide the cancel button
        // and the yes/no dialog has to keep it.
        if (kind == "ok") Assert.False(d.Find("Frame/Btn_Cancel")!.ActiveSelf);
        if (kind == "yesno") Assert.True(d.Find("Frame/Btn_Cancel")!.ActiveSelf);
    }

    /// <summary>
    /// Pairs a control path with the way Hit triggers it. The back key needs no control, hence the
    /// empty path.
    /// </summary>
    public static TheoryData<string, string> OneButtonControls() => new() { { "Frame/Btn_Ok", "click" }, { "Frame/Btn_Close", "click" }, { "Shadow", "shadow" }, { "", "back" } };

    [Theory, MemberData(nameof(OneButtonControls))]
    public void Every_way_of_closing_the_one_button_dialog_answers_once_however_fast_the_player_clicks(string control, string how)
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var d = STM.PopupOk(opener, h.Parent.Transform, "t", "x", "CallBack", "ok_확인")!;
        Hit(d, control, how, h); // while fading in: ignored
        h.Host.Step();
        Assert.Empty(opener.Answers);
        h.Settle();
        // Three presses follow without a wait for the closing, so the dialog must take the first
        // and drop the rest. The answer list is read only after the closing time, when a second
        // answer would have arrived.
        for (int i = 0; i < 3; i++) Hit(d, control, how, h);
        h.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "ok_확인" }, opener.Answers);
        Assert.False(d.IsAlive());
    }

    /// <summary>
    /// Sends one input the way the control receives it: a simulated click for buttons, the onClick
    /// delegates run directly for the shadow, and the harness key for "back", where the dialog and
    /// path are not used.
    /// </summary>
    private static void Hit(SceneObject d, string control, string how, ToolkitHarness h)
    {
        switch (how)
        {
            case "click": Button(d, control).SimulateClick(); break;
            case "shadow": EventDelegate.Execute(d.Find(control)!.GetComponent<UiEventTrigger>()!.onClick); break;
            default: h.Back(); break;
        }
    }

    /// <summary>
    /// The close button counts as a refusal, so it answers through the no method with the no tag,
    /// just as the cancel button does.
    /// </summary>
    [Theory]
    [InlineData("Frame/Btn_Ok", "yes:ok_예")]
    [InlineData("Frame/Btn_Cancel", "no:ok_아니오")]
    [InlineData("Frame/Btn_Close", "no:ok_아니오")]
    public void Yes_no_answers_the_method_of_the_button_pressed(string control, string expected)
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var d = STM.PopupYesNo(opener, h.Parent.Transform, "t", "x", "CallBack", "ok_예", "Other", "ok_아니오")!;
        h.Settle();
        Button(d, control).SimulateClick();
        Button(d, control).SimulateClick();
        h.Host.StepSeconds(0.5f);
        var answer = Assert.Single(opener.Answers);
        // The opener's Other method marks its answers with "other:" while CallBack adds nothing.
        // So "no:ok_아니오" becomes "other:ok_아니오" and "yes:ok_예" becomes plain "ok_예", which tells
        // the two methods apart.
        Assert.Equal(expected.Replace("yes:", "").Replace("no:", "other:"), answer);
    }

    [Fact]
    public void Yes_no_without_a_yes_method_reports_nothing_and_still_closes()
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        // A null yes method silences the no side as well: cancel is pressed and Other is given,
        // yet no answer is expected.
        var d = STM.PopupYesNo(opener, h.Parent.Transform, "t", "x", null, "ok_예", "Other", "ok_아니오")!;
        h.Settle();
        Button(d, "Frame/Btn_Cancel").SimulateClick();
        h.Host.StepSeconds(0.5f);
        Assert.Empty(opener.Answers);
        Assert.False(d.IsAlive());
    }

    [Fact]
    public void The_dialog_goes_only_once_its_shadow_has_faded()
    {
        using var h = new ToolkitHarness();
        var d = STM.PopupOk(Opener.New(), h.Parent.Transform, "t", "x", "CallBack", "ok")!;
        var ok = d.GetComponent<ScriptPopupOk>()!;
        h.Settle();
        // Calling Closed on an open dialog must not remove it. Only Close starts the fade, seen as
        // CLOSE_ANI one frame later, and the object goes when that has run out.
        ok.Closed();
        h.Host.Step();
        Assert.True(d.IsAlive());
        ok.Close();
        h.Host.Step();
        Assert.Equal(ScriptPopupOk.UI_STATE.CLOSE_ANI, ok.m_UI_SATATE);
        h.Host.StepSeconds(0.5f);
        Assert.False(d.IsAlive());
    }

    /// <summary>
    /// With a minimum of 2, the empty text and "a" keep the button disabled, while "ab" and the two
    /// syllables of "한글" enable it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("a", false)]
    [InlineData("ab", true)]
    [InlineData("한글", true)]
    public void The_text_dialog_enables_ok_from_its_minimum_and_answers_tag_bar_text_once(string typed, bool enabled)
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var d = STM.PopupText(opener, h.Parent.Transform, "CallBack", "ok_닉네임변경_입력", "닉네임", "", "입력하세요", false, 2, 8)!;
        h.Settle();
        d.Find("Frame/Body/Input")!.GetComponent<UiInput>()!.value = typed;
        Assert.Equal(enabled, Button(d, "Frame/Btn_Ok").isEnabled);
        var text = d.GetComponent<ScriptPopupText>()!;
        // Calls the handler directly, past the button's enabled state, so the handler itself has
        // to refuse a text that is too short. The second call checks that an accepted text is sent
        // only once, as tag, bar and text, for example "ok_닉네임변경_입력|ab".
        text.Button_OK();
        text.Button_OK();
        h.Host.StepSeconds(0.5f);
        Assert.Equal(enabled ? new[] { "ok_닉네임변경_입력|" + typed } : Array.Empty<string>(), opener.Answers);
    }

    [Fact]
    public void The_text_dialog_closes_on_the_back_key_without_answering()
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var d = STM.PopupText(opener, h.Parent.Transform, "CallBack", "ok_t", "t", "abc", "", false, 0, 0)!;
        h.Settle();
        h.Back();
        h.Host.StepSeconds(0.5f);
        Assert.Empty(opener.Answers);
        Assert.False(d.IsAlive());
    }

    public static TheoryData<int, string, bool> ErrorCodes()
    {
        var d = new TheoryData<int, string, bool>();
        // The expected texts belong to the message "2024-03-05-17-45|도배" used by the test. For
        // 1005 the date is rewritten down to the hour, 17시, leaving out the minute 45, and the
        // part after the bar becomes the reason. For 1100 the date part is shown unchanged. Only
        // 1000, 1004 and 1014 are marked fatal.
        foreach (var (code, text) in new[] {
            (1000, "청크값이 틀렸음"), (1001, "없는 형식을 요청"), (1002, "빈 메세지를 보냈음"), (1003, "서버 혼잡, 20초 뒤에 재시도 바람"),
            (1004, "다른 기기에서 접속, 연결을 종료"), (1005, "시스템에 의해 [2024년 03월 05일 17시] 까지\n 게임 접속을 제한 합니다.\n사유 : 도배"),
            (1010, "실패"), (1011, "로그인 먼저 해야함"), (1012, "잘못된 값을 요청하였음"), (1013, "아이디를 찾을 수 없습니다."),
            (1014, "로그아웃을 먼저 해야함"), (1015, "중복된 닉네임입니다."), (1016, "Push 값 미등록"), (1017, "OS 타입(1:and,2:ios) 값 미등록"),
            (1018, "패스워드 틀렸음"), (1019, "작업 권한이 없음"), (1020, "Social 엑세스토큰 이 유효하지않음"), (1100, "서버 점검중\n2024-03-05-17-45") })
            d.Add(code, text, code is 1000 or 1004 or 1014);
        return d;
    }

    [Theory, MemberData(nameof(ErrorCodes))]
    public void Every_server_error_shows_its_popup_and_the_fatal_ones_lead_back_to_the_boot_scene(int code, string text, bool fatal)
    {
        using var h = new ToolkitHarness();
        // The boot scene must be registered before a fatal error closes, or there would be no
        // scene of that name to load.
        Tressvane.Engine.Scenes.Register(STM.BootScene, () => new SceneObject("boot"));
        STM.Default_Event(Opener.New(), h.Parent.Transform, (MSG_TYPE)code, new MSG_paser("2024-03-05-17-45|도배"));
        // Single also proves that one error opens exactly one popup under the parent.
        var d = h.Parent.Children.Single();
        Assert.Equal(STM.ErrorTitle, d.Find("Frame/Header/Label_Title")!.GetComponent<UiLabel>()!.text);
        Assert.Equal(text, d.Find("Frame/Label_Text")!.GetComponent<UiLabel>()!.text);
        h.Settle();
        EventDelegate.Execute(d.Find("Shadow")!.GetComponent<UiEventTrigger>()!.onClick);
        h.Host.StepSeconds(0.5f);
        // Compares both ways: a fatal code must have reached the boot scene after the closing, and
        // any other code must not have.
        Assert.Equal(fatal, Tressvane.Engine.Scenes.ActiveName == STM.BootScene);
    }

    /// <summary>
    /// The codes lie just outside the handled ranges: 999 below 1000, 1006 and 1009 at the ends of
    /// the gap between 1005 and 1010, and 1021 above 1020.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(1006)]
    [InlineData(1009)]
    [InlineData(1021)]
    public void Other_message_types_show_nothing(int code)
    {
        using var h = new ToolkitHarness();
        STM.Default_Event(Opener.New(), h.Parent.Transform, (MSG_TYPE)code, new MSG_paser(""));
        // Without an opener nothing opens either, even for a failure message.
        STM.Default_Event(null, h.Parent.Transform, MSG_TYPE.SERVER_MSG_FAIL, new MSG_paser(""));
        Assert.Equal(0, h.Parent.ChildCount);
    }

    /// <summary>
    /// The part before the bar is not a dash-separated date, so it has to appear between the
    /// brackets as received instead of failing the conversion.
    /// </summary>
    [Fact]
    public void A_block_date_in_another_form_is_shown_as_it_came()
        => Assert.StartsWith("시스템에 의해 [next monday] 까지", STM.ErrorText(MSG_TYPE.SERVER_MSG_BLOCK_USER, new MSG_paser("next monday|x")));

    [Fact]
    public void A_missing_template_or_parent_is_logged_and_opens_nothing()
    {
        using var h = new ToolkitHarness();
        // Removing the template makes the text dialog fail at loading, which must give null and an
        // error naming the template. The null parent is a separate case with its own template
        // still in place.
        File.Delete(Path.Combine(h.AssetsRoot, "templates/PopupText.json"));
        Assert.Null(STM.PopupText(Opener.New(), h.Parent.Transform, "CallBack", "ok", "t", "", "", false, 0, 0));
        Assert.Null(STM.PopupOk(Opener.New(), null, "t", "x", "CallBack", "ok"));
        Assert.True(h.Logged(LogLevel.Error, "templates/PopupText"));
    }
}
