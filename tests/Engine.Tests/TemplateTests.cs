/*
 * Checks how JSON templates and scene files become live objects: references, delegates, poses,
 * nested templates, kept objects and fault reports. A test writes its JSON into a TempAssets
 * folder, which also clears the template cache, then loads it through Templates or Scenes into a
 * HeadlessHost and inspects the objects. TplHolder and TplCounter are the components the JSON
 * names; their public fields and methods are what the loader fills and binds. Renaming a class,
 * field or method here therefore means changing the JSON strings as well.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

/// <summary>
/// Has one field for each kind of value the loader must convert: object, transform and component
/// references, text, number, vector, colour, list and delegates. The JSON keys must match the field
/// names exactly.
/// </summary>
public class TplHolder : Component
{
    public SceneObject? Target;
    public Transform? Place;
    public TplCounter? Counter;
    public TplCounter? InNested;
    public TplHolder? Self;
    public string Text = "";
    public int Number;
    public Vector3 Offset;
    public Color Tint;
    public List<int> Numbers = new();
    public List<EventDelegate> OnClick = new();
    public bool Awoken;
    /// <summary>
    /// Starts at -1, which is neither the default of Number nor the 7 in the JSON, so an Awake that
    /// never ran can be told from one that ran too early.
    /// </summary>
    public int NumberAtAwake = -1;
    protected override void Awake() { Awoken = true; NumberAtAwake = Number; }
}

/// <summary>
/// Serves as the target of delegates: its methods take no argument, a text and a number, so binding
/// is tried with each shape, and their effects can be read from the two fields.
/// </summary>
public class TplCounter : Component
{
    public int Count;
    public string Last = "";
    public void Bump() => Count++;
    public void Say(string s) => Last = s;
    public void Add(int n) => Count += n;
}

public class TemplateTests
{
    /// <summary>
    /// A reference starts with @ and a path from the template's root; "@." in the root's component
    /// is the root itself, and ":TplCounter" picks a component on the object found. Without such a
    /// suffix the field's type decides, so Target gets the object and Place its Transform. InNested
    /// reaches into the Slot object, whose Icon child exists only in the Item template.
    /// </summary>
    private const string Popup = """
    {
      "name": "Popup",
      "components": [
        { "type": "TplHolder", "Target": "@Body", "Place": "@Body/Label", "Counter": "@Body/Label:TplCounter", "Self": "@.", "InNested": "@Slot/Icon:TplCounter",
          "Text": "hello", "Number": 7, "Offset": [1, 2, 3], "Tint": "#FF000080", "Numbers": [1, 2, 3],
          "OnClick": [
            { "target": "@Body/Label:TplCounter", "method": "Bump" },
            { "target": "@Body/Label:TplCounter", "method": "Say", "parameters": [ { "object": "@.:TplHolder", "field": "Text" } ] },
            { "target": "@Body/Label:TplCounter", "method": "Add", "parameters": [ 5 ] }
          ] }
      ],
      "children": [
        { "name": "Body", "position": [0, 1, 0], "children": [
          { "name": "Label", "components": [ { "type": "TplCounter" } ] },
          { "name": "Hidden", "active": false, "components": [ { "type": "TplHolder" } ] }
        ] },
        { "name": "Slot", "template": "templates/Item", "position": [4, 0, 0] }
      ]
    }
    """;

    /// <summary>
    /// Pulled in by the Slot entry of Popup. The copy is found as "Slot", not "Item", and Count 3
    /// shows that the nested file's own field values arrive.
    /// </summary>
    private const string Item = """
    { "name": "Item", "children": [ { "name": "Icon", "components": [ { "type": "TplCounter", "Count": 3 } ] } ] }
    """;

    [Fact]
    public void A_copy_is_named_clone_with_its_references_and_delegates_bound()
    {
        using var assets = new TempAssets();
        assets.Write("templates/Popup.json", Popup);
        assets.Write("templates/Item.json", Item);
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");

        // No step follows, so the references, field values and Awake checked below must be
        // complete when Instantiate returns.
        var o = Templates.Instantiate("templates/Popup", parent)!;

        Assert.Equal("Popup(Clone)", o.Name);
        Assert.Same(parent, o.Parent);
        var h = o.GetComponent<TplHolder>()!;
        var body = o.Find("Body")!;
        var label = o.Find("Body/Label")!;
        Assert.Same(body, h.Target);
        Assert.Same(label.Transform, h.Place);
        Assert.Same(label.GetComponent<TplCounter>(), h.Counter);
        Assert.Same(h, h.Self);
        Assert.Equal(("hello", 7, new Vector3(1, 2, 3)), (h.Text, h.Number, h.Offset));
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        Assert.Equal(new Vector3(0, 1, 0), body.Transform.LocalPosition);
        // Fields are set before the creation step runs.
        Assert.True(h.Awoken);
        // The 7 from the JSON was already in place when Awake ran; 0 would mean that Awake came
        // before the fields.
        Assert.Equal(7, h.NumberAtAwake);
        // An inactive part is built but not woken.
        var hidden = o.Find("Body/Hidden")!;
        Assert.False(hidden.GetComponent<TplHolder>()!.Awoken);
        // Switching the object on must wake it at once, as the next check comes without a step.
        hidden.SetActive(true);
        Assert.True(hidden.GetComponent<TplHolder>()!.Awoken);

        // A field parameter is read when the delegate fires, not when the copy is made.
        h.Text = "changed later";
        // Runs the three delegates of the list: Bump adds 1, Say copies the holder's present Text
        // and Add adds 5, so the count goes from 0 to 6.
        EventDelegate.Execute(h.OnClick);
        Assert.Equal(1 + 5, h.Counter!.Count);
        Assert.Equal("changed later", h.Counter.Last);

        // A nested template object keeps its own name and the copy's parts.
        var slot = o.Find("Slot")!;
        Assert.Equal(new Vector3(4, 0, 0), slot.Transform.LocalPosition);
        Assert.Equal(3, slot.Find("Icon")!.GetComponent<TplCounter>()!.Count);
        Assert.Same(slot.Find("Icon")!.GetComponent<TplCounter>(), h.InNested);

        // Two copies share nothing.
        var second = Templates.Instantiate("templates/Popup")!;
        Assert.NotSame(h.Counter, second.GetComponent<TplHolder>()!.Counter);
        // The second copy's reference must lead to its own Label, so paths are resolved anew for
        // each copy and not kept from the first.
        Assert.Same(second.Find("Body/Label")!.GetComponent<TplCounter>(), second.GetComponent<TplHolder>()!.Counter);
    }

    [Theory]
    [InlineData(false, 1 + 2 * 2, 4)] // the offset and the scale are the parent's times the template's
    [InlineData(true, 2, 2)]
    public void A_copy_takes_its_pose_locally_or_in_the_world(bool inWorld, float worldX, float worldScale)
    {
        using var assets = new TempAssets();
        assets.Write("templates/Dot.json", "{ \"name\": \"Dot\", \"position\": [2, 0, 0], \"scale\": 2 }");
        using var host = new HeadlessHost();
        // The parent is both moved and scaled, so that the local and the world reading of the same
        // pose give different numbers.
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // Read locally, X is 1 + 2 x 2 = 5 and the scale 2 x 2 = 4. Read in the world, both stay
        // 2, which under this parent means a local X of (2 - 1) / 2 = 0.5 and a local scale of 1.
        var o = Templates.Load("templates/Dot")!.Instantiate(parent, inWorld);
        Assert.Equal(worldX, o.Transform.Position.X, 4);
        Assert.Equal(worldScale, o.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void A_scene_file_makes_its_children_root_objects()
    {
        using var assets = new TempAssets();
        assets.Write("scenes/Menu.json", """
        { "name": "Menu", "children": [
          { "name": "Manager", "kept": true, "components": [ { "type": "TplCounter", "Count": 2 } ] },
          { "name": "Title", "rotation": [0, 90, 0] }
        ] }
        """);
        assets.Write("scenes/Other.json", """{ "name": "Other", "children": [ { "name": "Thing" } ] }""");
        using var host = new HeadlessHost();
        // LoadNow has to finish within the call, since the objects are looked up right after it;
        // the later Load is followed by a step before its result is checked.
        Scenes.LoadNow("Menu");
        var manager = SceneObject.FindByName("Manager")!;
        Assert.Null(manager.Parent);
        Assert.Equal(2, manager.GetComponent<TplCounter>()!.Count);
        // Fetched before the second load, because afterwards the object is meant to be gone and
        // only this reference can show that it is no longer alive.
        var title = SceneObject.FindByName("Title")!;
        Scenes.Load("Other");
        host.Step();
        // Only Manager is marked as kept in the JSON, so it outlives the scene change and Title
        // does not.
        Assert.True(manager.IsAlive());
        Assert.False(title.IsAlive());
        Assert.NotNull(SceneObject.FindByName("Thing"));
    }

    /// <summary>
    /// An empty message matches any text, so those rows check the path alone. Paths name objects by
    /// slashes, then the component after a colon, the field after a dot and list entries by index,
    /// as in "Root/C:TplHolder.OnClick[0].parameters[0]". The last body is cut short on purpose,
    /// which makes the whole file invalid JSON, and its position is given as a line instead of an
    /// object path.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // body of a child of the root, the path inside the file, a part of the message
        { """{ "name": "C", "components": [ { "type": "NoSuchClass" } ] }""", "Root/C", "unknown component class 'NoSuchClass'" },
        { """{ "name": "C", "components": [ { "type": "TplCounter", "Cnt": 1 } ] }""", "Root/C:TplCounter", "no field 'Cnt'" },
        { """{ "name": "C", "components": [ { "type": "TplHolder", "Target": "@Missing" } ] }""", "Root/C:TplHolder.Target", "names no object" },
        { """{ "name": "C", "components": [ { "type": "TplHolder", "Counter": "@." } ] }""", "Root/C:TplHolder.Counter", "has no TplCounter" },
        { """{ "name": "C", "components": [ { "type": "TplHolder", "Target": "@.:NoSuchClass" } ] }""", "Root/C:TplHolder.Target", "unknown component class" },
        { """{ "name": "C", "components": [ { "type": "TplCounter" }, { "type": "TplHolder", "OnClick": [ { "target": "@C:TplCounter", "method": "Nope" } ] } ] }""", "Root/C:TplHolder.OnClick[0]", "no method 'Nope'" },
        { """{ "name": "C", "components": [ { "type": "TplCounter" }, { "type": "TplHolder", "OnClick": [ { "target": "@C:TplCounter", "method": "Bump", "parameters": [ 1 ] } ] } ] }""", "Root/C:TplHolder.OnClick[0]", "taking 1 parameter" },
        { """{ "name": "C", "components": [ { "type": "TplCounter" }, { "type": "TplHolder", "OnClick": [ { "target": "@C:TplCounter", "method": "Say", "parameters": [ { "object": "@C:TplCounter", "field": "Nothing" } ] } ] } ] }""", "Root/C:TplHolder.OnClick[0].parameters[0]", "no field 'Nothing'" },
        { """{ "name": "C", "components": [ { "type": "TplHolder", "Number": "seven" } ] }""", "Root/C:TplHolder.Number", "does not fit Int32" },
        { """{ "name": "C", "active": "yes" }""", "Root/C.active", "" },
        { """{ "name": "C", "children": { } }""", "Root/C.children", "" },
        { """{ "name": "C", "colour": 1 }""", "Root/C", "unknown object key 'colour'" },
        { """{ "name": "C", "template": "templates/Absent" }""", "Root/C", "'templates/Absent' not found" },
        { """{ "name": "C", "template": "templates/Broken" }""", "Root/X", "unknown component class 'Gone'" },
        { """{ "name": "C", """, "line", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_load_naming_the_file_and_the_path_inside_it(string child, string path, string message)
    {
        using var assets = new TempAssets();
        // Written for all rows but referred to only by the one whose child uses templates/Broken.
        assets.Write("templates/Broken.json", """{ "name": "Root", "children": [ { "name": "X", "components": [ { "type": "Gone" } ] } ] }""");
        var file = "{ \"name\": \"Root\", \"children\": [ " + child + " ] }";
        assets.Write("templates/Bad.json", file);
        // The same text serves as template and as scene, so both ways of loading meet the same
        // fault.
        assets.Write("scenes/Bad.json", file);

        // The test has made no host yet and copies nothing, so unresolved references and unknown
        // methods must be found while loading, not when a copy is made.
        var e = Assert.Throws<TemplateException>(() => Templates.LoadStrict("templates/Bad"));
        // A fault inside a nested template is reported against the nested file, with a path that
        // starts at that file's own root.
        var expectedFile = path == "Root/X" ? "templates/Broken" : "templates/Bad";
        Assert.Equal(expectedFile, e.File);
        // Only the start is compared, so a row may give a shorter path than the one reported.
        Assert.StartsWith(path, e.PathInside, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);

        // The lenient loaders answer none and say why in the log; a scene that fails leaves the world empty.
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.Null(Templates.Load("templates/Bad"));
        Scenes.LoadNow("Bad");
        Assert.Empty(host.World.Roots);
        // The scene's error may name the scene file or, for the nested fault, templates/Broken; on
        // failure the captured lines are printed to show what was logged instead.
        Assert.True(log.Has(LogLevel.Error, "scenes/Bad") || log.Has(LogLevel.Error, "templates/Broken"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }
}
