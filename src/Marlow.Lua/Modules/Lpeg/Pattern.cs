namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The C# side of a pattern userdata: its tree and, once it has been matched, its compiled program.
/// The Lua values it uses live in the userdata's user value (the value table).
/// </summary>
internal sealed class Pattern(Node tree, int valueCount)
{
    public Node Tree { get; } = tree;

    /// <summary>
    /// How many Lua values the pattern holds as LPeg counts them: a pattern that shares its value table
    /// counts that table's values, one that joins tables counts each joined table's values.
    /// </summary>
    public int ValueCount { get; } = valueCount;

    public MatchProgram? Program { get; set; }
}
