namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The C# side of a pattern userdata: its tree and, once it has been matched, its compiled program.
/// The Lua values it uses live in the userdata's user value (the value table).
/// </summary>
internal sealed class Pattern(Node tree)
{
    public Node Tree { get; } = tree;

    public MatchProgram? Program { get; set; }
}
