using System.Runtime.InteropServices;

namespace Marlow.Lua.Modules.Lpeg;

internal enum Opcode : byte
{
    /// <summary>Consume A bytes.</summary>
    Any,
    /// <summary>Consume byte A.</summary>
    Char,
    /// <summary>Consume a byte of the set at offset A.</summary>
    Set,
    /// <summary>If fewer than A bytes remain, jump to B (nothing consumed).</summary>
    TestAny,
    /// <summary>If the next byte is not A, jump to B (nothing consumed).</summary>
    TestChar,
    /// <summary>If the next byte is not in the set at A, jump to B (nothing consumed).</summary>
    TestSet,
    /// <summary>Consume bytes while they are in the set at A.</summary>
    Span,
    /// <summary>Consume one UTF-8 sequence whose code point is in [A, B].</summary>
    Utf,
    /// <summary>Step back A bytes.</summary>
    Behind,
    Ret,
    End,
    Choice,
    Jmp,
    Call,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    OpenCapture,
    CloseCapture,
    /// <summary>A capture of the A bytes just consumed (length in B).</summary>
    FullCapture,
    CloseRunTime,
}

/// <summary>One instruction of the matching machine. Jump targets are instruction indexes in B.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Instruction
{
    public Opcode Op;
    public CaptureKind Kind;
    public int A;
    public int B;

    public override readonly string ToString() => Op switch
    {
        Opcode.OpenCapture or Opcode.FullCapture => $"{Op} {Kind} {A} {B}",
        _ => $"{Op} {A} {B}",
    };
}

/// <summary>A compiled pattern: instructions plus the byte sets they test (8 words each).</summary>
internal sealed class MatchProgram(Instruction[] code, uint[] sets)
{
    public Instruction[] Code { get; } = code;

    public uint[] Sets { get; } = sets;
}
