/*
 * Loads JSON templates through Resources and checks the object trees they produce, the copies made
 * by Instantiate, and the errors logged for faulty content. Most tests write files into a
 * ScratchContent, start a headless host and load by path without the .json extension. The shared
 * Pair template supplies references, event lists and nested records, which the tests follow from
 * loading through copying to nesting inside another template. Holder is the component that
 * receives the values.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Content;

public class TemplateTests
{
    const string Pair = """
    {
      "name": "Pair",
      "tag": "Player",
      "components": [
        { "type": "Holder", "other": "@Pair/B", "mode": "Wild", "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#FF800080",
          "settings": { "gain": 2.5, "inner": { "label": "deep" } }, "numbers": [1, 2], "names": ["x"], "secret": 7 }
      ],
      "children": [
        { "name": "A", "position": [1, 0, 0],
          "components": [ { "type": "Holder", "other": "@B", "target": "@Pair/B", "peer": "@Pair/B#Holder",
            "onHit": [ { "target": "@Pair/B#Holder", "method": "Hit" }, { "target": "@Pair/B", "method": "Say", "arg": "hello" } ],
            "onScore": [ { "target": "@Pair/B", "method": "Score" } ] } ] },
        { "name": "B", "position": [-1, 0, 0], "components": [ { "type": "Holder" } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_loads_its_fields_and_references()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Pair.json", Pair);
        var root = Resources.Load<SceneObject>("Prefabs/Pair");
        Assert.NotNull(root);
        var h = root.GetComponent<Holder>()!;
        var a = root.Transform.Find("A")!.SceneObject;
        var b = root.Transform.Find("B")!.SceneObject;
        Assert.Equal("Player", root.Tag);
        Assert.Same(b, h.other);
        Assert.Equal(Mode.Wild, h.mode);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        // The quaternion is checked by its effect: 90 degrees about Y turns +Z into +X, so X is 1.
        // A turn the other way would give -1, and an angle read as radians would miss 1 as well.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, h.turn).X, 5);
        // The tint #FF800080 is read as red, green, blue, alpha: FF is 1, 80 is 128 / 255 (about
        // 0.502, not 0.5), 00 is 0 and the last 80 is the alpha.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), h.tint);
        Assert.Equal(2.5f, h.settings.gain);
        Assert.Equal("deep", h.settings.inner.label);
        Assert.Equal(new[] { 1f, 2f }, h.numbers);
        Assert.Equal(7, h.Secret);
        var ha = a.GetComponent<Holder>()!;
        Assert.Same(b, ha.other);
        Assert.Same(b.Transform, ha.target);
        Assert.Same(b.GetComponent<Holder>(), ha.peer);
        // A loaded template is not live; only the copy made by Instantiate in the next test is.
        Assert.False(root.IsLive);
    }

    [Fact]
    public void Instantiate_remaps_references_into_the_copy_and_copies_records()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Pair.json", Pair);
        var template = Resources.Load<SceneObject>("Prefabs/Pair")!;
        var copy = SceneObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var a = copy.Transform.Find("A")!.SceneObject;
        var b = copy.Transform.Find("B")!.SceneObject;
        var ha = a.GetComponent<Holder>()!;
        Assert.Same(b, ha.other);
        Assert.Same(b.GetComponent<Holder>(), ha.peer);
        // Checked against the template as well, since a reference left pointing at the template's
        // own B would look right by name.
        Assert.NotSame(template.Transform.Find("B")!.SceneObject, ha.other);
        Assert.True(copy.IsLive);
        // Child A sits at (1, 0, 0) under the root, and the copy is placed at (0, 5, 0) without
        // rotation, so its world position is the sum, (1, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), a.Transform.Position);

        // Records are copied, not shared with the template.
        var h = copy.GetComponent<Holder>()!;
        // The copy is changed first and the template read afterwards. If settings, inner or the
        // numbers array were shared, the template would show "changed" or 99.
        h.settings.inner.label = "changed";
        h.numbers[0] = 99;
        Assert.Equal("deep", template.GetComponent<Holder>()!.settings.inner.label);
        Assert.Equal(1f, template.GetComponent<Holder>()!.numbers[0]);
        Assert.Equal(7, h.Secret);

        // Event lists call into the copy.
        ha.onHit.Invoke();
        // The argument passed to Invoke reaches Score on B. In onHit, by contrast, the text
        // "hello" comes from the arg stored in the JSON.
        ha.onScore.Invoke(42);
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal(1, hb.hits);
        Assert.Equal("hello", hb.lastArg);
        Assert.Equal(42, hb.lastScore);
        // The template's B still has no hits, which shows that the event targets were remapped
        // along with the fields.
        Assert.Equal(0, template.Transform.Find("B")!.SceneObject.GetComponent<Holder>()!.hits);
    }

    [Fact]
    public void Nested_templates_take_overrides()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Pair.json", Pair);
        // Entries under a nested template are matched with what it already holds. In First, the
        // Holder entry changes the existing Holder, child B is found by name and moved, and C
        // matches nothing and is added.
        content.Write("Prefabs/Outer.json", """
        {
          "name": "Outer",
          "children": [
            { "template": "Prefabs/Pair", "name": "First", "position": [0, 1, 0],
              "components": [ { "type": "Holder", "settings": { "gain": 9 } } ],
              "children": [ { "name": "B", "position": [5, 0, 0] }, { "name": "C" } ] },
            { "template": "Prefabs/Pair", "name": "Second" },
            { "name": "Watcher", "components": [ { "type": "Holder", "other": "@Outer/First/B", "peer": "@Second/A#Holder" } ] }
          ]
        }
        """);
        var outer = Resources.Load<SceneObject>("Prefabs/Outer")!;
        var first = outer.Transform.Find("First")!.SceneObject;
        // The gain of 9 comes from the override and Wild from Pair, so the component is merged
        // field by field, even inside settings, and not replaced.
        Assert.Equal(9f, first.GetComponent<Holder>()!.settings.gain);
        Assert.Equal(Mode.Wild, first.GetComponent<Holder>()!.mode);
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.Find("B")!.LocalPosition);
        Assert.NotNull(first.Transform.Find("C"));
        // A, B and C: the overriding B must not appear as a second child.
        Assert.Equal(3, first.Transform.ChildCount);
        // The nested template's own references point into its copy.
        Assert.Same(first.Transform.Find("B")!.SceneObject, first.Transform.Find("A")!.SceneObject.GetComponent<Holder>()!.other);
        // Watcher reaches into both copies, once with the root name and once without it. Both have
        // an A and a B, so First and Second in the paths decide which copy is meant.
        var watcher = outer.Transform.Find("Watcher")!.SceneObject.GetComponent<Holder>()!;
        Assert.Same(first.Transform.Find("B")!.SceneObject, watcher.other);
        Assert.Same(outer.Transform.Find("Second/A")!.SceneObject.GetComponent<Holder>(), watcher.peer);
        // Second has no overrides and keeps 2.5, so the change made for First did not leak into
        // the shared Pair.
        Assert.Equal(2.5f, outer.Transform.Find("Second")!.SceneObject.GetComponent<Holder>()!.settings.gain);
    }

    /// <summary>
    /// Each row holds the JSON, the path to the fault and part of the message. Array positions
    /// count from zero, and faults in the document as a whole are reported at $. The row that names
    /// Broken/Bad includes itself because the test saves each row under that very path.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", }""", "$", "bad JSON")]
    [InlineData("""{ "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown type 'NoSuchThing'")]
    [InlineData("""{ "components": [ { "type": "Holder", "nope": 1 } ] }""", "$.components[0].nope", "unknown field 'nope'")]
    [InlineData("""{ "components": [ { "type": "Holder", "settings": { "gain": "loud" } } ] }""", "$.components[0].settings.gain", "expected a number")]
    [InlineData("""{ "components": [ { "type": "Holder", "mode": "Sleepy" } ] }""", "$.components[0].mode", "expected one of Calm, Wild")]
    [InlineData("""{ "components": [ { "type": "Holder", "offset": [1, 2] } ] }""", "$.components[0].offset", "expected 3 numbers")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "other": "@R/Missing" } ] }""", "$.components[0].other", "dangling reference '@R/Missing'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "peer": "@R/C" } ], "children": [ { "name": "C" } ] }""", "$.components[0].peer", "'C' has no Holder")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "onHit": [ { "target": "@R", "method": "Fly" } ] } ] }""", "$.components[0].onHit[0].method", "no public method 'Fly'")]
    [InlineData("""{ "template": "Prefabs/Nope" }""", "$.template", "no template 'Prefabs/Nope'")]
    [InlineData("""{ "template": "Broken/Bad" }""", "$.template", "includes itself")]
    [InlineData("""{ "nmae": "x" }""", "$.nmae", "unknown object member 'nmae'")]
    [InlineData("""[1, 2]""", "$", "must be a JSON object")]
    public void A_broken_template_logs_one_error_and_loads_as_none(string json, string jsonPath, string fault)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        // Set up before the load, so that the error is already announced when it is logged.
        using var expected = log.Expect("content error in ");
        content.Write("Broken/Bad.json", json);
        Assert.Null(Resources.Load<SceneObject>("Broken/Bad"));
        // Single fails on none and on more than one, so a fault must not set off follow-up errors.
        var error = Assert.Single(log.Errors);
        Assert.Contains("Broken/Bad.json", error);
        // The closing colon makes the path match in full: without it, an expected $ would also
        // match $.components[0].
        Assert.Contains(" at " + jsonPath + ":", error);
        Assert.Contains(fault, error);
    }

    [Fact]
    public void A_broken_included_template_names_the_broken_file()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        using var expected = log.Expect("content error in ");
        // The Holder keeps gain inside settings, so gain directly on the component is an unknown
        // field. The fault is in the inner file, and loading the outer one must report that file
        // and path, plus where it was included from.
        content.Write("Prefabs/Inner.json", """{ "components": [ { "type": "Holder", "gain": 1 } ] }""");
        content.Write("Levels/L01.json", """{ "children": [ { "template": "Prefabs/Inner" } ] }""");
        Assert.Null(Resources.Load<SceneObject>("Levels/L01"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("Prefabs/Inner.json at $.components[0].gain", error);
        Assert.Contains("included from Levels/L01.json", error);
    }

    [Fact]
    public void A_missing_template_is_none_without_noise()
    {
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        // Asking for a path that does not exist just returns null. This differs from a template
        // entry naming a missing file, which counts as a content error in the test above.
        Assert.Null(Resources.Load<SceneObject>("Levels/NoSuchLevel"));
        Assert.Empty(log.Errors);
    }
}
