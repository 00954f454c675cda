namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// A read cursor over a copy of some bytes, with a stack of views: entering a view saves the cursor
/// and bounds and narrows them; leaving restores them. Bounds are kept 0-based and end-exclusive here;
/// the Lua functions speak 1-based inclusive positions.
/// </summary>
internal sealed class PbSlice
{
    public const string MetatableName = "pb.Slice";

    private readonly List<(int Position, int Start, int End)> _saved = [];
    private byte[] _data = [];

    public int Position { get; set; }

    public int Start { get; private set; }

    public int End { get; private set; }

    /// <summary>Levels: the saved views plus the current one.</summary>
    public int Level => _saved.Count + 1;

    public byte[] Data => _data;

    public ReadOnlySpan<byte> Remaining => _data.AsSpan(Position, End - Position);

    public ReadOnlySpan<byte> View => _data.AsSpan(Start, End - Start);

    public void Reset(byte[] data, int start, int end)
    {
        _data = data;
        _saved.Clear();
        Start = start;
        End = end;
        Position = start;
    }

    /// <summary>Saves the current view and enters [start, end) of the data.</summary>
    public void Enter(int start, int end)
    {
        _saved.Add((Position, Start, End));
        Start = start;
        End = end;
        Position = start;
    }

    /// <summary>Leaves up to <paramref name="count"/> levels; the outermost view is never left.</summary>
    public void Leave(int count)
    {
        for (var i = 0; i < count && _saved.Count > 0; i++)
        {
            var (position, start, end) = _saved[^1];
            _saved.RemoveAt(_saved.Count - 1);
            Position = position;
            Start = start;
            End = end;
        }
    }

    /// <summary>The cursor and bounds of level <paramref name="level"/> (1 = outermost).</summary>
    public (int Position, int Start, int End) LevelInfo(int level) =>
        level == Level ? (Position, Start, End) : _saved[level - 1];
}
