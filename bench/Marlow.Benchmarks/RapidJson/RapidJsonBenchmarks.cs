using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.RapidJson;
using LuaState = KeraLua.Lua;

namespace Marlow.Benchmarks.RapidJson;

/// <summary>
/// "rapidjson" on a 200 KB document of game records (objects, arrays, strings with escapes, integers and
/// floats), called from C# through Lua the way a script's call would run, against System.Text.Json on the
/// same bytes in the same run: decode and <c>Document:parse</c> against
/// <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>, encode and
/// <c>Document:stringify</c> against writing that parsed document with <see cref="Utf8JsonWriter"/>. The
/// Ratio column is ours / System.Text.Json within each category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RapidJsonBenchmarks
{
    private byte[] _text = [];
    private LuaState _lua = null!;
    private int _decodeRef;
    private int _encodeRef;
    private int _textRef;
    private int _valueRef;
    private int _parseRef;
    private int _stringifyRef;
    private JsonDocument _parsed = null!;
    private readonly ArrayBufferWriter<byte> _written = new(1 << 18);

    [GlobalSetup]
    public void Setup()
    {
        _text = Encoding.UTF8.GetBytes(SampleDocument(records: 600));
        _lua = new LuaState();
        _lua.OpenLibs();
        LuaBoundary.Install(_lua);
        RapidJsonModule.Register(_lua);
        if (_lua.DoString("json = require 'rapidjson'"))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _lua.GetGlobal("json");
        _lua.GetField(-1, "decode");
        _decodeRef = _lua.Ref(LuaRegistry.Index);
        _lua.GetField(-1, "encode");
        _encodeRef = _lua.Ref(LuaRegistry.Index);
        _lua.Pop(1);
        _lua.PushBuffer(_text);
        _textRef = _lua.Ref(LuaRegistry.Index);

        Call(_decodeRef, _textRef, keep: true);
        _valueRef = _lua.Ref(LuaRegistry.Index);
        if (_lua.DoString("""
            local document = json.Document()
            return function(text) return document:parse(text) end, function() return document:stringify() end
            """))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _stringifyRef = _lua.Ref(LuaRegistry.Index);
        _parseRef = _lua.Ref(LuaRegistry.Index);
        Call(_parseRef, _textRef, keep: false);
        _parsed = JsonDocument.Parse(_text);
        Console.WriteLine($"// document: {_text.Length} bytes, encoded by rapidjson: {EncodeLength()} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _parsed.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int SystemTextJsonParse() => ParseReference();

    [Benchmark, BenchmarkCategory("decode")]
    public int RapidJsonDecode() => Call(_decodeRef, _textRef, keep: false);

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int SystemTextJsonWrite() => WriteReference();

    [Benchmark, BenchmarkCategory("encode")]
    public int RapidJsonEncode() => StringLength(_encodeRef, _valueRef);

    [Benchmark(Baseline = true), BenchmarkCategory("document parse")]
    public int SystemTextJsonParseOnce() => ParseReference();

    [Benchmark, BenchmarkCategory("document parse")]
    public int DocumentParse() => Call(_parseRef, _textRef, keep: false);

    [Benchmark(Baseline = true), BenchmarkCategory("document stringify")]
    public int SystemTextJsonWriteOnce() => WriteReference();

    [Benchmark, BenchmarkCategory("document stringify")]
    public int DocumentStringify() => StringLength(_stringifyRef, 0);

    private int ParseReference()
    {
        using var document = JsonDocument.Parse(_text);
        return document.RootElement.GetArrayLength();
    }

    private int WriteReference()
    {
        _written.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_written);
        _parsed.WriteTo(writer);
        writer.Flush();
        return _written.WrittenCount;
    }

    private int EncodeLength() => StringLength(_encodeRef, _valueRef);

    // Calls the function (with the registry value as its argument, unless 0) and returns the length of its string result.
    private int StringLength(int function, int argument)
    {
        _lua.RawGetInteger(LuaRegistry.Index, function);
        var arguments = 0;
        if (argument != 0)
        {
            _lua.RawGetInteger(LuaRegistry.Index, argument);
            arguments = 1;
        }

        if (_lua.PCall(arguments, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        var length = (int)_lua.RawLen(-1);
        _lua.Pop(1);
        return length;
    }

    // Calls the function with the registry value as its argument; leaves the result on the stack when asked.
    private int Call(int function, int argument, bool keep)
    {
        _lua.RawGetInteger(LuaRegistry.Index, function);
        _lua.RawGetInteger(LuaRegistry.Index, argument);
        if (_lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        var type = (int)_lua.Type(-1);
        if (!keep)
        {
            _lua.Pop(1);
        }

        return type;
    }

    /// <summary>An array of player-like records; the same every run.</summary>
    public static string SampleDocument(int records)
    {
        var random = new Random(5);
        var text = new StringBuilder("[");
        for (var i = 0; i < records; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(CultureInfo.InvariantCulture, $"{{\"id\":{100000 + i},\"name\":\"player \\\"{i}\\\" 玩家\",\"level\":{random.Next(1, 99)},");
            text.Append(CultureInfo.InvariantCulture, $"\"pos\":{{\"x\":{random.NextDouble() * 1000:R},\"y\":{random.NextDouble() * -500:R}}},");
            text.Append("\"items\":[");
            for (var k = 0; k < 8; k++)
            {
                text.Append(k > 0 ? "," : "").Append(CultureInfo.InvariantCulture, $"{{\"sku\":{random.Next(1000)},\"n\":{random.Next(1, 5)}}}");
            }

            text.Append(CultureInfo.InvariantCulture, $"],\"online\":{(i % 3 == 0 ? "true" : "false")},\"guild\":{(i % 5 == 0 ? "null" : "\"g\\n" + (i % 7) + "\"")}}}");
        }

        return text.Append(']').ToString();
    }
}
