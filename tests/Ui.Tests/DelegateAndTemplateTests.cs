/*
 * Checks that a UI template read from JSON ends up with working delegates: a tap on the
 * instantiated object calls the methods the template names, with the parameters it gives. The
 * tests that tap put a template under the root of a new UiScene, step the host, and afterwards
 * read the calls that the receiving component recorded. The theory stops at parsing, where a wrong
 * name already has to be reported.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class DelegateAndTemplateTests
{
    /// <summary>
    /// Steps 0.3 seconds after instantiating, so a test starts tapping on a dialog that has already
    /// run some frames.
    /// </summary>
    private static (SampleDialog Dialog, SceneObject Obj) OpenDialog(UiScene s)
    {
        var o = Templates.LoadStrict("templates/SampleDialog").Instantiate(s.Root.SceneObject);
        s.Host.StepSeconds(0.3f);
        return (o.GetComponent<SampleDialog>()!, o);
    }

    [Fact]
    public void A_parameter_bound_to_a_field_reads_the_value_when_the_delegate_fires()
    {
        using var s = new UiScene();
        var (d, _) = OpenDialog(s);
        d.m_input!.value = "first";
        s.Tap(138, -226);
        d.m_input.value = "second";
        s.Tap(138, -226);
        // A value read once, at binding or at the first tap, would give OK:first twice. The filter
        // is there because Calls also takes other entries, such as change: and Close.
        Assert.Equal(new[] { "OK:first", "OK:second" }, d.Calls.Where(c => c.StartsWith("OK")));
    }

    [Fact]
    public void Sample_dialog_wires_its_shade_buttons_toggle_and_input()
    {
        using var s = new UiScene();
        var (d, obj) = OpenDialog(s);
        Assert.Equal("알림", d.m_titleLabel!.text);
        Assert.True(d.m_toggle!.value);
        Assert.Equal(0.6f, d.m_shade!.GetComponent<UiSprite>()!.alpha, 3);

        s.Tap(0, 0);            // the panel takes the tap, the shade under it does not
        Assert.Empty(d.Calls);
        s.Tap(-236, -66);       // the check box
        Assert.False(d.m_toggle.value);
        s.Tap(0, 50);           // select the field and type
        s.Host.TypeText("용사");
        s.Host.Step();
        Assert.Equal("용사", d.m_input!.value);
        Assert.Contains("change:용사", d.Calls);
        s.Tap(0, -500);         // the shade around the panel closes
        s.Tap(268, 312);        // so does the close button
        // One Close comes from the shade and one from the button; the object is still alive
        // afterwards, as the last assertion checks.
        Assert.Equal(2, d.Calls.Count(c => c == "Close"));

        var texts = s.Root.Build().Commands.Where(c => c.Kind == ScreenCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("확인", texts);
        Assert.Contains("취소", texts);
        Assert.Contains("이전 보상", texts); // the struck part is its own piece of text
        Assert.True(obj.IsAlive());
    }

    [Theory]
    [InlineData("\"method\": \"Button_OK\"", "\"method\": \"Button_Okay\"", "Button_Okay")]
    [InlineData("\"field\": \"value\"", "\"field\": \"valu\"", "valu")]
    [InlineData("\"sprite\": \"button_green\"", "\"sprite\": \"button_green\", \"colour\": [1, 1, 1]", "colour")]
    public void A_bad_binding_in_a_template_is_caught_when_it_loads(string find, string replace, string named)
    {
        using var s = new UiScene();
        var json = File.ReadAllText(Path.Combine(UiScene.AssetsDir, "templates", "SampleDialog.json"));
        // Guards the replacement: if the template's wording changed, Replace would alter nothing
        // and Parse would be given the good template.
        Assert.Contains(find, json);
        var e = Assert.Throws<TemplateException>(() => Templates.Parse(json.Replace(find, replace), "templates/Broken"));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Delegates_bind_constants_objects_and_korean_method_names()
    {
        using var s = new UiScene();
        const string json = """
        { "name": "Row", "components": [
            { "type": "Recorder" },
            { "type": "UiTexture", "width": 100, "height": 100 },
            { "type": "UiEventTrigger",
              "onClick": [ { "target": "@.:Recorder", "method": "씬이동" },
                           { "target": "@.:Recorder", "method": "TakeNumber", "parameters": [ 7 ] },
                           { "target": "@.:Recorder", "method": "Take", "parameters": [ { "object": "@Child" } ] } ] } ],
          "children": [ { "name": "Child" } ] }
        """;
        var row = Templates.Parse(json, "inline").Instantiate(s.Root.SceneObject);
        s.Host.Step();
        s.Tap(0, 0);
        Assert.Equal(new[] { "씬이동", "n:7", "take:Child" }, row.GetComponent<Recorder>()!.Calls);
    }
}
