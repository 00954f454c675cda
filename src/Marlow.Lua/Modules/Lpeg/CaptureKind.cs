namespace Marlow.Lua.Modules.Lpeg;

/// <summary>What a capture produces when the match is over.</summary>
internal enum CaptureKind : byte
{
    /// <summary>Closes the innermost open capture (only in the capture list).</summary>
    Close,
    Position,
    Const,
    Backref,
    Arg,
    Simple,
    Table,
    Function,
    Accumulator,
    Query,
    String,
    Num,
    Subst,
    Fold,
    /// <summary>A value a match-time function returned; it lives on the Lua stack.</summary>
    Runtime,
    Group,
}
