using System.Globalization;
using System.Text;

namespace Marlow.Lua.Tests.RapidJson;

/// <summary>
/// JSON documents for the differential tests: hand-picked edge cases, generated valid documents (random
/// whitespace, escapes, unicode, number forms, nesting) and invalid ones made by breaking valid ones.
/// </summary>
internal static class JsonCorpus
{
    public static readonly string[] EdgeCases =
    [
        // Valid
        "0", "-0", "-0.0", "1", "1.0", "-1", "1e2", "1E+2", "1e-2", "0.5", "123456789012345678",
        "9223372036854775807", "-9223372036854775808", "9223372036854775808", "-9223372036854775809",
        "18446744073709551615", "18446744073709551616", "123456789012345678901234567890",
        "1.7976931348623157e308", "5e-324", "1e-400", "4.9406564584124654e-324", "2.2250738585072014e-308",
        "true", "false", "null", "\"\"", "\"a\"", "[]", "{}", "[[]]", "{\"\":{}}", " \t\r\n[ 1 , 2 ]\n ",
        "\"\\u00e9\\u4e2d\\ud83d\\ude00\"", "\"\\ud834\\udd1e\"", "\"\\u0000\"", "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"",
        "\"é中😀\"", "\"\u007f\"", "{\"a\":1,\"a\":2}", "[1,[2,[3,[4,[5]]]]]", "{\"k\":[null,true,false,{\"x\":-1.5e-7}]}",
        "\"\\uDBFF\\uDFFF\"", "[0.1,0.2,0.30000000000000004]", "1E400",
        // Invalid
        "", " ", "[", "]", "{", "}", "[1,]", "{\"a\":1,}", "[1 2]", "{\"a\" 1}", "{\"a\":}", "{1:2}", "{'a':1}",
        "'a'", "\"abc", "\"\\x\"", "\"\\u12\"", "\"\\u12g4\"", "\"\\ud800\"", "\"\\udc00\"", "\"\\ud800\\u0041\"",
        "\"\\ud800x\"", "\"a\tb\"", "\"a\nb\"", "01", "-", "-a", "1.", ".5", "1e", "1e+", "+1", "0x10", "NaN",
        "Infinity", "-Infinity", "tru", "nul", "falsey", "[1]x", "{}{}", "1 2", "[\"a\",]", "[,1]", "/*c*/1", "//c\n1",
        "[1,,2]", "{\"a\"::1}", "{,}", "\"\\", "\"\\u", "[nulls]", "\u00a01",
    ];

    /// <summary>Deeply nested documents within the module's limit of 1000 levels.</summary>
    public static readonly string[] DeepCases =
    [
        new string('[', 1000) + new string(']', 1000),
        string.Concat(Enumerable.Repeat("{\"a\":[", 400)) + "null" + string.Concat(Enumerable.Repeat("]}", 400)),
        new string('[', 999) + "[1,2" + new string(']', 1000),
        new string('[', 600) + new string(']', 599),
    ];

    /// <summary>Random valid documents; the same seed gives the same documents.</summary>
    public static IEnumerable<string> Generated(int seed, int count)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var text = new StringBuilder();
            Space(random, text);
            Value(random, text, 0);
            Space(random, text);
            yield return text.ToString();
        }
    }

    /// <summary>Valid documents broken by deleting, inserting or replacing one ASCII character, or truncating.</summary>
    public static IEnumerable<string> Mutated(int seed, int count)
    {
        var random = new Random(seed);
        const string inserts = ",:[]{}\"\\ 0-.eEtfn/x\u0001";
        foreach (var valid in Generated(seed + 1, count))
        {
            // Only touch ASCII positions so the result stays valid UTF-8 (the module does not validate it).
            var positions = Enumerable.Range(0, valid.Length).Where(p => valid[p] < 0x80).ToArray();
            if (positions.Length == 0)
            {
                continue;
            }

            var at = positions[random.Next(positions.Length)];
            var c = inserts[random.Next(inserts.Length)];
            yield return random.Next(4) switch
            {
                0 => valid.Remove(at, 1),
                1 => valid.Insert(at, c.ToString()),
                2 => valid.Remove(at, 1).Insert(at, c.ToString()),
                _ => valid[..at],
            };
        }
    }

    private static void Space(Random random, StringBuilder text)
    {
        const string spaces = " \t\r\n";
        var n = random.Next(4) == 0 ? random.Next(1, 3) : 0;
        for (var i = 0; i < n; i++)
        {
            text.Append(spaces[random.Next(spaces.Length)]);
        }
    }

    private static void Value(Random random, StringBuilder text, int depth)
    {
        var kind = random.Next(depth > 4 ? 6 : 8);
        switch (kind)
        {
            case 0: text.Append("null"); break;
            case 1: text.Append(random.Next(2) == 0 ? "true" : "false"); break;
            case 2:
            case 3: Number(random, text); break;
            case 4:
            case 5: String(random, text); break;
            case 6:
                text.Append('[');
                var items = random.Next(5);
                for (var i = 0; i < items; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    Space(random, text);
                    Value(random, text, depth + 1);
                    Space(random, text);
                }

                text.Append(']');
                break;
            default:
                text.Append('{');
                var members = random.Next(5);
                for (var i = 0; i < members; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    Space(random, text);
                    String(random, text);
                    Space(random, text);
                    text.Append(':');
                    Space(random, text);
                    Value(random, text, depth + 1);
                }

                text.Append('}');
                break;
        }
    }

    private static void Number(Random random, StringBuilder text)
    {
        switch (random.Next(6))
        {
            case 0: text.Append(random.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture)); break;
            case 1: text.Append(random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture)); break;
            case 2: text.Append((random.NextDouble() * Math.Pow(10, random.Next(-30, 30))).ToString("R", CultureInfo.InvariantCulture).Replace("E+", "e")); break;
            case 3: text.Append(random.Next(0, 100)).Append('.').Append(random.Next(0, 1000)); break;
            case 4: text.Append('-').Append(random.Next(1, 9)).Append('E').Append(random.Next(2) == 0 ? "-" : "+").Append(random.Next(0, 300)); break;
            default: text.Append("1").Append(new string('0', random.Next(15, 25))); break;
        }
    }

    private static readonly string[] Escapes = ["\\\"", "\\\\", "\\/", "\\b", "\\f", "\\n", "\\r", "\\t"];

    private static readonly string[] NonAscii = ["é", "中", "😀", "\u007f"];

    private static void String(Random random, StringBuilder text)
    {
        text.Append('"');
        var length = random.Next(8);
        for (var i = 0; i < length; i++)
        {
            switch (random.Next(10))
            {
                case 0: text.Append(Escapes[random.Next(Escapes.Length)]); break;
                case 1: text.Append($"\\u{random.Next(0x20, 0xD7FF):x4}"); break;
                case 2: text.Append("\\ud83d\\ude00"); break;
                case 3: text.Append(NonAscii[random.Next(NonAscii.Length)]); break;
                case 4: text.Append($"\\u{random.Next(0, 0x20):X4}"); break;
                default: text.Append((char)random.Next('a', 'z' + 1)); break;
            }
        }

        text.Append('"');
    }
}
