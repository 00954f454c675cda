namespace Marlow.Lua.Modules.RapidJson;

/// <summary>Hexadecimal digits as JSON escapes and URI fragments use them.</summary>
internal static class JsonHex
{
    /// <summary>The upper-case digits, indexed by value.</summary>
    public static ReadOnlySpan<byte> Digits => "0123456789ABCDEF"u8;

    /// <summary>The value of a hex digit of either case, or -1.</summary>
    public static int Value(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
