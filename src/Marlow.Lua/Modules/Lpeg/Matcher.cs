/*
 * Interprets a compiled pattern program over the subject's bytes. Run keeps a subject position, a
 * count of live capture records and a stack of entries; a failing instruction pops back to the
 * latest choice and restores all three from it. Capture records go into Captures, which
 * CaptureEvaluator reads after a match or while a match-time capture fires. A caller rents an
 * instance, calls Start on its State, runs the program, reads the captures and only then returns
 * the instance, because Return clears the state and may drop the arrays.
 */
using System.Buffers;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The backtracking matching machine. Its stack of choice points and return addresses is an explicit array,
/// so matching depth never uses the C# stack; the stack may grow up to the <c>setmaxstack</c> limit.
/// Instances are reused through <see cref="Rent"/>; a match-time capture may start a nested match.
/// </summary>
internal sealed unsafe class Matcher
{
    /// <summary>
    /// Arrays longer than these limits are not kept by Return, so one huge match does not hold its
    /// memory for the thread's lifetime.
    /// </summary>
    private const int KeepStack = 4096;
    private const int KeepCaptures = 1 << 16;

    /// <summary>
    /// One idle matcher per thread, so renting needs no lock.
    /// </summary>
    [ThreadStatic]
    private static Matcher? _spare;

    private struct Backtrack
    {
        /// <summary>Instruction to resume at; -1 marks the bottom entry (the match fails there).</summary>
        public int Pc;
        /// <summary>Subject offset to restore; -1 marks a return address of a call.</summary>
        public int Pos;
        /// <summary>
        /// Number of capture records to keep when this entry is restored. Call leaves it unset,
        /// which is harmless because the fail loop skips return addresses.
        /// </summary>
        public int Cap;
    }

    private Backtrack[] _stack = new Backtrack[64];

    /// <summary>
    /// EnsureCaptures may replace this array, so code holding it in a local must read the field
    /// again after a call that can grow it.
    /// </summary>
    public CaptureRecord[] Captures = new CaptureRecord[64];

    // Whether Captures came from the shared pool (every list grown past the first one does), so that
    // repeated large matches reuse their lists while the pool may still let go of them.
    private bool _pooledCaptures;

    /// <summary>The Lua side of the call this matcher serves.</summary>
    public readonly MatchState State = new();

    /// <summary>Entries in <see cref="Captures"/> after a successful match (a close entry follows them).</summary>
    public int CaptureCount;

    /// <summary>
    /// Empties the spare slot while the matcher is in use, so a nested match started by a
    /// match-time capture gets an instance of its own instead of overwriting this one's stack and
    /// captures.
    /// </summary>
    public static Matcher Rent()
    {
        var matcher = _spare ?? new Matcher();
        _spare = null;
        return matcher;
    }

    /// <summary>
    /// After a nested match the inner matcher becomes the spare first, and the outer one replaces
    /// it when it returns in turn.
    /// </summary>
    public static void Return(Matcher matcher)
    {
        matcher.State.Finish();
        if (matcher._stack.Length > KeepStack)
        {
            matcher._stack = new Backtrack[64];
        }

        if (matcher.Captures.Length > KeepCaptures)
        {
            matcher.ReleaseCaptures();
            matcher.Captures = new CaptureRecord[64];
        }

        _spare = matcher;
    }

    /// <summary>
    /// Makes room for the given total number of records, keeping the existing ones. A full list of
    /// 64 asked for 65 requests at least 128, so repeated growth stays cheap.
    /// </summary>
    public void EnsureCaptures(int needed)
    {
        if (needed <= Captures.Length)
        {
            return;
        }

        var grown = ArrayPool<CaptureRecord>.Shared.Rent(Math.Max(needed, Captures.Length * 2));
        // The copy must come before ReleaseCaptures, since a returned array may be handed to
        // another renter at once.
        Array.Copy(Captures, grown, Captures.Length);
        ReleaseCaptures();
        Captures = grown;
        _pooledCaptures = true;
    }

    /// <summary>Gives a pooled capture list back; the caller replaces <see cref="Captures"/> at once.</summary>
    private void ReleaseCaptures()
    {
        if (_pooledCaptures)
        {
            ArrayPool<CaptureRecord>.Shared.Return(Captures);
            _pooledCaptures = false;
        }
    }

    /// <summary>Room for one more backtrack entry; the limit counts entries, whatever the array's size.</summary>
    private Backtrack[] GrowStack(Backtrack[] stack, int top, int limit, int maxStack, out int capacity)
    {
        // Tested before the array's length, because a reused array can be longer than this call's
        // limit. With 4096 slots and a limit of 1000, entry 1001 is refused although the array has
        // room.
        if (top >= limit)
        {
            throw new LpegException($"backtrack stack overflow (current limit is {maxStack})");
        }

        if (top == stack.Length)
        {
            var grown = new Backtrack[Math.Min(limit, stack.Length * 2)];
            Array.Copy(stack, grown, stack.Length);
            stack = grown;
            // The field is updated with the local, so the larger array stays with the matcher even
            // if the run later ends in an exception.
            _stack = grown;
        }

        capacity = Math.Min(stack.Length, limit);
        return stack;
    }

    /// <summary>Runs the program from offset <paramref name="start"/>; returns the end offset, or -1.</summary>
    public int Run(MatchProgram program, byte* s, int length, int start, MatchState state)
    {
        var maxStack = state.MaxStack;
        // A maxStack below InitialBacktrack does not lower the limit, though the overflow message
        // still reports maxStack.
        var limit = Math.Max(LpegLimits.InitialBacktrack, maxStack);
        var stack = _stack;
        var capacity = Math.Min(stack.Length, limit);
        // The array fields are worked on through locals; caps must be reloaded from Captures after
        // each possible growth, and stack is written back on both normal exits.
        var caps = Captures;
        var top = 0;
        var captop = 0;
        var pos = start;
        // The bottom entry has a non-negative Pos, so the fail loop stops at it instead of popping
        // past the start of the array; its Pc of -1 then ends the run.
        stack[top++] = new Backtrack { Pc = -1, Pos = start, Cap = 0 };

        fixed (Instruction* code = program.Code)
        fixed (uint* sets = program.Sets)
        {
            var p = code;
            while (true)
            {
                switch (p->Op)
                {
                    case Opcode.Char:
                        if (pos < length && s[pos] == p->A)
                        {
                            pos++;
                            p++;
                            continue;
                        }

                        goto fail;
                    case Opcode.Set:
                        // Sets lie in one array of 32-bit words and A is the index of this set's
                        // first word. Byte 65 is tested in word 2 (65 >> 5), bit 1 (65 & 31).
                        if (pos < length && (sets[p->A + (s[pos] >> 5)] & (1u << (s[pos] & 31))) != 0)
                        {
                            pos++;
                            p++;
                            continue;
                        }

                        goto fail;
                    case Opcode.Any:
                        if (length - pos >= p->A)
                        {
                            pos += p->A;
                            p++;
                            continue;
                        }

                        goto fail;
                    // Consumes as many bytes of the set as it can and cannot fail. It pushes no
                    // entry, so bytes it took are not given back on backtracking.
                    case Opcode.Span:
                    {
                        var set = sets + p->A;
                        while (pos < length && (set[s[pos] >> 5] & (1u << (s[pos] & 31))) != 0)
                        {
                            pos++;
                        }

                        p++;
                        continue;
                    }

                    // The test instructions only choose the next instruction: they leave pos alone
                    // and push nothing, so a mismatch jumps to B without a trip through the fail
                    // loop.
                    case Opcode.TestChar:
                        p = pos < length && s[pos] == p->A ? p + 1 : code + p->B;
                        continue;
                    case Opcode.TestSet:
                        p = pos < length && (sets[p->A + (s[pos] >> 5)] & (1u << (s[pos] & 31))) != 0
                            ? p + 1
                            : code + p->B;
                        continue;
                    case Opcode.TestAny:
                        p = length - pos >= p->A ? p + 1 : code + p->B;
                        continue;
                    case Opcode.Utf:
                    {
                        var size = DecodeUtf8(s + pos, length - pos, out var codePoint);
                        if (size > 0 && codePoint >= p->A && codePoint <= p->B)
                        {
                            pos += size;
                            p++;
                            continue;
                        }

                        goto fail;
                    }

                    // Steps back A bytes so the following instructions match text already passed;
                    // it fails when fewer than A bytes precede pos.
                    case Opcode.Behind:
                        if (p->A <= pos)
                        {
                            pos -= p->A;
                            p++;
                            continue;
                        }

                        goto fail;
                    case Opcode.Jmp:
                        p = code + p->B;
                        continue;
                    // Saves the position and capture count to resume with at B, should anything
                    // after this point fail.
                    case Opcode.Choice:
                        if (top == capacity)
                        {
                            stack = GrowStack(stack, top, limit, maxStack, out capacity);
                        }

                        stack[top].Pc = p->B;
                        stack[top].Pos = pos;
                        stack[top].Cap = captop;
                        top++;
                        p++;
                        continue;
                    // Pushes the index of the instruction after the call. Pos = -1 tells the fail
                    // loop that this is a return address and not a place to resume.
                    case Opcode.Call:
                        if (top == capacity)
                        {
                            stack = GrowStack(stack, top, limit, maxStack, out capacity);
                        }

                        stack[top].Pc = (int)(p - code) + 1;
                        stack[top].Pos = -1;
                        top++;
                        p = code + p->B;
                        continue;
                    // Expects the call's own entry on top: choices made inside the rule must have
                    // been committed or popped by now.
                    case Opcode.Ret:
                        p = code + stack[--top].Pc;
                        continue;
                    // Drops the pending choice but keeps the position and captures gained since
                    // it.
                    case Opcode.Commit:
                        top--;
                        p = code + p->B;
                        continue;
                    // Moves the existing choice up to the current position instead of popping and
                    // pushing, so a loop that comes back here uses one entry however often it
                    // repeats.
                    case Opcode.PartialCommit:
                        stack[top - 1].Pos = pos;
                        stack[top - 1].Cap = captop;
                        p = code + p->B;
                        continue;
                    // Succeeds without consuming: the saved position and capture count come back
                    // as on failure, but control goes on at B.
                    case Opcode.BackCommit:
                        top--;
                        pos = stack[top].Pos;
                        if (state.DynamicCount > 0)
                        {
                            // Must run before captop is lowered, as the range from the saved count
                            // up to captop holds the records whose Lua values are dropped.
                            state.DropDynamic(caps, stack[top].Cap, captop);
                        }

                        captop = stack[top].Cap;
                        p = code + p->B;
                        continue;
                    // Discards the innermost choice, then fails to the entry beneath it.
                    case Opcode.FailTwice:
                        top--;
                        goto fail;
                    case Opcode.Fail:
                        goto fail;
                    // The closing record gives the evaluator an end mark; CaptureCount leaves it
                    // out, so a match without captures reports 0.
                    case Opcode.End:
                        if (captop + 1 > caps.Length)
                        {
                            EnsureCaptures(captop + 1);
                            caps = Captures;
                        }

                        caps[captop] = new CaptureRecord { Kind = CaptureKind.Close, Pos = pos, Size = 1 };
                        CaptureCount = captop;
                        _stack = stack;
                        return pos;
                    // Size 0 marks the capture as still open. Room for two records is ensured, one
                    // of them beyond the record written here.
                    case Opcode.OpenCapture:
                        if (captop + 2 > caps.Length)
                        {
                            EnsureCaptures(captop + 2);
                            caps = Captures;
                        }

                        caps[captop].Pos = pos;
                        caps[captop].Size = 0;
                        caps[captop].Id = p->A;
                        caps[captop].Kind = p->Kind;
                        captop++;
                        p++;
                        continue;
                    // Records the last B bytes as a finished capture. Sizes are stored plus one to
                    // keep 0 for open captures: 3 bytes ending at offset 10 give Pos 7 and Size 4.
                    case Opcode.FullCapture:
                        if (captop + 2 > caps.Length)
                        {
                            EnsureCaptures(captop + 2);
                            caps = Captures;
                        }

                        caps[captop].Pos = pos - p->B;
                        caps[captop].Size = p->B + 1;
                        caps[captop].Id = p->A;
                        caps[captop].Kind = p->Kind;
                        captop++;
                        p++;
                        continue;
                    case Opcode.CloseCapture:
                        // If the last record is still open, it must be the one being closed.
                        // Opened at 2 and closed at 6, it gets Size 5 and needs no close record.
                        if (caps[captop - 1].Size == 0 && caps[captop - 1].Kind != CaptureKind.Close)
                        {
                            // Nothing nested: record the capture whole.
                            caps[captop - 1].Size = pos - caps[captop - 1].Pos + 1;
                        }
                        else
                        {
                            if (captop + 2 > caps.Length)
                            {
                                EnsureCaptures(captop + 2);
                                caps = Captures;
                            }

                            caps[captop].Pos = pos;
                            caps[captop].Size = 1;
                            caps[captop].Id = 0;
                            caps[captop].Kind = CaptureKind.Close;
                            captop++;
                        }

                        p++;
                        continue;
                    // The state calls the Lua function and rewinds captop to the opening record,
                    // then adds records for any values returned. It may also grow the list, hence
                    // the reload of caps.
                    case Opcode.CloseRunTime:
                    {
                        Captures = caps;
                        var next = state.RunTimeCapture(this, ref captop, pos, length);
                        caps = Captures;
                        // captop has already been rewound and the nested values removed, so the
                        // fail path drops only what lies between the resumed entry and the opening
                        // record.
                        if (next < 0)
                        {
                            goto fail;
                        }

                        pos = next;
                        p++;
                        continue;
                    }

                    default:
                        throw new InvalidOperationException("bad instruction " + p->Op);
                }

            fail:
                Backtrack entry;
                // Return addresses are discarded on the way down, which abandons the calls made
                // since the latest choice.
                do
                {
                    entry = stack[--top];
                }
                while (entry.Pos < 0);

                if (entry.Pc < 0)
                {
                    _stack = stack;
                    return -1;
                }

                // Values left by match-time captures must leave the Lua stack together with their
                // records, otherwise the slot numbers kept in Id would no longer fit later
                // captures.
                if (state.DynamicCount > 0)
                {
                    state.DropDynamic(caps, entry.Cap, captop);
                }

                pos = entry.Pos;
                captop = entry.Cap;
                p = code + entry.Pc;
            }
        }
    }

    /// <summary>Decodes one UTF-8 sequence (no overlong forms, at most U+10FFFF); returns its size or 0.</summary>
    private static int DecodeUtf8(byte* s, int available, out int codePoint)
    {
        // For the bytes C3 A9 the lead gives 3, and (3 << 6) | 0x29 is 0xE9 with size 2. The bytes
        // C0 80 decode to 0, below the two-byte minimum 0x80, and are refused.
        codePoint = 0;
        if (available <= 0)
        {
            return 0;
        }

        int c = s[0];
        int size;
        int min;
        if (c < 0x80)
        {
            codePoint = c;
            return 1;
        }

        // 0x80 to 0xBF are continuation bytes, which cannot begin a sequence.
        if (c < 0xC0)
        {
            return 0;
        }

        if (c < 0xE0)
        {
            size = 2;
            codePoint = c & 0x1F;
            min = 0x80;
        }
        else if (c < 0xF0)
        {
            size = 3;
            codePoint = c & 0x0F;
            min = 0x800;
        }
        else if (c < 0xF8)
        {
            size = 4;
            codePoint = c & 0x07;
            min = 0x10000;
        }
        else
        {
            return 0;
        }

        // Checked before the continuation bytes are read, so a sequence cut off at the subject's
        // end fails without reading past it.
        if (available < size)
        {
            return 0;
        }

        for (var i = 1; i < size; i++)
        {
            int cc = s[i];
            if ((cc & 0xC0) != 0x80)
            {
                return 0;
            }

            codePoint = (codePoint << 6) | (cc & 0x3F);
        }

        // min is the smallest code point that needs this many bytes, so a smaller result is an
        // overlong form.
        return codePoint < min || codePoint > LpegLimits.MaxCodePoint ? 0 : size;
    }
}
