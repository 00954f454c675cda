using System.Globalization;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// 64-bit integers as '#'-prefixed strings: "#-12", "#18446744073709551615" or "#0xFFFFFFFFFFFFFFFF".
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
                return "#-0x" + (0 - bits).ToString("X", CultureInfo.InvariantCulture);
            }

            return "#0x" + bits.ToString("X", CultureInfo.InvariantCulture);
        }

        return "#" + (unsigned ? bits.ToString(CultureInfo.InvariantCulture) : ((long)bits).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the value is small enough to stay a plain integer under the string forms.</summary>
    public static bool FitsUInt32(ulong bits, bool unsigned) => unsigned ? bits <= uint.MaxValue : (long)bits is >= 0 and <= uint.MaxValue;

    /// <summary>
    /// Parses an integer the way every "pb" function accepts one: any run of '#', '+' and '-' (each '-'
    /// flips the sign), then decimal digits or "0x" and hex digits, spaces allowed around. The result is
    /// the 64 bits (negative values wrap).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ulong bits)
    {
        bits = 0;
        text = text.Trim();
        var negative = false;
        var i = 0;
        for (; i < text.Length && text[i] is '#' or '+' or '-'; i++)
        {
            negative ^= text[i] == '-';
        }

        text = text[i..];
        bool ok;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            ok = text.Length > 2 && ulong.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits);
        }
        else
        {
            ok = text.Length > 0 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bits);
        }

        if (!ok)
        {
            bits = 0;
            return false;
        }

        if (negative)
        {
            bits = 0 - bits;
        }

        return true;
    }
}
