using System.Text;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>
/// Seeded generator of random LPeg pattern expressions (Lua source) and subjects over a small alphabet, so
/// that matches, failures and backtracking all happen often. Uses only what LPeg 1.0.2 and 1.1 share.
/// </summary>
public sealed class RandomPatternGenerator(int seed, int depth = 4)
{
    private static readonly string[] Atoms =
    [
        "P'a'", "P'b'", "P'ab'", "P'ba'", "P'abc'", "P(1)", "P(2)", "P(-1)", "P(-2)", "R'ac'", "R'bz'",
        "S'ab'", "S'c'", "S''", "P(true)", "P(false)", "P''", "(P'a' + 'c')", "(R'az' - 'b')", "(1 - S'a')",
    ];

    private static readonly string[] FixedAtoms = ["P'a'", "P'ab'", "P(1)", "R'ac'", "S'bc'", "P(2)", "(P'a' + 'b')"];

    private static readonly string[] Formats = ["%0", "%1", "<%1>", "%2%1", "[%0]", "%%", "x%0y%1"];

    private static readonly string[] Functions = ["cat", "none", "two", "cnt"];

    private static readonly string[] MatchTimeFunctions = ["mt_true", "mt_pos", "mt_next", "mt_false", "mt_vals", "mt_odd"];

    private static readonly string[] Constants = ["1", "'k'", "true", "1, 2", "'x', nil", "2.5"];

    private readonly Random _random = new(seed);

    // Match-time functions that return no capture values: LPeg 1.0.2 fails an internal assertion when one
    // that returns values runs inside an and-predicate, so only these are used under '#' and in grammars
    // (any rule may be called under '#').
    private static readonly string[] SilentMatchTimeFunctions = ["mt_pos", "mt_false"];

    private bool _inGrammar;

    private int _andDepth;

    // LPeg 1.0.2 also fails an assertion for B over a pattern holding a rule reference (V).
    private int _behindDepth;

    public sealed record Case(string Pattern, string Subject, string Init, string Extra);

    public IEnumerable<Case> Cases(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _inGrammar = false;
            var pattern = _random.Next(8) == 0 ? Grammar() : Pattern(depth);
            var init = _random.Next(6) == 0 ? (_random.Next(-6, 14)).ToString() : "nil";
            var extra = _random.Next(4) == 0 ? "'X'" : "nil";
            yield return new Case(pattern, Subject(), init, extra);
        }
    }

    private string Pick(string[] items) => items[_random.Next(items.Length)];

    private string Subject()
    {
        const string alphabet = "aaabbbccd\0";
        var length = _random.Next(11);
        var builder = new StringBuilder();
        for (var i = 0; i < length; i++)
        {
            builder.Append(alphabet[_random.Next(alphabet.Length)]);
        }

        return builder.ToString();
    }

    // Rules are keyed by integers only: with string keys the traversal order of the table, and so which of
    // two bad rules LPeg reports, changes from run to run, because Lua seeds its string hashes per state.
    private string Grammar()
    {
        _inGrammar = true;
        var rules = new StringBuilder("P{ ").Append(Pattern(depth - 1));
        rules.Append(", [2] = ").Append(Pattern(depth - 1)).Append(", [3] = ").Append(Pattern(depth - 1));
        _inGrammar = false;
        return rules.Append(" }").ToString();
    }

    private string Atom()
    {
        if (_inGrammar && _behindDepth == 0 && _random.Next(3) == 0)
        {
            return _random.Next(20) == 0 ? "V(9)" : $"V({_random.Next(1, 4)})";
        }

        return Pick(Atoms);
    }

    private string Pattern(int depth)
    {
        if (depth == 0 || _random.Next(4) == 0)
        {
            return Atom();
        }

        var d = depth - 1;
        return _random.Next(30) switch
        {
            0 or 1 or 2 => $"({Pattern(d)} * {Pattern(d)})",
            3 or 4 or 5 => $"({Pattern(d)} + {Pattern(d)})",
            6 => $"({Pattern(d)} - {Pattern(d)})",
            7 or 8 => $"({Pattern(d)})^{Pick(["0", "1", "2", "-1", "-2"])}",
            9 => AndPredicate(d),
            10 => $"-({Pattern(d)})",
            11 or 12 => $"C({Pattern(d)})",
            13 => $"Ct({Pattern(d)})",
            14 => $"Cs({Pattern(d)})",
            15 => $"Cg({Pattern(d)})",
            16 => $"Cg({Pattern(d)}, '{Pick(["n", "m"])}')",
            17 => $"(Cg({Pattern(d)}, 'n') * {Pattern(d)} * Cb('n'))",
            18 => $"Cc({Pick(Constants)})",
            19 => "Cp()",
            20 => $"({Pattern(d)} / '{Pick(Formats)}')",
            21 => $"({Pattern(d)} / {Pick(["0", "1", "2"])})",
            22 => $"({Pattern(d)} / qt)",
            23 => $"({Pattern(d)} / {Pick(Functions)})",
            24 => _random.Next(2) == 0 ? $"Cf(Cc('i') * {Pattern(d)}, fadd)" : $"Cf({Pattern(d)}, fadd)",
            25 or 26 => $"Cmt({Pattern(d)}, {Pick(_andDepth > 0 || _inGrammar ? SilentMatchTimeFunctions : MatchTimeFunctions)})",
            27 => Behind(d),
            28 => "Carg(1)",
            _ => $"Cb('{Pick(["n", "m"])}')",
        };
    }

    private string Behind(int depth)
    {
        if (_random.Next(4) != 0)
        {
            return $"B({Pick(FixedAtoms)})";
        }

        _behindDepth++;
        var body = Pattern(depth);
        _behindDepth--;
        return $"B({body})";
    }

    private string AndPredicate(int depth)
    {
        _andDepth++;
        var body = Pattern(depth);
        _andDepth--;
        return $"#({body})";
    }

    /// <summary>The cases as a Lua chunk returning { {pattern, subject, init, extra}, ... }.</summary>
    public static string ToLua(IEnumerable<Case> cases)
    {
        var builder = new StringBuilder("return {\n");
        foreach (var c in cases)
        {
            builder.Append("{ ").Append(LuaString(c.Pattern)).Append(", ").Append(LuaString(c.Subject))
                .Append(", ").Append(c.Init).Append(", ").Append(c.Extra).Append(" },\n");
        }

        return builder.Append("}\n").ToString();
    }

    public static string LuaString(string text)
    {
        var builder = new StringBuilder("\"");
        foreach (var ch in text)
        {
            if (ch is >= ' ' and <= '~' && ch != '"' && ch != '\\')
            {
                builder.Append(ch);
            }
            else
            {
                builder.Append('\\').Append(((int)ch).ToString("000"));
            }
        }

        return builder.Append('"').ToString();
    }
}
