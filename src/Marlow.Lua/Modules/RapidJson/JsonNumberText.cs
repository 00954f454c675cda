using System.Globalization;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Writes numbers: integers in decimal, doubles as the shortest text that reads back to the same double,
/// in plain notation for decimal exponents from -6 to 21 (a whole number gets <c>.0</c>) and as
/// <c>1.5e-7</c> beyond.
/// </summary>
internal static class JsonNumberText
{
    private const double TwoPow63 = 9223372036854775808.0;

    public static void WriteInteger(JsonOutput output, long value)
    {
        var span = output.GetSpan(20);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        output.Advance(written);
    }

    public static void WriteUnsigned(JsonOutput output, ulong value)
    {
        var span = output.GetSpan(20);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        output.Advance(written);
    }

    /// <summary>Whether a Lua float is a whole number that fits a 64-bit integer, which encode writes as one.</summary>
    public static bool IsWholeInt64(double value) => value >= -TwoPow63 && value < TwoPow63 && Math.Floor(value) == value;

    /// <summary>Writes a finite double; the caller rejects NaN and infinities.</summary>
    public static void WriteDouble(JsonOutput output, double value)
    {
        // "R" gives the shortest round-trip digits, e.g. "-1.2345E-07" or "123.45".
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        text = text[..length];

        Span<byte> digits = stackalloc byte[24];
        var digitCount = 0;
        var pointAt = -1; // digits before the decimal point in the mantissa as written
        var exponent = 0;
        var negative = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '-')
            {
                negative = true;
            }
            else if (c == '.')
            {
                pointAt = digitCount;
            }
            else if (c is 'E' or 'e')
            {
                exponent = int.Parse(text[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                break;
            }
            else
            {
                digits[digitCount++] = (byte)c;
            }
        }

        if (pointAt < 0)
        {
            pointAt = digitCount;
        }

        // Normalise to digits d1..dn with no leading or trailing zeros and the value d1.d2..dn x 10^(kk-1).
        var first = 0;
        while (first < digitCount - 1 && digits[first] == '0')
        {
            first++;
            pointAt--;
        }

        var last = digitCount;
        while (last > first + 1 && digits[last - 1] == '0')
        {
            last--;
        }

        var significant = digits[first..last];
        var kk = pointAt + exponent; // position of the decimal point relative to the first significant digit
        if (negative)
        {
            output.Append((byte)'-');
        }

        var n = significant.Length;
        if (kk > 0 && kk <= 21)
        {
            if (n <= kk)
            {
                // Whole number: digits, zeros, ".0".
                output.Append(significant);
                for (var i = n; i < kk; i++)
                {
                    output.Append((byte)'0');
                }

                output.Append(".0"u8);
            }
            else
            {
                output.Append(significant[..kk]);
                output.Append((byte)'.');
                output.Append(significant[kk..]);
            }
        }
        else if (kk <= 0 && kk > -6)
        {
            output.Append("0."u8);
            for (var i = kk; i < 0; i++)
            {
                output.Append((byte)'0');
            }

            output.Append(significant);
        }
        else
        {
            output.Append(significant[0]);
            if (n > 1)
            {
                output.Append((byte)'.');
                output.Append(significant[1..]);
            }

            output.Append((byte)'e');
            WriteInteger(output, kk - 1);
        }
    }
}
