using System.Text;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>
/// Seeded generator of the shapes where what follows an ordered choice or a loop decides the result: choices
/// and loops around optional parts, repetitions and predicates, nested choices, each followed by a tail that
/// can fail. Literals overlap ("a", "aa", "aab", "ab", ...) and subjects are made of the same pieces, so an
/// alternative often succeeds on a prefix and leaves a byte the tail rejects. Match-time functions that log
/// where they run show whether an optimisation skipped or repeated one.
/// </summary>
public sealed class ChoiceShapeGenerator(int seed, int depth = 3)
{
    private static readonly string[] Literals =
    [
        "P'a'", "P'b'", "P'aa'", "P'ab'", "P'ba'", "P'bb'", "P'aab'", "P'abc'", "P'bc'", "P'c'", "P'e'",
        "R'ab'", "S'bc'", "P(1)", "P(2)", "P(true)",
    ];

    private static readonly string[] Tails =
    [
        "P'e'", "P'a'", "P'b'", "P'c'", "P(-1)", "P'aab'", "P'ab' * -1", "#P'b'", "-P'a'", "P(1) * -1", "P'bc'",
        "(P'b' + P'e')", "P'a'^0 * 'e'",
    ];

    private static readonly string[] Pieces = ["a", "aa", "ab", "aab", "b", "bc", "c", "e", "ba"];

    private readonly Random _random = new(seed);

    public IEnumerable<RandomPatternGenerator.Case> Cases(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return new RandomPatternGenerator.Case(Shape(), Subject(), "nil", "nil");
        }
    }

    private string Pick(string[] items) => items[_random.Next(items.Length)];

    private string Shape()
    {
        var tail = Pick(Tails);
        var shape = _random.Next(7) switch
        {
            0 => $"({Body(depth)})",
            1 or 2 => $"({Body(depth)} + {Body(depth)})",
            3 => $"({Body(depth)} + {Body(depth)} + {Body(depth)})",
            4 or 5 => $"({Body(depth)})^{Pick(["0", "1", "-1", "-2"])}",
            _ => $"P{{ {Body(depth)} + {Body(depth)} }}",
        };
        return $"{shape} * {tail}";
    }

    private string Body(int d)
    {
        if (d == 0 || _random.Next(5) == 0)
        {
            return Pick(Literals);
        }

        d--;
        return _random.Next(14) switch
        {
            0 or 1 => $"({Body(d)} * {Body(d)})",
            2 or 3 => $"({Body(d)} + {Body(d)})",
            4 => $"({Body(d)} + {Body(d)} + {Body(d)})",
            5 or 6 => $"({Pick(Literals)} * {Body(d)}^{Pick(["-1", "-2"])})",
            7 => $"({Pick(Literals)} * {Body(d)}^{Pick(["0", "1"])})",
            8 => $"({Pick(Literals)} * #{Body(d)})",
            9 => $"({Pick(Literals)} * -{Body(d)})",
            10 => $"(#{Body(d)} * {Body(d)})",
            11 => $"C({Body(d)})",
            12 => $"Cmt({Body(d)}, mt_log)",
            _ => $"(({Body(d)})^-1 * {Body(d)})",
        };
    }

    private string Subject()
    {
        var builder = new StringBuilder();
        for (var i = _random.Next(5); i > 0; i--)
        {
            builder.Append(_random.Next(4) == 0 ? "abcex"[_random.Next(5)].ToString() : Pick(Pieces));
        }

        return builder.ToString();
    }
}
