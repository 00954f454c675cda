using System.Runtime.InteropServices;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// An entry of the capture list built while matching. <see cref="Size"/> is 0 for an open capture (closed
/// later by a <see cref="CaptureKind.Close"/> entry) and length + 1 for a capture recorded whole.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CaptureRecord
{
    /// <summary>Subject offset where the capture starts (or, for a close entry, ends).</summary>
    public int Pos;
    public int Size;
    /// <summary>Value id, number argument, or (for runtime values) the Lua stack slot.</summary>
    public int Id;
    public CaptureKind Kind;

    public readonly bool IsOpen => Size == 0;

    public readonly bool IsClose => Kind == CaptureKind.Close;

    /// <summary>Where the text of a whole capture or a close entry ends.</summary>
    public readonly int End => Kind == CaptureKind.Close ? Pos : Pos + Size - 1;
}
