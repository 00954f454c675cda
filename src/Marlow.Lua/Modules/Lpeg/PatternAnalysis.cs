/*
 * Answers questions about a pattern tree without running it: whether it can match empty, fail,
 * capture, or start with a given byte, and how long its matches are. The yes-or-no and length
 * walks take the answer from a node's Facts when present and otherwise derive it from the node's
 * children, following calls into rule bodies. First works differently: it is handed the bytes that
 * may follow the pattern and computes a starting set, with flags that tell whether the set may be
 * used to skip the pattern. Where a walk cannot tell, it gives the cautious answer.
 */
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

    /// <summary>
    /// Called on entry to each recursive walk, so a deeply nested tree raises a catchable
    /// LpegException instead of a stack overflow, which would end the process.
    /// </summary>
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
        // A sequence is nullable when both parts are, a choice when either part is. Calls are
        // followed without a record of visited rules, so the walk relies on rules not leading back
        // to themselves before a node settles the answer.
        EnsureStack();
        while (true)
        {
            if (t.Facts is { } facts)
            {
                return facts.Nullable;
            }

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
                // A repetition may run zero times, and predicates and look-behind consume nothing
                // when they succeed. They count as nullable even though a predicate or look-behind
                // can fail.
                case NodeTag.Rep:
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                    return true;
                // A match-time capture is judged by its body alone; what its function may return
                // is not considered here.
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
                // A grammar starts at its first rule; other rules matter only when calls reach
                // them.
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
        // Stricter than Nullable: a look-ahead that can fail is nullable but does not pass here.
        EnsureStack();
        while (true)
        {
            if (t.Facts is { } facts)
            {
                return facts.NoFail;
            }

            switch (t.Tag)
            {
                case NodeTag.True:
                case NodeTag.Rep:
                    return true;
                // A look-ahead fails only if its body does. A match-time capture is not listed
                // with it, because its function can reject a match, so it falls to the default.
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
                // One alternative that cannot fail is enough. A never-failing second alternative
                // also saves a first one that can fail.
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
        // Sums the lengths of sequence heads already passed while the loop moves to the right. Any
        // with N = 3 followed by a Char gives 3 + 1 = 4.
        var length = 0;
        while (true)
        {
            if (t.Facts is { } facts)
            {
                // The -1 marker has to be tested before adding, or it would turn into a plausible
                // length.
                return facts.FixedLength < 0 ? -1 : length + facts.FixedLength;
            }

            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                    return length + 1;
                case NodeTag.Any:
                    return length + t.N;
                case NodeTag.UtfRange:
                    var size = Utf8Length(t.N);
                    // Fixed only if both ends of the range encode to the same size: 0x80 to 0x7FF
                    // gives 2, while 0x41 to 0xE9 mixes 1 and 2 and gives -1.
                    return size == Utf8Length(t.M) ? length + size : -1;
                case NodeTag.True:
                // False never matches, so 0 extra bytes holds for it as well as for the nodes that
                // consume nothing.
                case NodeTag.False:
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                    return length;
                // A repetition's count varies, a match-time function may move the position, and an
                // open call has no rule to measure.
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
                    // Both alternatives must agree: lengths 2 and 2 give 2, but 2 and 1 give -1.
                    // calls is passed by value, so each side counts on from the same depth.
                    if (left < 0 || left != FixedLength(t.Second, calls))
                    {
                        return -1;
                    }

                    return length + left;
                case NodeTag.Call:
                    // This bound ends the walk on a recursive rule, which would otherwise be
                    // followed forever.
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

    /// <summary>
    /// visited stays null until the first call is met, so trees without calls allocate nothing.
    /// </summary>
    private static bool HasCaptures(Node t, HashSet<GrammarRule>? visited)
    {
        EnsureStack();
        while (true)
        {
            if (t.Facts is { } facts)
            {
                return facts.HasCaptures;
            }

            switch (t.Tag)
            {
                case NodeTag.Capture:
                case NodeTag.RunTime:
                    return true;
                // Captures inside a repetition or predicate count too, so the walk goes into the
                // bodies of these nodes.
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
                    // A rule seen before adds nothing new: its body has been or is still being
                    // examined, and a capture there is reported by that visit. This also ends the
                    // walk on recursive rules.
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
        // Not, Rep and True get false from the default case, including those that cannot fail at
        // all.
        EnsureStack();
        while (true)
        {
            if (t.Facts is { } facts)
            {
                return facts.HeadFail;
            }

            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                case NodeTag.False:
                    return true;
                case NodeTag.Any:
                    // With N above 1 the first byte may be present and a later one missing, so the
                    // failure is not decided by the first byte.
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
                    // After the head has accepted its byte, nothing later may fail: 'a' followed
                    // by a repetition qualifies, 'a' followed by 'b' does not.
                    if (!NoFail(t.Second))
                    {
                        return false;
                    }

                    t = t.First;
                    break;
                case NodeTag.Choice:
                    // Both alternatives are required, since the choice fails only after each of
                    // them has failed.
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
        // Looks at this node only: a capture around a single byte gives false.
        switch (t.Tag)
        {
            case NodeTag.Char:
                set = CharSet.Single(t.N);
                return true;
            case NodeTag.Set:
                // Hands out the node's own set, not a copy, so callers must not add bytes to it.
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
    /// set must not be used to skip the pattern: it may match the empty string (the set is then only an
    /// over-approximation), or it starts with a match-time capture that may match empty, whose function
    /// must still run.
    /// </summary>
    public static bool First(Node t, CharSet follow, out CharSet first) => FirstFlags(t, follow, out first) != 0;

    /// <summary>
    /// Flag bits returned by FirstFlags; either one makes First return true, but sequences treat
    /// them differently.
    /// </summary>
    private const int MayBeEmpty = 1;
    private const int MatchTime = 2;

    /// <summary>Loops along the left of choices and sequences; only right-hand branches recurse.</summary>
    private static int FirstFlags(Node t, CharSet follow, out CharSet first)
    {
        EnsureStack();
        // Collects the sets of right-hand alternatives while the loop goes down the left one. The
        // union at the end adds the leftmost alternative's set.
        CharSet? branches = null;
        var branchFlags = 0;
        CharSet set;
        int flags;
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Char:
                    set = CharSet.Single(t.N);
                    flags = 0;
                    break;
                case NodeTag.Set:
                    set = t.Set!;
                    flags = 0;
                    break;
                case NodeTag.Any:
                    // Full even when N is above 1, because only the first byte is of interest.
                    set = CharSet.Full();
                    flags = 0;
                    break;
                case NodeTag.UtfRange:
                    set = Utf8LeadBytes(t.N, t.M);
                    flags = 0;
                    break;
                case NodeTag.False:
                    // Nothing can start a successful match here, and the empty set leaves a union
                    // unchanged.
                    set = CharSet.Empty;
                    flags = 0;
                    break;
                case NodeTag.True:
                case NodeTag.Behind:
                    // These consume nothing, so the next byte is whatever may come after them.
                    set = follow;
                    flags = MayBeEmpty;
                    break;
                case NodeTag.Choice:
                {
                    branchFlags |= FirstFlags(t.Second, follow, out var rightSet);
                    branches = branches is null ? rightSet : CharSet.Union(branches, rightSet);
                    t = t.First;
                    continue;
                }

                case NodeTag.Seq:
                {
                    // A head that must consume input decides the first byte on its own, so the
                    // second part is ignored and follow is widened to the full set.
                    if (!Nullable(t.First))
                    {
                        t = t.First;
                        follow = CharSet.Full();
                        continue;
                    }

                    // A nullable head lets the second part show through, so that part's set is
                    // computed first and serves as the head's follow. For a repetition of 'a'
                    // before 'b', rest is {b} and the result is {a, b}.
                    var restFlags = FirstFlags(t.Second, follow, out var rest);
                    var headFlags = FirstFlags(t.First, rest, out set);
                    // A head with no flags makes the set binding for the whole sequence. A
                    // match-time flag on either side is kept, as the function must still run.
                    // Otherwise the sequence can be empty only if the rest can: the repetition of
                    // 'a' before 'b' gives 0.
                    flags = headFlags == 0 ? 0 : ((headFlags | restFlags) & MatchTime) != 0 ? MatchTime : restFlags;
                    break;
                }

                case NodeTag.Rep:
                    FirstFlags(t.First, follow, out var body);
                    // Zero rounds are possible, so the bytes that may follow belong to the set
                    // too.
                    set = CharSet.Union(body, follow);
                    flags = MayBeEmpty;
                    break;
                case NodeTag.Capture:
                    t = t.First;
                    continue;
                // A body with flags 0 fails on a wrong first byte before its function is reached,
                // so it may be skipped. Any other body might succeed there, and the flag forces it
                // to run.
                case NodeTag.RunTime:
                    // The function may move the position on, so what follows says nothing about the next byte.
                    flags = FirstFlags(t.First, CharSet.Full(), out set) != 0 ? MatchTime : 0;
                    break;
                case NodeTag.Call:
                    t = t.Rule!.Body;
                    continue;
                case NodeTag.Grammar:
                    t = t.Rules![0].Body;
                    continue;
                case NodeTag.And:
                    // It consumes nothing: the byte that follows must start both its body and what follows.
                    flags = FirstFlags(t.First, follow, out var inner);
                    // With a body set of {a} and a follow of {a, b}, only {a} remains. The flags
                    // come from the body, so a look-ahead at 'a' yields 0 although it is nullable.
                    set = CharSet.Intersect(inner, follow);
                    break;
                // A negated 'a' gives all bytes except 'a'. It also succeeds at the end of the
                // subject, where there is no byte to test, hence MayBeEmpty.
                case NodeTag.Not:
                    // Not narrowed by what follows: a looser set keeps the backtrack entries, and so the stack
                    // depth a match needs, the same as LPeg's.
                    set = ToCharSet(t.First, out var excluded) ? CharSet.Difference(CharSet.Full(), excluded) : follow;
                    // A match-time capture under the predicate still has to run.
                    flags = MayBeEmpty | (FirstFlags(t.First, CharSet.Full(), out _) & MatchTime);
                    break;
                // Nodes not handled above, such as an open call, get the full set and a flag that
                // forbids skipping.
                default:
                    set = CharSet.Full();
                    flags = MayBeEmpty;
                    break;
            }

            first = branches is null ? set : CharSet.Union(branches, set);
            return flags | branchFlags;
        }
    }

    /// <summary>
    /// For example 0x7F takes 1 byte, 0x80 takes 2 and 0x20AC takes 3.
    /// </summary>
    public static int Utf8Length(int codePoint) =>
        codePoint < 0x80 ? 1 : codePoint < 0x800 ? 2 : codePoint < 0x10000 ? 3 : 4;

    /// <summary>
    /// Puts the top bits of the code point behind the length prefix: 0xE9 gives 0xC0 | 3 = 0xC3,
    /// and 0x20AC gives 0xE0 | 2 = 0xE2.
    /// </summary>
    private static int LeadByte(int codePoint) => codePoint switch
    {
        < 0x80 => codePoint,
        < 0x800 => 0xC0 | (codePoint >> 6),
        < 0x10000 => 0xE0 | (codePoint >> 12),
        _ => 0xF0 | (codePoint >> 18),
    };

    /// <summary>
    /// May admit too much, since a lead byte also serves code points outside the range. For 0x41 to
    /// 0xE9 the set is 0x41 to 0x7F plus 0xC2 and 0xC3, and 0xC3 covers code points up to 0xFF.
    /// </summary>
    private static CharSet Utf8LeadBytes(int from, int to)
    {
        var set = new CharSet();
        // Code points below 0x80 are their own first byte; a range starting higher skips this
        // loop.
        for (var c = from; c <= Math.Min(to, 0x7F); c++)
        {
            set.Add(c);
        }

        if (to >= 0x80)
        {
            // Lead bytes rise with the code point and have no gaps between lengths (0x7FF gives
            // 0xDF, 0x800 gives 0xE0), so one loop covers ranges that span several sizes.
            for (var b = LeadByte(Math.Max(from, 0x80)); b <= LeadByte(to); b++)
            {
                set.Add(b);
            }
        }

        return set;
    }
}
