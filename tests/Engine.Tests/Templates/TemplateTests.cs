/*
 * Checks that JSON templates become object trees with filled component fields, that references
 * follow each instantiated copy, and that broken input fails with a message that locates the
 * problem. The Panel text serves the reading and copying tests. The two tables of bad input pair a
 * template with fragments its error must contain, one as text and the other as raw bytes. The
 * constructor registers the fixture types before a test parses anything.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Tests.Templates;

public sealed class TemplateTests
{
    /// <summary>
    /// The root has no "name", so it takes one from the template path. Probe is given by its short
    /// type name and Marker by its full one; both forms must resolve. References are paths from the
    /// root, may point at children that come later in the text, and mean the root itself when
    /// empty.
    /// </summary>
    private const string Panel = """
        {
          "layer": "UI", "tag": "Panel", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Probe", "fields": {
                "flag": true, "count": -7, "small": 200, "speed": 1.5, "title": "登录", "mood": "Angry",
                "size": [4, 5], "offset": [1, 0, -1], "turn": [0, 0, 0, 1], "tint": "#ff000080",
                "tags": ["a", "b"], "numbers": [1, 2, 3],
                "target": { "ref": "Body/Button" }, "anchor": { "ref": "" },
                "partner": { "ref": "Body/Button" }, "anyComponent": { "ref": "Body", "component": "Marker" },
                "group": [{ "ref": "Body/Button" }, null],
                "sticker": { "asset": "Stickers/Star" }, "secret": "kept" } }
          ],
          "children": [
            { "name": "Body", "active": false,
              "components": [ { "type": "Fernwhistle.Engine.Tests.Templates.Marker", "enabled": false, "fields": { "label": "x" } } ],
              "children": [ { "name": "Button", "components": [ { "type": "Probe" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs many times; Register returns at once
    /// after the first.
    /// </summary>
    public TemplateTests() => TemplateFixtures.Register();

    [Fact]
    public void Reads_objects_components_and_every_kind_of_field()
    {
        var root = Template.Parse(Panel, "UI/LoginPanel");

        // The last segment of "UI/LoginPanel" becomes the name.
        Assert.Equal("LoginPanel", root.Name);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal("Panel", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, since the angle is subject to floating-point rounding.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        var body = root.Transform.Find("Body")!.SceneObject;
        Assert.False(body.ActiveSelf);
        Assert.False(body.GetComponent<Marker>()!.Enabled);

        var probe = root.GetComponent<Probe>()!;
        var button = root.Transform.Find("Body/Button")!.SceneObject;
        Assert.True(probe.flag);
        Assert.Equal((-7, (byte)200, 1.5f, "登录", Mood.Angry), (probe.count, probe.small, probe.speed, probe.title, probe.mood));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 0, -1), Quaternion.Identity), (probe.size, probe.offset, probe.turn));
        // The colour reads as red, green, blue, alpha: ff is 255 / 255 = 1, and 80 in hexadecimal
        // is 128, which gives 128 / 255.
        Assert.Equal(new Tint(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(["a", "b"], probe.tags);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Same(button, probe.target);
        // The empty reference leads to the root, and the field's type selects its Transform rather
        // than the object.
        Assert.Same(root.Transform, probe.anchor);
        Assert.Same(button.GetComponent<Probe>(), probe.partner);
        // The field is typed only as Component, so the "component" key in the reference says which
        // one on Body is meant.
        Assert.Same(body.GetComponent<Marker>(), probe.anyComponent);
        // A null inside the list keeps its place as an empty entry.
        Assert.Equal(new Probe?[] { button.GetComponent<Probe>(), null }, probe.group);
        Assert.Equal("Stickers/Star", probe.sticker!.Path);
        // The field behind this is private and is filled because it carries TemplateField.
        Assert.Equal("kept", probe.Secret);
    }

    [Fact]
    public void References_point_into_each_instantiated_copy()
    {
        var prototype = Template.Parse(Panel, "UI/LoginPanel");
        var world = new World();

        // Both copies come from one prototype whose references already point at its own children,
        // so instantiating has to redirect them into the copy.
        var first = world.Instantiate(prototype);
        var second = world.Instantiate(prototype);

        foreach (var copy in new[] { first, second })
        {
            var probe = copy.GetComponent<Probe>()!;
            var button = copy.Transform.Find("Body/Button")!;
            Assert.Same(button.SceneObject, probe.target);
            Assert.Same(copy.Transform, probe.anchor);
            Assert.Same(button.SceneObject.GetComponent<Probe>(), probe.group[0]);
            Assert.Same(copy.Transform.Find("Body")!.SceneObject.GetComponent<Marker>(), probe.anyComponent);
        }

        // The checks in the loop compare within one copy; this one confirms that the two copies do
        // not share a button.
        Assert.NotSame(first.GetComponent<Probe>()!.target, second.GetComponent<Probe>()!.target);
    }

    /// <summary>
    /// Each row holds a template and the fragments its error must contain. Parsed as "UI/Broken",
    /// the root is called "Broken", so a child A is reported as "Broken/A". Some rows mark limits
    /// that are easy to lose: 300 is above the byte maximum of 255, the enum text "1" is refused
    /// although Angry has that value, and a key given twice makes the JSON invalid.
    /// </summary>
    public static TheoryData<string, string[]> BrokenTemplates => new()
    {
        { """{ "components": [ { "type": "Nope" } ] }""", ["Template \"UI/Broken\"", "object \"Broken\"", "unknown component type \"Nope\"; a template can name these components: ", "UISprite, "] },
        { """{ "components": [ { "type": "UILabl" } ] }""", ["unknown component type \"UILabl\" (did you mean \"UILabel\""] },
        { """{ "children": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "colour": 1 } } ] } ] }""", ["object \"Broken/A\"", "component Probe", "field \"colour\"", "no stored field"] },
        { """{ "components": [ { "type": "Probe", "fields": { "target": { "ref": "Body/Missing" } } } ] }""", ["field \"target\"", "\"Body/Missing\" leads to no object"] },
        { """{ "components": [ { "type": "Probe", "fields": { "anyComponent": { "ref": "", "component": "Marker" } } } ] }""", ["field \"anyComponent\"", "no Marker component"] },
        { """{ "components": [ { "type": "Probe", "fields": { "count": "three" } } ] }""", ["field \"count\"", "expected a whole number"] },
        { """{ "components": [ { "type": "Probe", "fields": { "small": 300 } } ] }""", ["field \"small\"", "does not fit in Byte"] },
        { """{ "components": [ { "type": "Probe", "fields": { "mood": "1" } } ] }""", ["field \"mood\"", "is not a Mood (Calm, Angry)"] },
        { """{ "components": [ { "type": "Probe", "fields": { "numbers": [1, "x"] } } ] }""", ["field \"numbers[1]\""] },
        { """{ "components": [ { "type": "Probe", "fields": { "sticker": { "asset": "Other/Star" } } } ] }""", ["field \"sticker\"", "no Sticker asset is found at \"Other/Star\""] },
        { """{ "components": [ { "type": "Probe", "fields": { "tint": "#12" } } ] }""", ["field \"tint\"", "is not a colour"] },
        { """{ "components": [ { "type": "Probe", "fields": { "moods": ["Calm"] } } ] }""", ["field \"moods\"", "RegisterList<Mood>()"] },
        { """{ "layer": "Nowhere" }""", ["field \"layer\"", "no layer is named \"Nowhere\""] },
        { """{ "colour": 1 }""", ["object \"Broken\"", "unknown key \"colour\""] },
        { """{ "children": [ { "components": [] } ] }""", ["a child object needs a \"name\""] },
        { "{\n  \"name\": \"x\",\n  \"tag\": }", ["Template \"UI/Broken\" is not valid JSON at line 3"] },
        { """{ "name": "a", "name": "b" }""", ["Template \"UI/Broken\" is not valid JSON"] },
    };

    public static TheoryData<byte[], string[]> UndecodableTemplates => new()
    {
        { Latin1("{ \"name\": \"A\u00FF\" }"), ["Template \"UI/Broken\"", "not valid UTF-8"] },
        { Latin1("{ \"components\": [ { \"type\": \"Probe\", \"fields\": { \"title\": \"x\u00C3\" } } ] }"), ["component Probe", "field \"title\"", "not valid UTF-8"] },
        { Latin1("{ \"components\": [ { \"type\": \"Probe\", \"fields\": { \"t\u00FFitle\": \"x\" } } ] }"), ["component Probe", "not valid UTF-8"] },
        { Latin1("{ \"children\": [ { \"name\": \"\u00FE\", \"tag\": \"x\" } ] }"), ["object \"Broken/?\"", "not valid UTF-8"] },
        { Latin1("""{ "components": [ { "type": "Probe", "fields": { "sticker": { "asset": "../x" } } } ] }"""), ["field \"sticker\"", "asset path \"../x\" is refused"] },
        { Latin1("""{ "components": [ { "type": "Probe", "fields": { "sticker": { "asset": "" } } } ] }"""), ["field \"sticker\"", "asset path \"\" is refused"] },
        { Latin1("""{ "components": [ { "type": "Probe", "fields": { "sticker": { "asset": "/abs" } } } ] }"""), ["field \"sticker\"", "is refused"] },
        { Latin1("""{ "components": [ { "type": "Probe", "fields": { "sticker": { "asset": "a\\b" } } } ] }"""), ["field \"sticker\"", "is refused"] },
    };

    [Theory]
    [MemberData(nameof(UndecodableTemplates))]
    public void Bytes_a_bundle_may_hold_fail_as_a_template_error_naming_the_place(byte[] utf8, string[] expectedParts)
    {
        // Throws accepts exactly this exception type, so a decoding or path error has to arrive
        // wrapped in a TemplateException.
        var error = Assert.Throws<TemplateException>(() => Template.Parse(utf8, "UI/Broken"));

        foreach (var part in expectedParts)
        {
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>The text's characters up to U+00FF as single bytes, so U+00FF stands for a byte that is no UTF-8.</summary>
    private static byte[] Latin1(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_fails_naming_template_place_and_problem(string json, string[] expectedParts)
    {
        // The same exact type is required here, so a raw JSON or conversion exception would fail
        // the test.
        var error = Assert.Throws<TemplateException>(() => Template.Parse(json, "UI/Broken"));

        // Fragments are checked one by one, which leaves the wording between them free to change.
        foreach (var part in expectedParts)
        {
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        }
    }
}
