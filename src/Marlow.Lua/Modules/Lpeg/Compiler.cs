namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Turns a pattern tree into a program for the backtracking machine. Byte-set loops become spans, choices and
/// loops whose first byte decides the outcome skip the backtrack entry, and fixed-length captures are recorded
/// in one step.
/// </summary>
/// <remarks>
/// Every part is compiled with a follow set: the bytes that can come next when the part succeeds and the
/// rest of the match is to succeed too. A choice uses it to skip an alternative that could succeed but would
/// leave a byte the rest rejects: the part then fails at once instead of succeeding and letting the rest
/// fail. That is the same outcome only when both failures reach the same backtrack entry. So a part that
/// runs while an entry pushed for it is on the stack (the first alternatives of a choice that pushes one,
/// a loop body with its loop entry, predicates, rules reached by calls, the pattern of a match-time capture)
/// gets the full set: a failure inside it resumes at that entry, while a failure after the entry is gone
/// resumes further out. Parts compiled without an entry of their own (a sequence's items, a capture's
/// pattern, an alternative entered on a first-byte test, a loop body entered the same way) pass the set on.
/// <para>
/// A part compiled "at an optional tail" ends the first alternative of a choice whose only other alternative
/// is empty, with that choice's entry on top of the stack. An optional part there (p / true) does not push an
/// entry of its own: it moves that entry on to the current position, so that failing p resumes after the
/// enclosing choice with what matched so far, which is what p / true followed by that choice's commit would
/// do. Chains of optionals (p^-n, nested ? in re) so use one entry, not one per level.
/// </para>
/// </remarks>
internal sealed class Compiler
{
    private static readonly CharSet FullSet = CharSet.Full();

    private readonly List<Instruction> _code = [];
    private readonly List<uint> _sets = [];
    private readonly Dictionary<string, int> _setOffsets = [];
    private readonly Dictionary<GrammarRule, int> _ruleAddress = [];
    private readonly List<(int At, GrammarRule Rule)> _calls = [];
    private readonly Func<int, string> _openCallName;

    private Compiler(Func<int, string> openCallName) => _openCallName = openCallName;

    private int Here => _code.Count;

    /// <param name="tree">The pattern.</param>
    /// <param name="openCallName">Names an unresolved rule reference (by value id) for the error message.</param>
    public static MatchProgram Compile(Node tree, Func<int, string> openCallName)
    {
        var compiler = new Compiler(openCallName);
        compiler.Gen(tree, FullSet);
        compiler.Emit(Opcode.End);
        foreach (var (at, rule) in compiler._calls)
        {
            compiler.Patch(at, compiler._ruleAddress[rule]);
        }

        var code = compiler._code.ToArray();
        Peephole(code);
        return new MatchProgram(code, [.. compiler._sets]);
    }

    private int Emit(Opcode op, int a = 0, int b = 0, CaptureKind kind = CaptureKind.Close)
    {
        if (_code.Count >= LpegLimits.MaxProgramSize)
        {
            throw new LpegException("pattern too big");
        }

        _code.Add(new Instruction { Op = op, A = a, B = b, Kind = kind });
        return _code.Count - 1;
    }

    private void Patch(int at, int target)
    {
        var instruction = _code[at];
        instruction.B = target;
        _code[at] = instruction;
    }

    private int SetOffset(CharSet set)
    {
        var key = string.Join(',', set.Bits);
        if (!_setOffsets.TryGetValue(key, out var offset))
        {
            offset = _sets.Count;
            _sets.AddRange(set.Bits);
            _setOffsets[key] = offset;
        }

        return offset;
    }

    private void EmitSet(CharSet set)
    {
        if (set.IsFull)
        {
            Emit(Opcode.Any, 1);
        }
        else if (set.IsSingle(out var c))
        {
            Emit(Opcode.Char, c);
        }
        else
        {
            Emit(Opcode.Set, SetOffset(set));
        }
    }

    /// <summary>Emits a test that jumps (target patched later) when the next byte is not in the set.</summary>
    private int EmitTest(CharSet set)
    {
        if (set.IsFull)
        {
            return Emit(Opcode.TestAny, 1);
        }

        return set.IsSingle(out var c) ? Emit(Opcode.TestChar, c) : Emit(Opcode.TestSet, SetOffset(set));
    }

    /// <param name="t">The part to compile.</param>
    /// <param name="follow">The bytes that may come after it (see the remarks of the class).</param>
    /// <param name="optionalTail">Whether it is at an optional tail (see the remarks of the class).</param>
    private void Gen(Node t, CharSet follow, bool optionalTail = false)
    {
        PatternAnalysis.EnsureStack();
        while (true)
        {
            switch (t.Tag)
            {
                case NodeTag.Char:
                    Emit(Opcode.Char, t.N);
                    return;
                case NodeTag.Set:
                    EmitSet(t.Set!);
                    return;
                case NodeTag.Any:
                    Emit(Opcode.Any, t.N);
                    return;
                case NodeTag.True:
                    return;
                case NodeTag.False:
                    Emit(Opcode.Fail);
                    return;
                case NodeTag.UtfRange:
                    Emit(Opcode.Utf, t.N, t.M);
                    return;
                case NodeTag.Seq:
                    GenSequence(t, follow, optionalTail);
                    return;
                case NodeTag.Choice:
                    GenChoice(t, follow, optionalTail);
                    return;
                case NodeTag.Rep:
                    GenRep(t.First, follow, optionalTail);
                    return;
                case NodeTag.Not:
                    GenNot(t.First);
                    return;
                case NodeTag.And:
                    GenAnd(t.First);
                    return;
                case NodeTag.Behind:
                    if (t.N > 0)
                    {
                        Emit(Opcode.Behind, t.N);
                    }

                    // The body ends where the predicate started; kept to the full set, which is always sound.
                    t = t.First;
                    follow = FullSet;
                    optionalTail = false;
                    continue;
                case NodeTag.Capture:
                    GenCapture(t, follow);
                    return;
                case NodeTag.RunTime:
                    // The function may reject the match or move the position on: what follows tells
                    // nothing about the byte after the pattern.
                    Emit(Opcode.OpenCapture, t.N, kind: CaptureKind.Group);
                    Gen(t.First, FullSet);
                    Emit(Opcode.CloseRunTime);
                    return;
                case NodeTag.Call:
                    _calls.Add((Emit(Opcode.Call), t.Rule!));
                    return;
                case NodeTag.OpenCall:
                    throw new LpegException($"rule '{_openCallName(t.N)}' used outside a grammar");
                case NodeTag.Grammar:
                    GenGrammar(t);
                    return;
                default:
                    throw new InvalidOperationException("unknown pattern node " + t.Tag);
            }
        }
    }

    /// <summary>The operands of a chain of one binary operator, in order, whatever the chain's nesting.</summary>
    private static List<Node> Operands(Node chain)
    {
        var operands = new List<Node>();
        var pending = new Stack<Node>();
        pending.Push(chain);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (node.Tag == chain.Tag)
            {
                pending.Push(node.Second);
                pending.Push(node.First);
            }
            else
            {
                operands.Add(node);
            }
        }

        return operands;
    }

    /// <summary>
    /// A sequence, flattened; each item is compiled knowing which bytes may come after it: the first bytes
    /// of the items after it, and the sequence's follow set where they may all match empty. Sound as far as
    /// the sequence's own follow set is: no entry is pushed between one item and the next.
    /// </summary>
    private void GenSequence(Node sequence, CharSet follow, bool optionalTail)
    {
        var items = Operands(sequence);
        var follows = new CharSet[items.Count];
        follows[^1] = follow;
        for (var i = items.Count - 1; i > 0; i--)
        {
            var item = items[i];
            PatternAnalysis.First(item, PatternAnalysis.Nullable(item) ? follows[i] : FullSet, out follows[i - 1]);
        }

        // Items leave the stack as they found it, so the last one finds the same entry on top as the first.
        for (var i = 0; i < items.Count; i++)
        {
            Gen(items[i], follows[i], optionalTail && i == items.Count - 1);
        }
    }

    /// <summary>Ordered choice, flattened: a / b / c is compiled as one chain whatever its nesting.</summary>
    private void GenChoice(Node choice, CharSet follow, bool optionalTail)
    {
        var alternatives = Operands(choice);
        var count = alternatives.Count;

        // restFirst[i]: bytes that can start any of the alternatives from i on.
        var restFirst = new CharSet[count + 1];
        restFirst[count] = new CharSet();
        for (var i = count - 1; i > 0; i--)
        {
            PatternAnalysis.First(alternatives[i], follow, out var set);
            restFirst[i] = CharSet.Union(set, restFirst[i + 1]);
        }

        var exits = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var alternative = alternatives[i];
            if (i == count - 1)
            {
                // Entered with the entries of earlier alternatives gone, and ends where the choice ends.
                Gen(alternative, follow, optionalTail);
                break;
            }

            var onlyEmptyLeft = i == count - 2 && alternatives[count - 1].Tag == NodeTag.True;

            // The test must not depend on what follows the choice: failing it moves on to the next alternative.
            var mayBeEmpty = PatternAnalysis.First(alternative, FullSet, out var first);
            if (PatternAnalysis.HeadFail(alternative) || (!mayBeEmpty && first.Disjoint(restFirst[i + 1])))
            {
                // Once the first byte passes, either this alternative succeeds or no later one could have
                // succeeded with the rest of the match. No entry is pushed, so a failure inside it resumes
                // where a failure after the choice would: it may use the choice's follow set.
                var test = EmitTest(first);
                Gen(alternative, follow);
                exits.Add(Emit(Opcode.Jmp));
                Patch(test, Here);
            }
            else if (optionalTail && onlyEmptyLeft)
            {
                // p / true at an optional tail: failing p resumes at the enclosing entry, moved on to here.
                Emit(Opcode.PartialCommit, b: Here + 1);
                Gen(alternative, FullSet, true);
                break;
            }
            else
            {
                // A failure inside the alternative goes on to the next one, but once it has succeeded the
                // commit drops that entry: it must not fail early on what follows the choice.
                var test = mayBeEmpty ? -1 : EmitTest(first);
                var choicePoint = Emit(Opcode.Choice);
                Gen(alternative, FullSet, onlyEmptyLeft);
                exits.Add(Emit(Opcode.Commit));
                Patch(choicePoint, Here);
                if (test >= 0)
                {
                    Patch(test, Here);
                }
            }
        }

        foreach (var exit in exits)
        {
            Patch(exit, Here);
        }
    }

    private void GenRep(Node body, CharSet follow, bool optionalTail)
    {
        if (PatternAnalysis.ToCharSet(body, out var set))
        {
            Emit(Opcode.Span, SetOffset(set));
            return;
        }

        // Failing the test ends the loop, so it may only look at the body itself.
        var mayBeEmpty = PatternAnalysis.First(body, FullSet, out var first);
        if (PatternAnalysis.HeadFail(body) || (!mayBeEmpty && first.Disjoint(follow)))
        {
            // Once the first byte passes, either the body succeeds or the match could not have gone on:
            // ending the loop there would leave a byte that neither the body nor what follows accepts.
            // No entry: a failure inside the body resumes where a failure after the loop would, and after
            // the body comes either the body again or what follows the loop.
            var loop = Here;
            var test = EmitTest(first);
            Gen(body, CharSet.Union(first, follow));
            Emit(Opcode.Jmp, b: loop);
            Patch(test, Here);
        }
        else
        {
            // A failure inside the body ends the loop at the last iteration's end; a failure after it
            // resumes elsewhere (the next iteration's end, or outside the loop): the body gets the full set.
            // At an optional tail the enclosing entry, moved on to here, serves as the loop's entry: ending
            // the loop there resumes after the enclosing choice, which is where the loop's end leads.
            var test = mayBeEmpty ? -1 : EmitTest(first);
            var choicePoint = optionalTail ? Emit(Opcode.PartialCommit) : Emit(Opcode.Choice);
            var loop = Here;
            if (optionalTail)
            {
                Patch(choicePoint, loop);
            }

            Gen(body, FullSet);
            Emit(Opcode.PartialCommit, b: loop);
            if (!optionalTail)
            {
                Patch(choicePoint, Here);
            }

            if (test >= 0)
            {
                Patch(test, Here);
            }
        }
    }

    /// <summary>The body of a predicate runs under its own entry (or none, when a test decides): full set.</summary>
    private void GenNot(Node body)
    {
        if (PatternAnalysis.HeadFail(body))
        {
            // The body fails exactly when its first byte is not one it starts with.
            PatternAnalysis.First(body, FullSet, out var first);
            var test = EmitTest(first);
            Emit(Opcode.Fail);
            Patch(test, Here);
        }
        else if (body.Tag == NodeTag.Any)
        {
            var test = Emit(Opcode.TestAny, body.N);
            Emit(Opcode.Fail);
            Patch(test, Here);
        }
        else
        {
            // A first byte the body cannot start with makes the predicate succeed without running the body
            // (nor any match-time function in it), as in LPeg.
            var mayBeEmpty = PatternAnalysis.First(body, FullSet, out var first);
            var test = mayBeEmpty ? -1 : EmitTest(first);
            var choicePoint = Emit(Opcode.Choice);
            Gen(body, FullSet);
            Emit(Opcode.FailTwice);
            Patch(choicePoint, Here);
            if (test >= 0)
            {
                Patch(test, Here);
            }
        }
    }

    private void GenAnd(Node body)
    {
        // After the body comes a step back (or the restored position), not what follows the predicate: the
        // body gets the full set.
        var length = PatternAnalysis.FixedLength(body);
        if (length >= 0 && !PatternAnalysis.HasCaptures(body))
        {
            // Match it, then step back: no backtrack entry needed.
            Gen(body, FullSet);
            if (length > 0)
            {
                Emit(Opcode.Behind, length);
            }

            return;
        }

        var choicePoint = Emit(Opcode.Choice);
        Gen(body, FullSet);
        var backCommit = Emit(Opcode.BackCommit);
        Patch(choicePoint, Here);
        Emit(Opcode.Fail);
        Patch(backCommit, Here);
    }

    /// <summary>A capture pushes no entry and consumes nothing of its own: its pattern has its follow set.</summary>
    private void GenCapture(Node t, CharSet follow)
    {
        var length = PatternAnalysis.FixedLength(t.First);
        if (length >= 0 && !PatternAnalysis.HasCaptures(t.First))
        {
            Gen(t.First, follow);
            Emit(Opcode.FullCapture, t.N, length, t.Kind);
        }
        else
        {
            Emit(Opcode.OpenCapture, t.N, kind: t.Kind);
            Gen(t.First, follow);
            Emit(Opcode.CloseCapture);
        }
    }

    private void GenGrammar(Node grammar)
    {
        var rules = grammar.Rules!;
        if (_ruleAddress.TryGetValue(rules[0], out var emitted))
        {
            // Already compiled for another use in this pattern: call it there.
            Emit(Opcode.Call, b: emitted);
            return;
        }

        var call = Emit(Opcode.Call);
        var jump = Emit(Opcode.Jmp);
        foreach (var rule in rules)
        {
            if (!rule.Used)
            {
                continue;
            }

            // A rule is called from many places, under their entries: the full set.
            _ruleAddress[rule] = Here;
            Gen(rule.Body, FullSet);
            Emit(Opcode.Ret);
        }

        Patch(call, _ruleAddress[rules[0]]);
        Patch(jump, Here);
    }

    private static bool IsJump(Opcode op) => op is Opcode.Jmp or Opcode.Choice or Opcode.Call or Opcode.Commit
        or Opcode.PartialCommit or Opcode.BackCommit or Opcode.TestAny or Opcode.TestChar or Opcode.TestSet;

    /// <summary>Where control really goes when it reaches instruction i (through chains of jumps).</summary>
    private static int FinalTarget(Instruction[] code, int i)
    {
        for (var steps = 0; code[i].Op == Opcode.Jmp && steps < code.Length; steps++)
        {
            i = code[i].B;
        }

        return i;
    }

    private static void Peephole(Instruction[] code)
    {
        for (var i = 0; i < code.Length; i++)
        {
            if (IsJump(code[i].Op))
            {
                code[i].B = FinalTarget(code, code[i].B);
            }
        }

        for (var i = 0; i < code.Length; i++)
        {
            switch (code[i].Op)
            {
                case Opcode.Call when code[FinalTarget(code, i + 1)].Op == Opcode.Ret:
                    // A call right before a return is a tail call.
                    code[i].Op = Opcode.Jmp;
                    break;
                case Opcode.Jmp:
                    var target = code[code[i].B];
                    if (target.Op is Opcode.Ret or Opcode.End or Opcode.Fail or Opcode.FailTwice)
                    {
                        code[i] = target;
                    }

                    break;
            }
        }
    }
}
