using System.Text;
using System.Text.RegularExpressions;
using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Runtime;

/// <summary>A syntax error of a Lua chunk: line and column from 1, and Lua's message without the position.</summary>
public sealed record LuaSyntaxError(int Line, int Column, string Message);

/// <summary>
/// Compiles Lua chunks without running them, to find syntax errors before a game starts. Lua reports the
/// line; the column is where the token it names ("near 'x'") starts on that line, else 1. One instance
/// holds one bare Lua state; use it from one thread at a time.
/// </summary>
public sealed partial class LuaSyntax : IDisposable
{
    private readonly LuaState _state = new(openLibs: false);

    /// <summary>Null when <paramref name="source"/> compiles; else where and why it does not.</summary>
    public LuaSyntaxError? Check(ReadOnlySpan<byte> source)
    {
        if (Compile(source) is not { } message)
        {
            return null;
        }

        var match = Position().Match(message);
        if (!match.Success)
        {
            return new LuaSyntaxError(1, 1, message);
        }

        var line = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new LuaSyntaxError(line, ColumnOf(message, match.Groups[2].Value, line, source), match.Groups[2].Value);
    }

    /// <summary>Lua's error message, or null when the chunk compiles.</summary>
    private unsafe string? Compile(ReadOnlySpan<byte> source)
    {
        var l = _state.Handle;
        var top = LuaApi.lua_gettop(l);
        var name = LuaStrings.ToCString("=chunk");
        int status;
        fixed (byte* text = source)
        fixed (byte* namePointer = name)
        {
            byte empty = 0;
            status = LuaApi.luaL_loadbufferx(l, text == null ? &empty : text, (nuint)source.Length, namePointer, null);
        }

        try
        {
            return status == LuaApi.StatusOk ? null : LuaStrings.Describe(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    // Lua names the token it stopped at but not where it is. Of the token's places on the line, it is the
    // first where the text cut right after it fails with the same message (cut before, it fails at the end).
    private int ColumnOf(string message, string text, int line, ReadOnlySpan<byte> source)
    {
        var lineStart = 0;
        for (var i = 1; i < line; i++)
        {
            var next = source[lineStart..].IndexOf((byte)'\n');
            if (next < 0)
            {
                return 1;
            }

            lineStart += next + 1;
        }

        var lineLength = source[lineStart..].IndexOf((byte)'\n');
        var lineBytes = lineLength < 0 ? source[lineStart..] : source[lineStart..(lineStart + lineLength)];
        if (text.EndsWith("near <eof>", StringComparison.Ordinal))
        {
            return Encoding.UTF8.GetCharCount(lineBytes.TrimEnd((byte)'\r')) + 1;
        }

        var near = Near().Match(text);
        if (!near.Success)
        {
            return 1;
        }

        var token = Encoding.UTF8.GetBytes(near.Groups[1].Value);
        int? first = null;
        for (var at = lineBytes.IndexOf(token); at >= 0;)
        {
            first ??= at;
            if (Compile(source[..(lineStart + at + token.Length)]) == message)
            {
                return Encoding.UTF8.GetCharCount(lineBytes[..at]) + 1;
            }

            var next = lineBytes[(at + 1)..].IndexOf(token);
            at = next < 0 ? -1 : at + 1 + next;
        }

        return first is { } place ? Encoding.UTF8.GetCharCount(lineBytes[..place]) + 1 : 1;
    }

    public void Dispose() => _state.Dispose();

    [GeneratedRegex(@"^chunk:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Position();

    [GeneratedRegex(@"near '(.+)'$", RegexOptions.Singleline)]
    private static partial Regex Near();
}
