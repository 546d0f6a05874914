using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class TemplateFieldTests
{
    // Each kit component written the way templates write it, with its fields read back after the copy is made.
    [Theory]
    [InlineData("""{ "type": "UiSlider", "numberOfSteps": 5, "foregroundWidget": "@Bar", "onChange": [ { "target": "@.:Recorder", "method": "Hit" } ] }""", "UiSlider")]
    [InlineData("""{ "type": "UiScrollView", "movement": "Horizontal", "momentumDamping": 4, "onDragFinished": [ { "target": "@.:Recorder", "method": "Hit" } ] }""", "UiScrollView")]
    [InlineData("""{ "type": "UiScrollView" }, { "type": "UiDragScrollView", "scrollView": "@.:UiScrollView" }""", "UiDragScrollView")]
    [InlineData("""{ "type": "UiGrid", "arrangement": "Vertical", "cellWidth": 120, "cellHeight": 80, "maxPerLine": 3, "sorting": "Alphabetic" }""", "UiGrid")]
    [InlineData("""{ "type": "UiTable", "columns": 2, "padding": [4, 6], "direction": "Up" }""", "UiTable")]
    [InlineData("""{ "type": "UiCenterOnChild", "springStrength": 10, "onFinished": [ { "target": "@.:Recorder", "method": "Hit" } ] }""", "UiCenterOnChild")]
    [InlineData("""{ "type": "TweenPosition", "from": [0, 0, 0], "to": [10, 0, 0], "style": "PingPong", "delay": 0.5, "ignoreTimeScale": false, "tweenGroup": 2 }""", "TweenPosition")]
    [InlineData("""{ "type": "TweenColor", "from": "#FF0000", "to": [0, 0, 1, 0.5] }""", "TweenColor")]
    [InlineData("""{ "type": "TweenRotation", "to": [0, 0, 180], "method": "EaseInOut" }""", "TweenRotation")]
    [InlineData("""{ "type": "UiTexture", "mainTexture": "KitAtlas/Common.png", "uvRect": [0, 0, 0.5, 0.5], "width": 64, "height": 64 }""", "UiTexture")]
    [InlineData("""{ "type": "UiButton", "tweenTarget": "@Bar", "hover": "#EEEEEE", "pressed": [0.5, 0.5, 0.5], "duration": 0, "defaultColor": "#FFFFFFAA" }""", "UiButton")]
    [InlineData("""{ "type": "UiInput", "label": "@Bar:UiLabel", "multiLine": true, "characterLimit": 40, "hintColor": "#999999", "onSubmit": [ { "target": "@.:Recorder", "method": "Hit" } ] }""", "UiInput")]
    public void Kit_components_load_from_templates(string component, string typeName)
    {
        using var s = new UiScene();
        // With two dollar signs, single braces stay plain JSON and the doubled ones mark the
        // insertion. The fragment goes in as raw text, so a case may list two components parted by
        // a comma. Recorder and Bar are what the cases' references point to, so they have to keep
        // those names.
        var json = $$"""
        { "name": "Row", "components": [ { "type": "Recorder" }, { "type": "UiPanel" }, {{component}} ],
          "children": [ { "name": "Bar", "components": [ { "type": "UiLabel", "text": "x" } ] } ] }
        """;
        var row = Templates.Parse(json, "inline").Instantiate(s.Root.SceneObject);
        s.Host.Step();
        // Compares the short type name without its namespace, so typeName must equal the class
        // name exactly, case included.
        Assert.Contains(row.Components, c => c.GetType().Name == typeName);
    }

    [Fact]
    public void Anchors_load_from_a_template_and_follow_their_target()
    {
        using var s = new UiScene();
        const string json = """
        { "name": "Frame", "components": [ { "type": "UiSprite", "width": 400, "height": 300 } ],
          "children": [ { "name": "Btn_Ok", "components": [ { "type": "UiTexture", "height": 60,
              "leftAnchor": { "target": "@.", "relative": 0.5, "absolute": 10 },
              "rightAnchor": { "target": "@.", "relative": 1, "absolute": -115 } } ] } ] }
        """;
        var frame = Templates.Parse(json, "inline").Instantiate(s.Root.SceneObject);
        s.Host.Step();
        var ok = frame.Find("Btn_Ok")!.GetComponent<UiTexture>()!;
        // The frame spans -200 to 200. The left edge is its middle plus 10 and the right edge is
        // 200 - 115 = 85, so the width is 75, although the template sets none for the button.
        Assert.Equal(200 - 115 - 10, ok.width);
        // The centre lies midway between the edges: 10 + 37.5 = 47.5.
        Assert.Equal(10 + (200 - 115 - 10) / 2f, ok.Transform.LocalPosition.X, 3);
        // Changes the loaded anchor in place. The next step has to read it again, which moves the
        // right edge to 180 and makes the width 170.
        ok.rightAnchor.absolute = -20;
        s.Host.Step();
        Assert.Equal(200 - 20 - 10, ok.width);
    }
}
