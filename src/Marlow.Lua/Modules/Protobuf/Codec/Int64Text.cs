using System.Globalization;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// 64-bit integers as '#'-prefixed strings: "#-12", "#18446744073709551615" or "#0xffffffffffffffff".
/// The '#' keeps Lua from turning the string back into a number.
/// </summary>
internal static class Int64Text
{
    public static string Format(ulong bits, bool unsigned, Int64Form form)
    {
        if (form == Int64Form.HexString)
        {
            if (!unsigned && (long)bits < 0)
            {
                return "#-0x" + (0 - bits).ToString("x", CultureInfo.InvariantCulture);
            }

            return "#0x" + bits.ToString("x", CultureInfo.InvariantCulture);
        }

        return "#" + (unsigned ? bits.ToString(CultureInfo.InvariantCulture) : ((long)bits).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the value is small enough to stay a plain integer under the string forms.</summary>
    public static bool FitsUInt32(ulong bits, bool unsigned) => unsigned ? bits <= uint.MaxValue : (long)bits is >= 0 and <= uint.MaxValue;

    /// <summary>Parses "#..." (the '#' optional), decimal or 0x hex, with an optional '-'; the result is the 64 bits.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ulong bits)
    {
        bits = 0;
        if (text.StartsWith("#"))
        {
            text = text[1..];
        }

        text = text.Trim();
        var negative = false;
        if (text.StartsWith("-"))
        {
            negative = true;
            text = text[1..];
        }
        else if (text.StartsWith("+"))
        {
            text = text[1..];
        }

        bool ok;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            ok = ulong.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits);
        }
        else
        {
            ok = text.Length > 0 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bits);
        }

        if (!ok)
        {
            return false;
        }

        if (negative)
        {
            if (bits > (ulong)long.MaxValue + 1)
            {
                return false;
            }

            bits = 0 - bits;
        }

        return true;
    }
}
