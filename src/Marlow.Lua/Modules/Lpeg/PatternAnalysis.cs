using System.Runtime.CompilerServices;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Static facts about pattern trees, used to reject bad loops and to pick cheaper instructions. Walks recurse
/// on the left child and loop on the right one, so long right-leaning sequences cost no stack.
/// </summary>
internal static class PatternAnalysis
{
    /// <summary>Calls followed while measuring a length before the pattern is declared variable.</summary>
    private const int MaxCallDepth = 2 * LpegLimits.MaxRules;

    public static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LpegException("pattern too complex");
        }
    }

    /// <summary>Whether the pattern can succeed without consuming input.</summary>
    public static bool Nullable(Node t)
    {
        EnsureStack();
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                case NodeTag.Any:
                case NodeTag.False:
                case NodeTag.UtfRange:
                case NodeTag.OpenCall:
                    return false;
                case NodeTag.True:
                case NodeTag.Rep:
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                    return true;
                case NodeTag.Capture:
                case NodeTag.RunTime:
                    t = t.First;
                    break;
                case NodeTag.Seq:
                    if (!Nullable(t.First))
                    {
                        return false;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Choice:
                    if (Nullable(t.First))
                    {
                        return true;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Call:
                    t = t.Rule!.Body;
                    break;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>Whether the pattern can never fail.</summary>
    public static bool NoFail(Node t)
    {
        EnsureStack();
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.True:
                case NodeTag.Rep:
                    return true;
                case NodeTag.And:
                case NodeTag.Capture:
                    t = t.First;
                    break;
                case NodeTag.Seq:
                    if (!NoFail(t.First))
                    {
                        return false;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Choice:
                    if (NoFail(t.First))
                    {
                        return true;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Call:
                    t = t.Rule!.Body;
                    break;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>The number of bytes every match consumes, or -1 when it varies.</summary>
    public static int FixedLength(Node t) => FixedLength(t, 0);

    private static int FixedLength(Node t, int calls)
    {
        EnsureStack();
        var length = 0;
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                    return length + 1;
                case NodeTag.Any:
                    return length + t.N;
                case NodeTag.UtfRange:
                    var size = Utf8Length(t.N);
                    return size == Utf8Length(t.M) ? length + size : -1;
                case NodeTag.True:
                case NodeTag.False:
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                    return length;
                case NodeTag.Rep:
                case NodeTag.RunTime:
                case NodeTag.OpenCall:
                    return -1;
                case NodeTag.Capture:
                    t = t.First;
                    break;
                case NodeTag.Seq:
                    var first = FixedLength(t.First, calls);
                    if (first < 0)
                    {
                        return -1;
                    }

                    length += first;
                    t = t.Second;
                    break;
                case NodeTag.Choice:
                    var left = FixedLength(t.First, calls);
                    if (left < 0 || left != FixedLength(t.Second, calls))
                    {
                        return -1;
                    }

                    return length + left;
                case NodeTag.Call:
                    if (++calls > MaxCallDepth)
                    {
                        return -1;
                    }

                    t = t.Rule!.Body;
                    break;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    break;
                default:
                    return -1;
            }
        }
    }

    public static bool HasCaptures(Node t) => HasCaptures(t, null);

    private static bool HasCaptures(Node t, HashSet<GrammarRule>? visited)
    {
        EnsureStack();
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Capture:
                case NodeTag.RunTime:
                    return true;
                case NodeTag.Rep:
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                    t = t.First;
                    break;
                case NodeTag.Seq:
                case NodeTag.Choice:
                    if (HasCaptures(t.First, visited))
                    {
                        return true;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Call:
                    visited ??= [];
                    if (!visited.Add(t.Rule!))
                    {
                        return false;
                    }

                    t = t.Rule!.Body;
                    break;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>Whether the pattern can fail only by rejecting its first byte.</summary>
    public static bool HeadFail(Node t)
    {
        EnsureStack();
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                case NodeTag.False:
                    return true;
                case NodeTag.Any:
                    return t.N == 1;
                case NodeTag.Capture:
                case NodeTag.And:
                    t = t.First;
                    break;
                case NodeTag.Call:
                    t = t.Rule!.Body;
                    break;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    break;
                case NodeTag.Seq:
                    if (!NoFail(t.Second))
                    {
                        return false;
                    }

                    t = t.First;
                    break;
                case NodeTag.Choice:
                    if (!HeadFail(t.First))
                    {
                        return false;
                    }

                    t = t.Second;
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>The byte set a single-byte pattern matches.</summary>
    public static bool ToCharSet(Node t, out CharSet set)
    {
        switch (t.Tag)
        {
            case NodeTag.Char:
                set = CharSet.Single(t.N);
                return true;
            case NodeTag.Set:
                set = t.Set!;
                return true;
            case NodeTag.Any when t.N == 1:
                set = CharSet.Full();
                return true;
            default:
                set = null!;
                return false;
        }
    }

    /// <summary>
    /// The bytes a successful match can start with, given the bytes that may follow it. Returns whether the
    /// pattern may match the empty string, in which case the set is only an over-approximation.
    /// </summary>
    public static bool First(Node t, CharSet follow, out CharSet first)
    {
        EnsureStack();
        switch (t.Tag)
        {
            case NodeTag.Char:
            case NodeTag.Set:
            case NodeTag.Any:
                ToCharSet(t.Tag == NodeTag.Any ? Node.AnyChar : t, out first);
                return false;
            case NodeTag.UtfRange:
                first = Utf8LeadBytes(t.N, t.M);
                return false;
            case NodeTag.True:
                first = follow;
                return true;
            case NodeTag.False:
                first = new CharSet();
                return false;
            case NodeTag.Choice:
            {
                var e1 = First(t.First, follow, out var f1);
                var e2 = First(t.Second, follow, out var f2);
                first = CharSet.Union(f1, f2);
                return e1 || e2;
            }

            case NodeTag.Seq:
            {
                if (!Nullable(t.First))
                {
                    First(t.First, CharSet.Full(), out first);
                    return false;
                }

                var e2 = First(t.Second, follow, out var f2);
                var e1 = First(t.First, f2, out first);
                return e1 && e2;
            }

            case NodeTag.Rep:
                First(t.First, follow, out var body);
                first = CharSet.Union(body, follow);
                return true;
            case NodeTag.Capture:
                return First(t.First, follow, out first);
            case NodeTag.RunTime:
                // The function may move the position on, so what follows says nothing about the next byte.
                if (First(t.First, CharSet.Full(), out first))
                {
                    first = CharSet.Full();
                    return true;
                }

                return false;
            case NodeTag.Call:
                return First(t.Rule!.Body, follow, out first);
            case NodeTag.Grammar:
                return First(t.Rules![0].Body, follow, out first);
            case NodeTag.And:
            {
                var e = First(t.First, follow, out var inner);
                first = CharSet.Intersect(inner, follow);
                return e;
            }

            case NodeTag.Not:
                first = ToCharSet(t.First, out var excluded) ? CharSet.Difference(follow, excluded) : follow;
                return true;
            default:
                first = CharSet.Full();
                return true;
        }
    }

    public static int Utf8Length(int codePoint) =>
        codePoint < 0x80 ? 1 : codePoint < 0x800 ? 2 : codePoint < 0x10000 ? 3 : 4;

    private static int LeadByte(int codePoint) => codePoint switch
    {
        < 0x80 => codePoint,
        < 0x800 => 0xC0 | (codePoint >> 6),
        < 0x10000 => 0xE0 | (codePoint >> 12),
        _ => 0xF0 | (codePoint >> 18),
    };

    private static CharSet Utf8LeadBytes(int from, int to)
    {
        var set = new CharSet();
        for (var c = from; c <= Math.Min(to, 0x7F); c++)
        {
            set.Add(c);
        }

        if (to >= 0x80)
        {
            for (var b = LeadByte(Math.Max(from, 0x80)); b <= LeadByte(to); b++)
            {
                set.Add(b);
            }
        }

        return set;
    }
}
