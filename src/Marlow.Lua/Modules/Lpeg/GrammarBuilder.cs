using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Builds a grammar from a Lua table of rules: resolves rule references (V) to calls, then rejects rules
/// that may recurse without consuming input and loops whose body may match the empty string.
/// </summary>
internal static class GrammarBuilder
{
    /// <summary>Pushes the grammar pattern for the table at <paramref name="table"/>.</summary>
    public static void Build(LuaState lua, int table)
    {
        table = lua.AbsIndex(table);
        var baseTop = lua.GetTop();
        if (!lua.CheckStack(8))
        {
            throw new LpegException("stack overflow (grammar too large)");
        }

        lua.NewTable();
        var positions = baseTop + 1;

        // The initial rule: t[1] names it, or t[1] is the rule itself.
        lua.RawGetInteger(table, 1);
        if (lua.IsStringOrNumber(-1))
        {
            lua.PushCopy(-1);
            lua.RawGet(table);
        }
        else
        {
            lua.PushInteger(1);
            lua.Insert(-2);
        }

        var initialKey = baseTop + 2;
        if (lua.IsNil(-1))
        {
            throw new LpegException("grammar has no initial rule");
        }

        if (LpegValues.ToPattern(lua, -1) is null)
        {
            throw new LpegException($"initial rule '{LpegValues.Describe(lua, initialKey)}' is not a pattern");
        }

        lua.PushCopy(initialKey);
        lua.PushInteger(0);
        lua.RawSet(positions);

        var count = 1;
        lua.PushNil();
        while (lua.Next(table))
        {
            if (lua.ToNumberX(-2) == 1 || lua.RawEqual(-2, initialKey))
            {
                lua.Pop(1);
                continue;
            }

            if (LpegValues.ToPattern(lua, -1) is null)
            {
                throw new LpegException($"rule '{LpegValues.Describe(lua, -2)}' is not a pattern");
            }

            if (count >= LpegLimits.MaxRules)
            {
                throw new LpegException("grammar has too many rules");
            }

            if (!lua.CheckStack(6))
            {
                throw new LpegException("stack overflow (grammar too large)");
            }

            // Keep (key, value) on the stack and go on with a copy of the key.
            lua.PushCopy(-2);
            lua.PushInteger(count);
            lua.RawSet(positions);
            lua.PushCopy(-2);
            count++;
        }

        var rules = new GrammarRule[count];
        for (var i = 0; i < count; i++)
        {
            rules[i] = new GrammarRule(i, LpegValues.Describe(lua, initialKey + 2 * i));
        }

        var resolved = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < count; i++)
        {
            var valueSlot = initialKey + 2 * i + 1;
            var pattern = LpegValues.ToPattern(lua, valueSlot)!;
            var resolver = new Resolver(lua, valueSlot, positions, rules, resolved);
            rules[i].Body = resolver.Fix(pattern.Tree);
        }

        var passed = new GrammarRule[LpegLimits.MaxRules];
        foreach (var rule in rules)
        {
            Verify(rule.Body, passed, 0, false);
        }

        rules[0].Used = true;
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (var rule in rules)
        {
            if (rule.Used)
            {
                CheckLoops(rule.Body, rule, seen);
            }
        }

        var grammar = Node.Grammar(rules);
        var sources = new int[count];
        for (var i = 0; i < count; i++)
        {
            sources[i] = initialKey + 2 * i + 1;
        }

        LpegValues.PushPattern(lua, grammar, sources, countEverySource: true);
        lua.Replace(baseTop + 1);
        lua.SetTop(baseTop + 1);
    }

    /// <summary>
    /// Follows rules called without consuming input; a rule met twice on such a path may be left recursive.
    /// Returns whether the pattern can match empty (or <paramref name="nullableSoFar"/>).
    /// </summary>
    private static bool Verify(Node t, GrammarRule[] passed, int passedCount, bool nullableSoFar)
    {
        PatternAnalysis.EnsureStack();
        while (true)
        {
            if (!t.HasCall)
            {
                // No rule is called below: nothing to follow.
                return nullableSoFar || PatternAnalysis.Nullable(t);
            }

            switch (t.Tag)
            {
                case NodeTag.Char:
                case NodeTag.Set:
                case NodeTag.Any:
                case NodeTag.False:
                case NodeTag.UtfRange:
                case NodeTag.OpenCall:
                    return nullableSoFar;
                case NodeTag.True:
                case NodeTag.Behind:
                    return true;
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Rep:
                    t = t.First;
                    nullableSoFar = true;
                    break;
                case NodeTag.Capture:
                case NodeTag.RunTime:
                    t = t.First;
                    break;
                case NodeTag.Call:
                    var rule = t.Rule!;
                    for (var i = 0; i < passedCount; i++)
                    {
                        if (passed[i] == rule)
                        {
                            throw LeftRecursion(passed, i, passedCount);
                        }
                    }

                    if (passedCount >= passed.Length)
                    {
                        throw new LpegException("too many left calls in grammar");
                    }

                    passed[passedCount++] = rule;
                    t = rule.Body;
                    break;
                case NodeTag.Seq:
                    if (!Verify(t.First, passed, passedCount, false))
                    {
                        return nullableSoFar;
                    }

                    t = t.Second;
                    break;
                case NodeTag.Choice:
                    nullableSoFar = Verify(t.First, passed, passedCount, nullableSoFar);
                    t = t.Second;
                    break;
                case NodeTag.Grammar:
                    return nullableSoFar || PatternAnalysis.Nullable(t);
                default:
                    return nullableSoFar;
            }
        }
    }

    /// <summary>
    /// The chain of rules called without consuming input repeats from <paramref name="first"/> with period
    /// (repeat - first). LPeg names the rule that would stand at the last place of a chain of MaxRules calls.
    /// </summary>
    private static LpegException LeftRecursion(GrammarRule[] passed, int first, int repeat)
    {
        var period = repeat - first;
        var rule = passed[first + (passed.Length - 1 - first) % period];
        return new LpegException($"rule '{rule.Name}' may be left recursive");
    }

    /// <summary>
    /// Loops whose body may match empty. Only the parts rebuilt around rule calls need a look: the rest was
    /// checked when its loops were made.
    /// </summary>
    private static void CheckLoops(Node t, GrammarRule rule, HashSet<Node> seen)
    {
        PatternAnalysis.EnsureStack();
        while (t.HasCall && seen.Add(t))
        {
            switch (t.Tag)
            {
                case NodeTag.Rep:
                    if (PatternAnalysis.Nullable(t.First))
                    {
                        throw new LpegException($"empty loop in rule '{rule.Name}'");
                    }

                    t = t.First;
                    break;
                case NodeTag.Seq:
                case NodeTag.Choice:
                    CheckLoops(t.First, rule, seen);
                    t = t.Second;
                    break;
                case NodeTag.Not:
                case NodeTag.And:
                case NodeTag.Behind:
                case NodeTag.Capture:
                case NodeTag.RunTime:
                    t = t.First;
                    break;
                default:
                    return;
            }
        }
    }

    /// <summary>Rebuilds the parts of a rule body that refer to rules by name.</summary>
    private sealed class Resolver(LuaState lua, int valueSlot, int positions, GrammarRule[] rules, Dictionary<Node, Node> resolved)
    {
        public Node Fix(Node t)
        {
            PatternAnalysis.EnsureStack();
            if (!t.HasOpenCall)
            {
                return t;
            }

            if (resolved.TryGetValue(t, out var done))
            {
                return done;
            }

            Node result;
            switch (t.Tag)
            {
                case NodeTag.OpenCall:
                    result = Node.Call(Resolve(t.N));
                    break;
                case NodeTag.Seq:
                case NodeTag.Choice:
                    // Walk the right spine without recursion: long sequences are right-leaning.
                    var spine = new List<Node>();
                    var current = t;
                    while (current.Tag == t.Tag && current.HasOpenCall && !resolved.ContainsKey(current))
                    {
                        spine.Add(current);
                        current = current.Second;
                    }

                    var tail = Fix(current);
                    for (var i = spine.Count - 1; i >= 0; i--)
                    {
                        tail = spine[i].With(Fix(spine[i].First), tail);
                        resolved[spine[i]] = tail;
                    }

                    return tail;
                default:
                    result = t.With(Fix(t.First), null);
                    break;
            }

            resolved[t] = result;
            return result;
        }

        private GrammarRule Resolve(int nameId)
        {
            lua.GetIndexedUserValue(valueSlot, 1);
            lua.RawGetInteger(-1, nameId);
            lua.PushCopy(-1);
            lua.RawGet(positions);
            if (lua.Type(-1) != LuaType.Number)
            {
                throw new LpegException($"rule '{LpegValues.Describe(lua, -2)}' undefined in given grammar");
            }

            var index = (int)lua.ToInteger(-1);
            lua.Pop(3);
            rules[index].Used = true;
            return rules[index];
        }
    }
}
