/*
 * Checks the template system in both directions: Template.Parse reads JSON, Template.FromObject
 * captures a live tree, Instantiate builds a copy and ToJson or TemplateWriter.Write turns a tree
 * back into text. Each test first opens a host with TemplateHost.Create, which also registers the
 * component types of this assembly so that names such as TemplateProbe resolve. The recurring rule
 * is that references inside the tree must point into the copy, while errors must name the exact
 * place in the data. SceneTemplate is checked the same way at the end, for whole scenes.
 */
using System.Numerics;

namespace Sablecove.Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// Builds a tree that uses UI and plain nodes, an inactive object, a disabled component and
    /// references to objects, nodes and components. The probe is added last but is the root's only
    /// component, so error places name it as components[0].
    /// </summary>
    private static (SceneObject Root, TemplateProbe TemplateProbe) BuildLiveTree()
    {
        var root = new SceneObject("Panel", uiRect: true);
        root.RectNode!.Stretch();
        var bar = TemplateHost.Child(root, "Bar", uiRect: true);
        var rect = bar.RectNode!;
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.9f, 0.3f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(5f, -6.25f);
        rect.SizeDelta = new Vector2(7f, 8f);
        var fill = TemplateHost.Child(bar, "Fill", uiRect: true);
        var slider = bar.AddComponent<SliderWidget>();
        slider.FillRect = fill.RectNode;
        slider.Value = 0.25f;
        var label = TemplateHost.Child(root, "Label", uiRect: true);
        var text = label.AddComponent<TextWidget>();
        text.Text = "进度 50% ready";
        text.FontSize = 28f;
        text.Alignment = TextAlignment.UpperRight;
        text.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // This child has a plain node below a UI root. It is inactive and its probe is disabled,
        // so a round trip has to carry both flags separately.
        var hidden = TemplateHost.Child(root, "Hidden");
        hidden.Node.LocalPosition = new Vector3(1f, 2f, 3f);
        hidden.Node.LocalScale = new Vector3(2f, 2f, 2f);
        hidden.SetActive(false);
        var peer = hidden.AddComponent<TemplateProbe>();
        peer.Count = 7;
        peer.Enabled = false;

        var probe = root.AddComponent<TemplateProbe>();
        probe.Count = 42;
        probe.Speed = 1.5f;
        probe.Label = "root";
        probe.Flag = true;
        probe.Mood = Mood.Angry;
        // long.MaxValue is 9223372036854775807, which a double cannot hold exactly; reading the
        // number through a double would change it.
        probe.Big = long.MaxValue;
        // JSON has no number literal for infinity or NaN, so this field and Point below force the
        // writer and the reader to agree on another form.
        probe.Maybe = double.PositiveInfinity;
        probe.Offset = new Vector2(-1f, 0.1f);
        probe.Point = new Vector3(1e-7f, float.NaN, -0f);
        probe.Tint = new Color(1f, 0.5f, 0f, 0.25f);
        probe.Target = bar;
        probe.TargetNode = fill.Node;
        probe.TargetRect = fill.RectNode;
        probe.Text = text;
        probe.Peer = peer;
        return (root, probe);
    }

    [Fact]
    public void RoundTrip_ThroughJson_GivesEqualTreeWithReferencesIntoTheCopy()
    {
        using var host = TemplateHost.Create();
        var (root, _) = BuildLiveTree();

        var json = Template.FromObject(root).ToJson();
        var copy = Template.Parse("Panel", json).Instantiate();

        // Only the root gets the suffix. The children keep their names, so the Find calls below
        // can use the original paths.
        Assert.Equal("Panel (Copy)", copy.Name);
        // Writing the copy gives the same JSON: names, flags, nodes, fields and reference paths all match; and a
        // reference left pointing at the original tree could not be written at all.
        Assert.Equal(json.Replace("\"name\": \"Panel\"", "\"name\": \"Panel (Copy)\"", StringComparison.Ordinal),
            Template.FromObject(copy).ToJson());

        // These checks compare identity on live objects: a reference that resolved to an equal
        // object in the original tree would fail here.
        var probe = copy.GetComponent<TemplateProbe>()!;
        var bar = copy.Node.Find("Bar")!.Object;
        var fill = copy.Node.Find("Bar/Fill")!.Object;
        var hidden = copy.Node.Find("Hidden")!.Object;
        Assert.Same(bar, probe.Target);
        Assert.Same(fill.Node, probe.TargetNode);
        Assert.Same(fill.RectNode, probe.TargetRect);
        Assert.Same(copy.Node.Find("Label")!.Object.GetComponent<TextWidget>(), probe.Text);
        Assert.Same(hidden.GetComponent<TemplateProbe>(), probe.Peer);
        Assert.Same(fill.RectNode, bar.GetComponent<SliderWidget>()!.FillRect);
        Assert.Equal(0.25f, bar.GetComponent<SliderWidget>()!.Value);
        Assert.Equal("进度 50% ready", probe.Text!.Text);
        Assert.Equal((long.MaxValue, double.PositiveInfinity, Mood.Angry), (probe.Big, probe.Maybe, probe.Mood));
        Assert.Equal((1e-7f, true), (probe.Point.X, float.IsNaN(probe.Point.Y)));
        Assert.False(hidden.ActiveSelf);
        Assert.False(probe.Peer!.Enabled);
        Assert.Equal(new Vector2(5f, -6.25f), bar.RectNode!.AnchoredPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), hidden.Node.LocalScale);
    }

    /// <summary>
    /// Covers the in-memory route, where a reference to an object outside the tree and a texture
    /// made in code are shared with the clone. Neither has a form in JSON, so the same template can
    /// be instantiated but not written.
    /// </summary>
    [Fact]
    public void FromObject_Instantiate_ClonesLiveTree_KeepingOutsideReferencesAndAssets()
    {
        using var host = TemplateHost.Create();
        var (root, probe) = BuildLiveTree();
        var outside = new SceneObject("Outside");
        var texture = Texture.Solid(2, 2, Color.Black);
        probe.Target = outside;
        probe.Raw = texture;

        var template = Template.FromObject(root);
        var clone = template.Instantiate();
        var cloned = clone.GetComponent<TemplateProbe>()!;

        Assert.Same(outside, cloned.Target);
        Assert.Same(texture, cloned.Raw);
        // Peer lies inside the tree, so unlike Target it must be redirected to the clone's own
        // component.
        Assert.Same(clone.Node.Find("Hidden")!.Object.GetComponent<TemplateProbe>(), cloned.Peer);
        // The writer stops at the first field it cannot express. Target is reported first,
        // although Raw could not be written either.
        var ex = Assert.Throws<TemplateException>(template.ToJson);
        Assert.Equal("components[0].fields.Target", ex.Place);
        Assert.Contains("the object 'Outside' outside the template", ex.Message, StringComparison.Ordinal);

        // With Target cleared, a new template taken from the root gets as far as Raw, which
        // reveals the second error.
        probe.Target = null;
        ex = Assert.Throws<TemplateException>(() => Template.FromObject(root).ToJson());
        Assert.Contains("components[0].fields.Raw: cannot be written: it holds a Texture that was not loaded as an asset", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Holds one value for each list and record shape: numbers, vectors, nested records, a null
    /// element, an empty list, a struct and jagged arrays. The two Probes entries name the same
    /// component in two ways, once through the element type alone and once with an explicit
    /// "component" key.
    /// </summary>
    private const string ShelfJson = """
        { "name": "Shelf", "components": [ { "type": "TemplateShelf", "fields": {
            "Numbers": [3, 1, 2],
            "Points": [[1, 2], [3, 4.5]],
            "Slots": [ { "Size": 4, "Tag": "bolt", "Target": { "ref": "A" }, "Inner": [ { "Tag": "deep" } ] }, null ],
            "More": [],
            "One": { "Tag": "one" },
            "Span": { "Low": 0.5, "High": 2 },
            "Probes": [ { "ref": "A" }, { "ref": "A", "component": "TemplateProbe" } ],
            "Jagged": [[1], [2, 3]] } } ],
          "children": [ { "name": "A", "components": [ { "type": "TemplateProbe" } ] } ] }
        """;

    /// <summary>
    /// Two copies are made from one parsed template to show that they share no arrays or records.
    /// If they did, changing a slot in one copy would change the other.
    /// </summary>
    [Fact]
    public void ListsAndRecords_AreSetOnEveryCopy_AsItsOwnValues_AndWrittenBackAsRead()
    {
        using var host = TemplateHost.Create();
        var template = Template.Parse("Shelf", ShelfJson);

        var a = template.Instantiate();
        var b = template.Instantiate();

        var shelf = a.GetComponent<TemplateShelf>()!;
        var probe = a.Node.Find("A")!.Object.GetComponent<TemplateProbe>();
        Assert.Equal([3, 1, 2], shelf.Numbers!);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4.5f)], shelf.Points);
        var bolt = shelf.Slots![0];
        Assert.Equal((4, "bolt"), (bolt.Size, bolt.Tag));
        Assert.Same(probe!.Object, bolt.Target);
        Assert.Equal((1, "deep"), (bolt.Inner![0].Size, bolt.Inner[0].Tag)); // the record's own initial values stay
        // A null element keeps its position in the array, so Slots has two entries and not one.
        Assert.Null(shelf.Slots[1]);
        Assert.Empty(shelf.More!);
        Assert.Equal("one", shelf.One!.Tag);
        Assert.Equal(new Bounds { Low = 0.5f, High = 2 }, shelf.Span);
        // Both ways of writing the reference must lead to the same component.
        Assert.Equal([probe, probe], shelf.Probes);
        Assert.Equal([2, 3], shelf.Jagged![1]);
        var other = b.GetComponent<TemplateShelf>()!;
        Assert.NotSame(shelf.Slots, other.Slots);
        Assert.NotSame(bolt, other.Slots![0]);
        Assert.NotSame(shelf.Jagged[1], other.Jagged![1]);
        // References nested in records are resolved per copy as well: b's slot points to b's own
        // "A".
        Assert.Same(b.Node.Find("A")!.Object, other.Slots[0].Target);

        var written = Template.FromObject(a).ToJson();
        var again = Template.Parse("Shelf", written).Instantiate();
        // The parsed root is already named "Shelf (Copy)", so instantiating it adds a second
        // suffix. After that one difference is replaced, both texts must match.
        Assert.Equal(written.Replace("Shelf (Copy)", "Shelf (Copy) (Copy)", StringComparison.Ordinal), Template.FromObject(again).ToJson());
        // The in-memory route must copy records too; otherwise the clone would hold the very slot
        // object of its source.
        Assert.NotSame(bolt, Template.FromObject(a).Instantiate().GetComponent<TemplateShelf>()!.Slots![0]);
        // Writing and parsing once more must not change the text, so the written form is stable.
        Assert.Equal(template.ToJson(), Template.Parse("Shelf", template.ToJson()).ToJson());
    }

    [Fact]
    public void FromObject_OfARecordInsideItself_FailsNamingThePlace()
    {
        using var host = TemplateHost.Create();
        var obj = new SceneObject("Loop");
        var slot = new Slot();
        // The first element is a harmless slot, so the expected place has to show index 1, where
        // the record meets itself.
        slot.Inner = [new Slot(), slot];
        obj.AddComponent<TemplateShelf>().One = slot;

        // The failure comes from FromObject itself, before any JSON is written. Following such a
        // record without a check would never end.
        var ex = Assert.Throws<TemplateException>(() => Template.FromObject(obj));

        Assert.Equal("components[0].fields.One.Inner[1]", ex.Place);
        Assert.Contains("holds itself", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the forms of a reference. An empty path means the template's root, and "A/B" walks
    /// down through child names. The type of the field decides what is taken from the object found:
    /// the object, its node, its UI rect or a component.
    /// </summary>
    private const string ReferencesJson = """
        {
          "name": "R",
          "rect": {},
          "components": [
            { "type": "TemplateProbe", "fields": {
                "Target": { "ref": "" },
                "TargetNode": { "ref": "A" },
                "TargetRect": { "ref": "A/B" },
                "Text": { "ref": "A/B" },
                "Peer": { "ref": "A", "component": "TemplateProbe" } } }
          ],
          "children": [
            { "name": "A", "components": [ { "type": "TemplateProbe", "fields": { "Label": "a" } } ],
              "children": [ { "name": "B", "rect": {}, "components": [ { "type": "TextWidget", "fields": { "Text": "hi" } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void References_ResolveToObjectNodeRectAndComponentsOfTheCopy()
    {
        using var host = TemplateHost.Create();
        var template = Template.Parse("R", ReferencesJson);
        var first = template.Instantiate();
        var second = template.Instantiate();

        // Both copies go through the same checks, so references resolved for the first copy must
        // not be reused for the second.
        foreach (var copy in new[] { first, second })
        {
            var probe = copy.GetComponent<TemplateProbe>()!;
            var a = copy.Node.Find("A")!;
            var b = copy.Node.Find("A/B")!;
            Assert.Same(copy, probe.Target);
            Assert.Same(a, probe.TargetNode);
            // The UI rect is the node itself and not a separate object, so the result of Find can
            // be compared directly.
            Assert.Same(b, probe.TargetRect);
            Assert.Same(b.Object.GetComponent<TextWidget>(), probe.Text);
            Assert.Equal("hi", probe.Text!.Text);
            Assert.Same(a.Object.GetComponent<TemplateProbe>(), probe.Peer);
        }
        // Guards against both copies passing the loop because they share the same children.
        Assert.NotSame(first.Node.Find("A"), second.Node.Find("A"));
    }

    [Fact]
    public void Instantiate_NamesRootWithCopySuffix_AndPlacesItUnderTheParent()
    {
        using var host = TemplateHost.Create();
        var template = Template.Parse("R", ReferencesJson);
        var holder = new SceneObject("Holder", uiRect: true);
        // An existing child makes the position testable: the copy has to be appended after it, at
        // index 1.
        TemplateHost.Child(holder, "Before");

        var copy = template.Instantiate(holder.Node);

        Assert.Equal("R (Copy)", copy.Name);
        Assert.Equal("A", copy.Node.GetChild(0).Object.Name);
        Assert.Same(copy.Node, holder.Node.GetChild(1));
        // An object with a parent must not be listed as a root of the scene as well.
        Assert.DoesNotContain(copy, host.Scenes.ActiveScene.Roots);
        Assert.Same(copy, SceneObject.Find("R (Copy)"));
        // Parsing alone creates no findable object; only the copy with its suffix is in the scene.
        Assert.Null(SceneObject.Find("R"));
    }

    /// <summary>
    /// OnCreate runs in a second pass, after all fields and references are set. The order is depth
    /// first: an object's components in their listed order, then its children. Inactive objects
    /// take part too.
    /// </summary>
    [Fact]
    public void CreatedMoments_RunAfterTheWholeTreeIsWired_InTreeOrder_InactiveObjectsToo()
    {
        using var host = TemplateHost.Create();
        const string json = """
            { "name": "Root",
              "components": [
                { "type": "TemplateProbe", "fields": { "Label": "root", "Peer": { "ref": "Off/Deep", "component": "TemplateProbe" } } },
                { "type": "TemplateProbe", "fields": { "Label": "root-second" } } ],
              "children": [
                { "name": "Off", "active": false,
                  "components": [ { "type": "TemplateProbe", "fields": { "Label": "off" } } ],
                  "children": [ { "name": "Deep", "components": [ { "type": "TemplateProbe", "fields": { "Label": "deep", "Count": 7 } } ] } ] },
                { "name": "After", "components": [ { "type": "TemplateProbe", "fields": { "Label": "after" } } ] } ] }
            """;
        // The list is static and other tests also instantiate probes, so it must be emptied just
        // before the copy is made.
        TemplateProbe.Created.Clear();

        var copy = Template.Parse("Root", json).Instantiate();

        // "off" and "deep" come before "after", since the whole subtree of the first child is
        // finished before the next sibling starts.
        Assert.Equal(new[] { "root", "root-second", "off", "deep", "after" }, TemplateProbe.Created);
        // The root's created moment already sees the fields of a component that comes later in the tree.
        Assert.Equal(7, copy.GetComponent<TemplateProbe>()!.PeerCountAtCreate);
        // "Deep" is not marked inactive itself; it is inactive through its parent "Off", and its
        // created moment ran all the same.
        Assert.False(copy.Node.Find("Off/Deep")!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void RectOffsets_PlaceTheCornersFromTheAnchors()
    {
        using var host = TemplateHost.Create();
        var copy = Template.Parse("Bar", """
            { "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0.5], "pivot": [0.25, 1],
                                       "offsetMin": [10, 20], "offsetMax": [-30, -40] } }
            """).Instantiate();

        var rect = copy.RectNode!;
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        // In a parent of 1080 by 1920 the anchors span 1080 by 960. The offsets move the lower
        // corner to (10, 20) and the upper one to (1050, 920), which gives a size of 1040 by 900.
        // The pivot does not affect this result.
        Assert.Equal(new RectF(10, 20, 1080 - 40, 960 - 60), rect.LayoutIn(new RectF(0, 0, 1080, 1920)));
    }

    public static TheoryData<string, string, string> MalformedTemplates => new()
    {
        { "{\n  \"name\": \"X\",\n  \"children\": [ }\n}", "line 3, column 17", "invalid JSON" },
        { """{ "name": "X", "children": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Nope" } ] } ] }""",
            "children[1].components[0].type", "unknown component type 'Nope'" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Count": 1.5 } } ] }""",
            "components[0].fields.Count", "1.5 is not a valid Int32" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Count": "3" } } ] }""",
            "components[0].fields.Count", "expected a number (Int32), found the string \"3\"" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Nope": 1 } } ] }""",
            "components[0].fields.Nope", "unknown field 'Nope' of TemplateProbe" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Fixed": 1 } } ] }""",
            "components[0].fields.Fixed", "field 'Fixed' of TemplateProbe is read-only" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Table": {} } } ] }""",
            "components[0].fields.Table", "which a template cannot set" },
        { """{ "name": "X", "components": [ { "type": "TextWidget", "fields": { "Rect": null } } ] }""",
            "components[0].fields.Rect", "has no public setter" },
        { """{ "name": "X", "components": [ { "type": "TextWidget", "fields": { "Enabled": false } } ] }""",
            "components[0].fields.Enabled", "is set by the component's own keys" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Mood": "Furious" } } ] }""",
            "components[0].fields.Mood", "'Furious' is not a Mood (one of: Calm, Angry)" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Tint": "#12345" } } ] }""",
            "components[0].fields.Tint", "is not a colour" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Point": [1, 2] } } ] }""",
            "components[0].fields.Point", "expected 3 numbers, found 2" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Offset": null } } ] }""",
            "components[0].fields.Offset", "null is not a valid Vector2" },
        { """{ "name": "X", "children": [ { "name": "A" } ], "components": [ { "type": "TemplateProbe", "fields": { "Target": { "ref": "A/Z" } } } ] }""",
            "components[0].fields.Target.ref", "reference to a missing object 'A/Z'" },
        { """{ "name": "X", "children": [ { "name": "A" } ], "components": [ { "type": "TemplateProbe", "fields": { "TargetRect": { "ref": "A" } } } ] }""",
            "components[0].fields.TargetRect", "object 'A' has a plain node, not a UI rect" },
        { """{ "name": "X", "children": [ { "name": "A" } ], "components": [ { "type": "TemplateProbe", "fields": { "Text": { "ref": "A" } } } ] }""",
            "components[0].fields.Text", "object 'A' has no component of type TextWidget" },
        { """{ "name": "X", "children": [ { "name": "A" } ], "components": [ { "type": "TemplateProbe", "fields": { "Peer": { "ref": "A", "component": "TemplateProbe" } } } ] }""",
            "components[0].fields.Peer.component", "object 'A' has no component TemplateProbe" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Target": "A" } } ] }""",
            "components[0].fields.Target", "expected a reference" },
        { """{ "name": "X", "components": [ { "type": "TemplateProbe", "fields": { "Picture": { "bundle": "ui" } } } ] }""",
            "components[0].fields.Picture.asset", "is missing" },
        { """{ "name": "X", "children": [ { "colour": 1, "name": "A" } ] }""", "children[0].colour", "unknown key 'colour'" },
        { """{ "name": "X", "children": [ { "active": false } ] }""", "children[0].name", "is missing" },
        { """{ "name": "X", "name": "Y" }""", "name", "is given twice" },
        { """{ "name": "X", "rect": { "sizeDelta": [1, 1], "offsetMin": [0, 0] } }""", "rect", "not both" },
        { """{ "name": "X", "position": [0, 0, "1"] }""", "position[2]", "expected a number" },
        { """{ "name": "X", "children": {} }""", "children", "expected an array, found an object" },
        { """[1, 2]""", "", "expected an object, found an array" },
        { Shelf("\"Numbers\": {}"), "components[0].fields.Numbers", "expected an array (Int32[]) or null, found an object" },
        { Shelf("\"Numbers\": [1, \"2\"]"), "components[0].fields.Numbers[1]", "expected a number (Int32)" },
        { Shelf("\"Slots\": [ {}, { \"Nope\": 1 } ]"), "components[0].fields.Slots[1].Nope", "unknown field 'Nope' of Slot" },
        { Shelf("\"One\": { \"Inner\": [ { \"Target\": { \"ref\": \"Z\" } } ] }"), "components[0].fields.One.Inner[0].Target.ref", "reference to a missing object 'Z'" },
        { Shelf("\"One\": [ ]"), "components[0].fields.One", "expected an object with the fields of Slot, found an array" },
        { Shelf("\"Span\": null"), "components[0].fields.Span", "null is not a valid Bounds" },
        { Shelf("\"Stray\": {}"), "components[0].fields.Stray", "has type Loose, which a template cannot set (mark Loose [Serializable]" },
        { Shelf("\"Grid\": []"), "components[0].fields.Grid", "has type Int32[,], which a template cannot set (a template sets one-dimensional arrays only)" },
    };

    /// <summary>
    /// Wraps the given field text in a template with one TemplateShelf, so every place in those
    /// rows starts with components[0].fields. With two dollar signs, single braces are literal JSON
    /// and only the doubled ones insert the text.
    /// </summary>
    private static string Shelf(string fields) => $$"""{ "name": "X", "components": [ { "type": "TemplateShelf", "fields": { {{fields}} } } ] }""";

    /// <summary>
    /// Only Parse is called, so unknown types, wrong values and broken references must be found
    /// before any object is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedTemplates))]
    public void Parse_Malformed_FailsNamingTemplateAndPlace(string json, string place, string problem)
    {
        using var host = TemplateHost.Create();

        var ex = Assert.Throws<TemplateException>(() => Template.Parse("Broken", json));

        // The name in the error is the one passed to Parse, not the "name" key of the JSON, which
        // is "X" in many rows.
        Assert.Equal("Broken", ex.TemplateName);
        Assert.Equal(place, ex.Place);
        // An empty place would leave a gap in the message, so it is shown as "(root)".
        Assert.StartsWith($"Broken: {(place.Length == 0 ? "(root)" : place)}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both templates parse without error and fail only while a copy is being built: one needs an
    /// asset from a bundle without a resolver, the other calls a property setter that throws.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "TemplateProbe", "fields": { "Picture": { "asset": "bar.png", "bundle": "ui" } } }""",
        "components[0].fields.Picture", "no asset resolver for bundle 'ui' (asset 'bar.png')")]
    [InlineData("""{ "type": "TemplateThrower", "fields": { "Value": 1 } }""",
        "components[0].fields.Value", "setting TemplateThrower.Value failed: no values here")]
    public void Instantiate_Failing_LeavesNothingBehind(string component, string place, string problem)
    {
        using var host = TemplateHost.Create();
        // The child "C" makes the tree more than a single object, so the clean-up has to deal with
        // a partly built hierarchy.
        var template = Template.Parse("T", $$"""{ "name": "T", "children": [ { "name": "C" } ], "components": [ {{component}} ] }""");
        // The count is taken before the attempt because the check is about what Instantiate adds,
        // not about an empty scene.
        int roots = host.Scenes.ActiveScene.Roots.Count;

        var ex = Assert.Throws<TemplateException>(() => template.Instantiate());

        Assert.Equal(place, ex.Place);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.Equal(roots, host.Scenes.ActiveScene.Roots.Count);
        Assert.Null(SceneObject.Find("T (Copy)"));
    }

    /// <summary>
    /// A short type name works only while it is unique. With two types named Twin, lookup by the
    /// short name fails and the parser calls it ambiguous instead of picking one.
    /// </summary>
    [Fact]
    public void ComponentTypes_SharedSimpleName_NeedsTheFullName()
    {
        using var host = TemplateHost.Create();
        ComponentTypes.Register(typeof(KindA.Twin));
        ComponentTypes.Register(typeof(KindB.Twin));

        Assert.False(ComponentTypes.TryResolve("Twin", out _));
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("X", """{ "name": "X", "components": [ { "type": "Twin" } ] }"""));
        Assert.Contains("'Twin' is ambiguous", ex.Message, StringComparison.Ordinal);

        var obj = new SceneObject("X");
        obj.AddComponent<KindB.Twin>();
        var json = TemplateWriter.Write(obj);
        // The writer has to switch to the full name here, or its own output could not be parsed
        // again. For a nested type that name contains a plus sign, as in KindB+Twin, and it must
        // appear in the JSON unescaped.
        Assert.Contains(typeof(KindB.Twin).FullName!, json, StringComparison.Ordinal);
        // IsType demands the exact class, so resolving to KindA.Twin would fail even though the
        // short names match.
        Assert.IsType<KindB.Twin>(Template.Parse("X", json).Instantiate().Components.Single());
        // The base class itself is refused at registration.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(Component)));
    }

    /// <summary>
    /// A written reference is a path of names, and the path "Item" fits both children. The writer
    /// must refuse it, because reading it back could give the wrong object.
    /// </summary>
    [Fact]
    public void Writer_RefusesAReferenceThatRepeatedSiblingNamesMakeAmbiguous()
    {
        using var host = TemplateHost.Create();
        var root = new SceneObject("Root");
        TemplateHost.Child(root, "Item");
        var second = TemplateHost.Child(root, "Item");
        root.AddComponent<TemplateProbe>().Target = second;

        // In memory the copy still points at its own second item.
        var copy = Template.FromObject(root).Instantiate();
        // The in-memory template does not depend on names, so the second item is still matched
        // correctly.
        Assert.Same(copy.Node.GetChild(1).Object, copy.GetComponent<TemplateProbe>()!.Target);
        var ex = Assert.Throws<TemplateException>(() => TemplateWriter.Write(root));
        Assert.Contains("components[0].fields.Target: the reference cannot be written", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A scene template holds several root objects under "objects". It is registered with the host
    /// and then loaded by the name in the JSON, "Lobby", not by the name "lobby.json" passed to
    /// Parse.
    /// </summary>
    [Fact]
    public void SceneData_LoadsAsABuiltInScene_WithItsOwnNames()
    {
        using var host = TemplateHost.Create();
        const string json = """
            { "name": "Lobby",
              "objects": [
                { "name": "Hud", "rect": {}, "children": [ { "name": "Title", "rect": {}, "components": [ { "type": "TextWidget", "fields": { "Text": "大厅" } } ] } ] },
                { "name": "World", "components": [ { "type": "TemplateProbe", "fields": { "Label": "world", "Target": { "ref": "" } } } ] } ] }
            """;
        var scene = SceneTemplate.Parse("lobby.json", json);
        // This object is in the scene that the load replaces, so it shows whether the old content
        // is destroyed.
        var old = new SceneObject("Old");
        host.Scenes.RegisterBuiltIn(scene);

        var loaded = host.Scenes.LoadSync("Lobby");

        // Scene objects keep their plain names; the "(Copy)" suffix of Template.Instantiate is not
        // added here.
        Assert.Equal(new[] { "Hud", "World" }, loaded.Roots.Select(r => r.Name));
        // The variable still holds a reference, so this is true only through SceneObject's own
        // equality operator, which treats a destroyed object as null. Assert.Null would look at
        // the reference itself and fail.
        Assert.True(old == null);
        var world = SceneObject.Find("World")!;
        // In a scene an empty path means the root object that contains the component, here
        // "World", and not the scene.
        Assert.Same(world, world.GetComponent<TemplateProbe>()!.Target);
        Assert.Equal("大厅", SceneObject.Find("Title")!.GetComponent<TextWidget>()!.Text);
        var written = SceneTemplate.FromScene(loaded).ToJson();
        Assert.Equal(written, SceneTemplate.Parse("again", written).ToJson());
        // Text outside ASCII must be written as it is, not as escape sequences, so the file stays
        // readable.
        Assert.Contains("\"Text\": \"大厅\"", written, StringComparison.Ordinal);

        var bad = Assert.Throws<TemplateException>(() => SceneTemplate.Parse("lobby.json",
            """{ "name": "Lobby", "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Nope" } ] } ] }"""));
        // Here the message starts with the scene's name from the JSON, and the place begins with
        // the index in "objects".
        Assert.StartsWith("Lobby: objects[1].components[0].type: unknown component type 'Nope'", bad.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// KindA and KindB exist to give two component types the same short name. Renaming either Twin
/// would remove the ambiguity that the ComponentTypes test relies on.
/// </summary>
public static class KindA
{
    public sealed class Twin : Component
    {
    }
}

public static class KindB
{
    public sealed class Twin : Component
    {
    }
}
