using System.Text;
using System.Text.Json;

namespace Marlow.Lua.Tests.RapidJson;

/// <summary>
/// "rapidjson" against System.Text.Json on the same documents: both accept or both reject, accepted
/// documents decode to the same values (integers and floats kept apart), and what the module encodes
/// reads back in System.Text.Json as the value it came from.
/// </summary>
public sealed class RapidJsonDifferentialTests : IDisposable
{
    private static readonly JsonDocumentOptions ReferenceOptions = new() { MaxDepth = 2000 };
    private readonly JsonLuaState _lua = new();

    public static TheoryData<string> EdgeCases() => new(JsonCorpus.EdgeCases.Concat(JsonCorpus.DeepCases));

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void EdgeCaseAgreesWithReference(string document) => AssertAgrees(document);

    [Fact]
    public void GeneratedDocumentsAgreeWithReference()
    {
        foreach (var document in JsonCorpus.Generated(seed: 7, count: 3000))
        {
            AssertAgrees(document);
        }
    }

    [Fact]
    public void BrokenDocumentsAgreeWithReference()
    {
        var rejected = 0;
        foreach (var document in JsonCorpus.Mutated(seed: 11, count: 3000))
        {
            rejected += AssertAgrees(document) ? 0 : 1;
        }

        // The mutations must actually produce invalid documents for this test to mean anything.
        Assert.True(rejected > 1000, $"only {rejected} mutated documents were invalid");
    }

    [Fact]
    public void EncodedDocumentsReadBackAsTheSameValue()
    {
        var documents = JsonCorpus.Generated(seed: 23, count: 1500).Concat(JsonCorpus.EdgeCases).Concat(JsonCorpus.DeepCases);
        foreach (var document in documents)
        {
            var reference = Reference(document);
            if (reference == null)
            {
                continue;
            }

            _lua.DecodeInto("value", Encoding.UTF8.GetBytes(document));
            // The deep cases nest beyond the default depth limit of 128.
            foreach (var options in new[] { "{max_depth=1000}", "{pretty=true, max_depth=1000}", "{sort_keys=true, max_depth=1000}", "{pretty=true, sort_keys=true, max_depth=1000}" })
            {
                var encoded = _lua.RunString($"return assert(rapidjson.encode(value, {options}))");
                Assert.NotNull(encoded);
                var back = Reference(encoded);
                Assert.True(back != null, $"encode of {document} with {options} gave invalid JSON: {encoded}");
                Assert.Equal(reference.AsEncoded(), back);
            }
        }
    }

    [Fact]
    public void DocumentsParseAndStringifyAsTheReferenceReads()
    {
        var documents = JsonCorpus.Generated(seed: 31, count: 1000).Concat(JsonCorpus.Mutated(seed: 41, count: 500))
            .Concat(JsonCorpus.EdgeCases).Concat(JsonCorpus.DeepCases);
        foreach (var document in documents)
        {
            var reference = Reference(document);
            _lua.SetGlobal("text", document);
            foreach (var options in new[] { "{}", "{pretty=true}" })
            {
                var written = _lua.RunString($"local d = rapidjson.Document(); if d:parse(text) then return d:stringify({options}) end");
                Assert.True((written != null) == (reference != null), $"parse of {JsonSerializer.Serialize(document)} gave {written ?? "nil"}");
                if (written != null)
                {
                    // Unlike encode, a document keeps 1.0 a float: compared without AsEncoded.
                    Assert.Equal(reference, Reference(written));
                }
            }
        }
    }

    // Returns whether the document was valid; asserts both sides agree on that and on the value.
    private bool AssertAgrees(string document)
    {
        var expected = Reference(document);
        var (actual, error) = _lua.Decode(Encoding.UTF8.GetBytes(document));
        if (expected == null)
        {
            Assert.True(actual == null, $"accepted invalid document {JsonSerializer.Serialize(document)} as {actual}");
            Assert.False(string.IsNullOrEmpty(error));
            return false;
        }

        Assert.True(actual != null, $"rejected valid document {JsonSerializer.Serialize(document)}: {error}");
        Assert.Equal(expected, actual);
        return true;
    }

    private static JsonTree? Reference(string document)
    {
        try
        {
            using var parsed = JsonDocument.Parse(Encoding.UTF8.GetBytes(document), ReferenceOptions);
            return JsonTree.FromElement(parsed.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public void Dispose() => _lua.Dispose();
}
