/*
 * Checks how DocumentReader turns the JSON text of a template into a tree of scene objects, and
 * how it reports what it can't read. Tests build their text with Template, or with WithFields when
 * only the fields of one Everything component matter, and hand it to Read, which passes one fixed
 * file name so that errors and warnings can be matched against it. Broken structure and wrong
 * values must throw a DataFormatException carrying file, location and problem, while unknown keys
 * and missing assets are only logged and skipped. The last test goes through the registered asset
 * decoders instead of calling the reader directly.
 */
using System.Text;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Serialization;

public class DocumentReaderTests : EngineTest
{
    private const string File = "prefab/QOV.prefab";

    /// <summary>
    /// Without a resolver there is nothing to look assets up in, so tests that expect an asset to
    /// be found must pass a source.
    /// </summary>
    private static SceneObject Read(string json, MemorySceneSource? resolver = null) =>
        DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(json), File, resolver);

    private static string Template(string rootObject) => $$"""{ "format": "marlow.template", "version": 1, "root": {{rootObject}} }""";

    /// <summary>
    /// The ids are fixed and the tests refer to them: 1 is the root object, 2 its transform, 3 the
    /// Everything component and 4 the child. Everything is the second component entry, so error
    /// locations inside it contain components[1].
    /// </summary>
    private static string WithFields(string fields) => Template($$"""
        { "name": "qov", "id": 1, "components": [
            { "type": "Marlow.Engine.Objects.Transform", "id": 2 },
            { "type": "Everything", "id": 3, "fields": { {{fields}} } } ],
          "children": [ { "name": "child", "id": 4 } ] }
        """);

    [Fact]
    public void A_template_reads_into_a_dormant_tree_with_every_kind_of_field()
    {
        // The sprite must be in the source before Read runs, because the asset reference in the
        // text is looked up by exactly this path.
        using var source = new MemorySceneSource();
        var sprite = new SpriteLike { Name = "btn" };
        source.Assets["Atlas/ui/btn"] = sprite;

        // Big is 2^53 + 1, which a double can't hold, and Huge is the largest ulong, so both come
        // out right only if integers aren't read by way of floating point. The text also ends in a
        // trailing comma and starts with a comment, which strict JSON refuses.
        var root = Read(WithFields("""
            // comments and trailing commas are allowed
            "Flag": true, "Small": 255, "Short": -3, "Number": 42, "Big": 9007199254740993, "Huge": 18446744073709551615,
            "Single": 1.5, "Double": "Infinity", "Text": "文字", "Letter": "x",
            "Mode": "Running", "Sides": "Left, Right",
            "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Rotation": [0, 0, 90],
            "Tint": "#FF000080", "Tint32": [1, 2, 3], "Area": [0, 0, 10, 20],
            "Target": { "ref": 4 }, "TargetTransform": { "ref": 1 }, "Peer": { "ref": 3 },
            "Sprite": { "asset": "Atlas/ui/btn" },
            "Numbers": [1, 2, 3], "Names": ["a"], "Targets": [ { "ref": 1 }, null ],
            "Entries": [ { "Key": "k", "Count": 2, "Anchor": { "ref": 2 } } ],
            "Range": { "Min": -1, "Max": 1 }, "Single2": null, "hidden": 7,
            """), source);

        // A template belongs to no scene, so it isn't active in the hierarchy even though the
        // document doesn't switch it off.
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);
        var e = root.GetComponent<Everything>()!;
        var child = root.Transform.Find("child")!.SceneObject;
        Assert.True(e.Flag);
        Assert.Equal(255, e.Small);
        Assert.Equal(-3, e.Short);
        Assert.Equal(42, e.Number);
        Assert.Equal(9007199254740993L, e.Big);
        Assert.Equal(ulong.MaxValue, e.Huge);
        Assert.Equal(1.5f, e.Single);
        Assert.Equal(double.PositiveInfinity, e.Double);
        Assert.Equal("文字", e.Text);
        Assert.Equal('x', e.Letter);
        Assert.Equal(Mode.Running, e.Mode);
        Assert.Equal(Sides.Left | Sides.Right, e.Sides);
        Assert.Equal(new Vector3(1, 2, 3), e.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.V4);
        // Three numbers are taken as Euler angles in degrees, and the comparison is approximate
        // because the conversion to a quaternion rounds.
        Approx.SameRotation(Quaternion.Euler(0, 0, 90), e.Rotation);
        // The last two hex digits are the alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        // Only three channels are given for Tint32, so the alpha is filled in as 255.
        Assert.Equal(new Color32(1, 2, 3, 255), e.Tint32);
        Assert.Equal(new Rect(0, 0, 10, 20), e.Area);
        Assert.Same(child, e.Target);
        // The reference names id 1, which is the object and not its transform. A field of a
        // component type accepts an object id and takes that object's component.
        Assert.Same(root.Transform, e.TargetTransform);
        // Peer points at the component that holds it, so a reference must be able to reach an
        // entry whose own fields are still being described.
        Assert.Same(e, e.Peer);
        Assert.Same(sprite, e.Sprite);
        Assert.Equal([1, 2, 3], e.Numbers);
        Assert.Equal(["a"], e.Names);
        // A null inside a list of references is kept as an element, so the positions of the others
        // don't shift.
        Assert.Equal([root, null], e.Targets);
        Assert.Same(root.Transform, Assert.Single(e.Entries).Anchor);
        Assert.Equal(-1, e.Range.Min);
        Assert.Null(e.Single2);
        // The key is written "hidden" in lower case, yet it fills the value read through Hidden.
        Assert.Equal(7, e.Hidden);
        AssertNoProblems();
    }

    /// <summary>
    /// Each case gives the text, the start of the expected location and a part of the problem. Text
    /// that can't be parsed is located by line, a wrong top-level value by its key, and a fault of
    /// the whole document by "(document)".
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"marlow.template\", \"root\": ", "line 1", "not valid JSON")]
    [InlineData("[1, 2]", "(document)", "expected a JSON object")]
    [InlineData("{ \"format\": \"marlow.scene\", \"root\": {} }", "format", "expected \"marlow.template\"")]
    [InlineData("{ \"format\": \"marlow.template\", \"version\": 9, \"root\": {} }", "version", "newer")]
    [InlineData("{ \"format\": \"marlow.template\" }", "(document)", "no \"root\"")]
    public void A_broken_document_names_the_file_and_the_place(string json, string location, string problem)
    {
        var e = Assert.Throws<DataFormatException>(() => Read(json));

        Assert.Equal(File, e.File);
        Assert.StartsWith(location, e.Location);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith(File + ": ", e.Message);
    }

    /// <summary>
    /// The location goes as deep as the fault does: two numbers for V3 blame the field itself,
    /// while a string as its second number blames fields.V3[1]. Id 4 exists but is the child, which
    /// has no Everything component, so Peer fails on the type and not on a missing id.
    /// </summary>
    [Theory]
    [InlineData("\"Single\": \"fast\"", "fields.Single", "expected a number, found \"fast\"")]
    [InlineData("\"Number\": 1.5", "fields.Number", "whole number")]
    [InlineData("\"Small\": 256", "fields.Small", "does not fit in a Byte")]
    [InlineData("\"Flag\": 1", "fields.Flag", "expected true or false")]
    [InlineData("\"V3\": [1, 2]", "fields.V3", "expected [x, y, z]")]
    [InlineData("\"V3\": [1, \"a\", 3]", "fields.V3[1]", "expected a number")]
    [InlineData("\"Mode\": \"Flying\"", "fields.Mode", "expected one of Idle, Running, Done")]
    [InlineData("\"Tint\": \"#GG0000\"", "fields.Tint", "expected a colour")]
    [InlineData("\"Tint32\": [1, 2, 300]", "fields.Tint32[2]", "0 to 255")]
    [InlineData("\"Target\": { \"ref\": 99 }", "fields.Target", "no object or component of this document has the id 99")]
    [InlineData("\"Peer\": { \"ref\": 4 }", "fields.Peer", "is a SceneObject \"child\", not a Everything")]
    [InlineData("\"Target\": \"child\"", "fields.Target", "expected a reference")]
    [InlineData("\"Sprite\": \"Atlas/ui/btn\"", "fields.Sprite", "expected an asset reference")]
    [InlineData("\"Numbers\": [1, \"two\"]", "fields.Numbers[1]", "whole number")]
    [InlineData("\"Range\": [0, 1]", "fields.Range", "expected an object of MinMax fields")]
    [InlineData("\"Range\": null", "fields.Range", "found null")]
    [InlineData("\"Entries\": [ { \"Count\": true } ]", "fields.Entries[0].Count", "whole number")]
    public void A_wrong_field_value_names_the_component_and_the_field(string fields, string location, string problem)
    {
        var e = Assert.Throws<DataFormatException>(() => Read(WithFields(fields)));

        // Start and end of the path are checked apart, so the text between the component and the
        // field is left open.
        Assert.Contains("components[1](Everything)", e.Location);
        Assert.EndsWith(location, e.Location);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// An object appears in the path with its name once that is known, as in root("a").layer, and
    /// as plain root when the name is the missing part. A repeated id is blamed on the later entry,
    /// and a short type name such as Transform is accepted as well as a full one.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": [] }", "root.name", "needs a \"name\"")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Nope\" } ] }", "components[0].type", "no loaded component type is named \"Nope\"")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"fields\": {} } ] }", "components[0].type", "needs a \"type\"")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Transform\" }, { \"type\": \"Transform\" } ] }", "components[1](Transform)", "second one")]
    [InlineData("{ \"name\": \"a\", \"id\": 1, \"children\": [ { \"name\": \"b\", \"id\": 1 } ] }", "children[0](\"b\").id", "used twice")]
    [InlineData("{ \"name\": \"a\", \"layer\": 40 }", "root(\"a\").layer", "between 0 and 31")]
    [InlineData("{ \"name\": \"a\", \"children\": {} }", "root(\"a\").children", "expected an array")]
    [InlineData("{ \"name\": \"a\", \"active\": \"yes\" }", "root(\"a\").active", "expected true or false")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"FailingConstructor\" } ] }", "components[0](FailingConstructor)", "constructor of Marlow.Engine.Tests.Support.FailingConstructor failed: cannot be built")]
    public void A_wrong_object_entry_names_its_place(string rootObject, string location, string problem)
    {
        var e = Assert.Throws<DataFormatException>(() => Read(Template(rootObject)));

        Assert.Equal(File, e.File);
        Assert.Contains(location, e.Location);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Unknown_keys_and_missing_assets_are_warned_about_and_skipped()
    {
        // Number comes after the unknown key and the missing asset, so its value of 3 shows that
        // reading went on past both.
        var root = Read(WithFields("\"Gone\": 1, \"Sprite\": { \"asset\": \"Atlas/none\" }, \"Number\": 3"));

        Assert.Equal(3, root.GetComponent<Everything>()!.Number);
        Assert.Null(root.GetComponent<Everything>()!.Sprite);
        Assert.Contains(Logged, e => e.Level == Marlow.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("fields.Gone") && e.Message.StartsWith(File, StringComparison.Ordinal));
        Assert.Contains(Logged, e => e.Level == Marlow.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("\"Atlas/none\" was not found"));
    }

    [Fact]
    public void A_derived_transform_entry_replaces_the_transform_and_an_inactive_object_stays_inactive()
    {
        // The plus sign is how .NET writes the name of a nested type. The entry must take the
        // place of the transform the object already has, not be added as a second one.
        var root = Read(Template("""
            { "name": "panel", "active": false, "components": [
                { "type": "Marlow.Engine.Tests.Objects.TransformReplacementTests+PanelPlacement", "fields": { "localPosition": [1, 2, 3] } } ] }
            """));

        Assert.IsType<Objects.TransformReplacementTests.PanelPlacement>(root.Transform);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.False(root.ActiveSelf);

        // The copy is inactive because the object's own active flag is copied, and it must keep
        // the derived transform type as well.
        var copy = SceneObject.Instantiate(root);
        Assert.False(copy.ActiveInHierarchy);
        Assert.IsType<Objects.TransformReplacementTests.PanelPlacement>(copy.Transform);
    }

    [Fact]
    public void The_decoders_are_registered_for_templates_and_scenes()
    {
        var bytes = Encoding.UTF8.GetBytes(Template("{ \"name\": \"SysPrompt\" }"));
        // A decoder is looked up by path and wanted type together, so the extension and the type
        // used here must both match the registration.
        var decoder = Marlow.Engine.Assets.AssetDecoders.Find("Prefab/SysPrompt.prefab", typeof(SceneObjectTemplate));
        Assert.NotNull(decoder);

        // This document refers to no asset, so the decoder has to manage with null as the last
        // argument.
        var asset = decoder.Decode(new Marlow.Engine.Assets.AssetData("SysPrompt", "Prefab/SysPrompt.prefab", bytes, null!));

        var template = Assert.IsType<SceneObjectTemplate>(asset);
        Assert.Equal("SysPrompt", template.Name);
        // The asset keeps the name from the document, and only the instance gets the "(Clone)"
        // suffix.
        Assert.Equal("SysPrompt(Clone)", template.Instantiate().Name);
        Assert.NotNull(Marlow.Engine.Assets.AssetDecoders.Find("scenes/MainGame.scene", typeof(SceneAsset)));
    }
}
