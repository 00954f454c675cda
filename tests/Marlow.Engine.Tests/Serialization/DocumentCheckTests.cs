/*
 * Runs the document checker over small JSON texts and compares the problems it returns, including
 * their line and column, both counted from 1. Check turns a text into bytes and passes it to
 * DocumentReader.Check with a file label, the expected format and an optional context. The context
 * answers what the document alone can't settle, such as whether an asset exists, and
 * RecordingContext notes the questions it is asked. Separate cases cover DocumentReader.PathOf,
 * which turns a reader's location into a JSON path.
 */
using System.Text;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Serialization;

public class DocumentCheckTests : EngineTest
{
    /// <summary>
    /// Just a label that comes back in the problems; the content is passed as bytes, so no such
    /// file needs to exist.
    /// </summary>
    private const string File = "res/Lobby/Resources/UI/Panel.prefab";

    // Line 3 holds the component whose fields the cases fill in; the fields start at column 7 of line 4.
    private static string WithFields(string fields) => $$"""
        { "format": "marlow.template", "version": 1, "root":
          { "name": "qov", "id": 1, "components": [
            { "type": "Everything", "id": 3, "fields": {
              {{fields}} } } ],
            "children": [ { "name": "child", "id": 4 } ] } }
        """;

    private static IReadOnlyList<DocumentProblem> Check(string json, IDocumentCheckContext? context = null, string format = DocumentFormat.Template) =>
        DocumentReader.Check(Encoding.UTF8.GetBytes(json), File, format, context);

    /// <summary>
    /// A bad value is reported at its field's name: "Number": 3, fills columns 7 to 18, so "Single"
    /// starts at 20. Inside an array the element itself is the position, as with "a" at column 17.
    /// In the "Peer" case id 4 does exist, but it belongs to the child object and not to a
    /// component of the wanted type.
    /// </summary>
    [Theory]
    [InlineData("\"Numbr\": 3", 4, 7, "Everything has no stored field \"Numbr\" (did you mean Number?)")]
    [InlineData("\"Number\": 3, \"Single\": \"fast\"", 4, 20, "expected a number, found \"fast\"")]
    [InlineData("\"V3\": [1, \"a\", 3]", 4, 17, "expected a number")]
    [InlineData("\"Mode\": \"Flying\"", 4, 7, "expected one of Idle, Running, Done")]
    [InlineData("\"Target\": { \"ref\": 99 }", 4, 7, "no object or component of this document has the id 99")]
    [InlineData("\"Peer\": { \"ref\": 4 }", 4, 7, "not a Everything")]
    [InlineData("\"Range\": null", 4, 7, "found null")]
    public void A_wrong_field_is_reported_at_its_line_and_column(string fields, int line, int column, string message)
    {
        var problem = Assert.Single(Check(WithFields(fields)));

        Assert.Equal((File, line, column), (problem.File, problem.Line, problem.Column));
        Assert.Contains(message, problem.Message);
        Assert.StartsWith($"{File}:{line}:{column}: ", problem.ToString());
    }

    [Fact]
    public void Every_problem_of_a_document_is_listed_in_the_order_of_the_text()
    {
        // One document carries seven mistakes, so a checker that stopped at the first would fail.
        // A close misspelling such as "objets" gets a suggestion, while "colour" gets the list of
        // known keys. The object without a name has no key to point at, so its opening brace at
        // 4:5 is used.
        var problems = Check("""
            { "format": "marlow.scene", "version": 1, "name": "Lobby", "objets": [],
              "objects": [
                { "name": "a", "components": [ { "type": "Marlow.Engine.UI.Imag" }, { "type": "Everything", "fields": { "Flag": 1 } } ] },
                { "components": [] },
                { "name": "b", "layer": 40, "colour": 1, "children": [ { "name": "c", "components": [ { "type": "Everything", "fields": { "Peer": { "ref": 7 } } } ] } ] }
              ] }
            """, format: DocumentFormat.Scene);

        Assert.Equal(
            [
                "1:60: unknown key \"objets\" (did you mean objects?)",
                "3:38: no loaded component type is named \"Marlow.Engine.UI.Imag\" (did you mean Marlow.Engine.UI.Image?)",
                "3:109: expected true or false, found 1",
                "4:5: every object needs a \"name\" string",
                "5:20: a layer is between 0 and 31, found 40",
                "5:33: unknown key \"colour\" (known: name, active, tag, layer, id, components, children)",
                "5:127: no object or component of this document has the id 7",
            ],
            problems.Select(p => $"{p.Line}:{p.Column}: {p.Message}"));
    }

    /// <summary>
    /// A missing "root" is reported at the start of the document. In the last case the byte order
    /// mark and the Chinese character each count as one column, though both take three bytes in
    /// UTF-8: "tag" would be at 55 without the mark and is expected at 56.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"marlow.template\",\n  \"root\": { \"name\": } }", 2, 21, "not valid JSON")]
    [InlineData("{ \"format\": \"marlow.scene\", \"root\": {} }", 1, 3, "expected \"marlow.template\"")]
    [InlineData("{ \"format\": \"marlow.template\" }", 1, 1, "no \"root\"")]
    [InlineData("\uFEFF{ \"format\": \"marlow.template\", \"root\": { \"name\": \"界\", \"tag\": 5 } }", 1, 56, "expected a string")]
    public void Document_level_problems_point_at_the_text(string json, int line, int column, string message)
    {
        var problem = Assert.Single(Check(json));

        Assert.Equal((line, column), (problem.Line, problem.Column));
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void Assets_atlas_sprites_and_fields_are_asked_of_the_context_and_nothing_is_logged()
    {
        var context = new RecordingContext();

        var problems = Check(WithFields("\"Sprite\": { \"asset\": \"UI/missing.png\" }, \"Text\": \"Game.Ui.Panel\""), context);

        // The exact list also shows that the context isn't asked about an atlas when the sprite is
        // given as an asset path.
        Assert.Equal(["asset UI/missing.png as SpriteLike", "field Everything.Text = Game.Ui.Panel"], context.Asked);
        Assert.Equal(["no such asset", "no such module"], problems.Select(p => p.Message));
        // Problems go back to the caller as the result; the check must not write them to the log
        // as well.
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_good_document_has_no_problems()
    {
        // Id 4 is the child object in WithFields, so this reference resolves, in contrast to the
        // id 99 case above.
        Assert.Empty(Check(WithFields("\"Number\": 3, \"Target\": { \"ref\": 4 }, \"Entries\": [ { \"Key\": \"k\" } ]"), new RecordingContext()));
    }

    /// <summary>
    /// The labels in parentheses are dropped and the indexes kept. The first case has parentheses
    /// inside the quoted name, so cutting at the first closing one would leave part of the label in
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("objects[0](\"Main (Camera)\").components[1](Marlow.Engine.UI.Image).fields.color", "objects[0].components[1].fields.color")]
    [InlineData("root(\"a\").children[2](\"b\").id", "root.children[2].id")]
    [InlineData("root(\"a\").components[0](Everything).fields.Entries[0].Key", "root.components[0].fields.Entries[0].Key")]
    [InlineData("(document)", "")]
    public void A_reader_location_becomes_the_json_path(string location, string path)
    {
        Assert.Equal(path, DocumentReader.PathOf(location));
    }

    /// <summary>
    /// A returned string becomes the message of a problem, and null means that there is nothing to
    /// object to.
    /// </summary>
    private sealed class RecordingContext : IDocumentCheckContext
    {
        public List<string> Asked { get; } = [];

        public string? CheckAsset(string path, Type assetType)
        {
            Asked.Add($"asset {path} as {assetType.Name}");
            // The path decides the answer, so a test picks the failing case by putting "missing"
            // in its asset path.
            return path.Contains("missing", StringComparison.Ordinal) ? "no such asset" : null;
        }

        public string? CheckAtlasSprite(string atlas, string sprite)
        {
            Asked.Add($"sprite {atlas}/{sprite}");
            return null;
        }

        public string? CheckField(Type componentType, string field, object? value)
        {
            // Other fields pass without being recorded, which keeps Asked down to the entries a
            // test wants to compare.
            if (field != "Text" || value == null)
            {
                return null;
            }

            Asked.Add($"field {componentType.Name}.{field} = {value}");
            return "no such module";
        }
    }
}
