namespace Marlow.Lua.Modules.Lpeg;

/// <summary>Fixed limits of the matching machine, as LPeg 1.1 has them.</summary>
internal static class LpegLimits
{
    public const int MaxRules = 1000;

    /// <summary>Backtrack entries always available, whatever <c>setmaxstack</c> says.</summary>
    public const int InitialBacktrack = 400;

    public const int DefaultMaxStack = 400;

    public const int MaxBehind = 255;

    /// <summary>Nesting of captures inside captures when values are built.</summary>
    public const int MaxCaptureNesting = 200;

    /// <summary>Captures that a string capture's "%n" can name.</summary>
    public const int MaxStringCaptures = 10;

    public const int MaxArgIndex = short.MaxValue;

    /// <summary>Lua values one pattern may hold (constants, functions, names).</summary>
    public const int MaxPatternValues = ushort.MaxValue;

    /// <summary>Values one call of a match-time capture's function may return besides the position.</summary>
    public const int MaxMatchTimeResults = short.MaxValue - 1;

    /// <summary>Largest repetition count or byte count a single constructor accepts.</summary>
    public const int MaxRepetition = 1_000_000;

    public const int MaxCodePoint = 0x10FFFF;

    public const int MaxProgramSize = 1 << 26;
}
