namespace Marlow.Lua.Modules.Lpeg;

internal enum NodeTag : byte
{
    Char,
    Set,
    Any,
    True,
    False,
    UtfRange,
    Seq,
    Choice,
    Rep,
    Not,
    And,
    Behind,
    OpenCall,
    Call,
    Grammar,
    Capture,
    RunTime,
}

/// <summary>One rule of a grammar: its body refers to sibling rules through <see cref="NodeTag.Call"/> nodes.</summary>
internal sealed class GrammarRule(int index, string name)
{
    public int Index { get; } = index;

    /// <summary>The rule's key as LPeg prints it in messages.</summary>
    public string Name { get; } = name;

    public Node Body { get; set; } = Node.True;

    /// <summary>
    /// Whether this is the initial rule or some rule refers to it. Rules nobody refers to are neither checked
    /// for empty loops nor compiled, as in LPeg.
    /// </summary>
    public bool Used { get; set; }
}

/// <summary>
/// A node of a pattern tree. Nodes are immutable and shared between patterns, so composing patterns never
/// copies subtrees; Lua values a node needs (functions, constants, names) live in the owning pattern's value
/// table under the node's <see cref="N"/> id.
/// </summary>
internal sealed class Node
{
    public static readonly Node True = new(NodeTag.True);
    public static readonly Node False = new(NodeTag.False);
    public static readonly Node AnyChar = new(NodeTag.Any) { N = 1 };

    private Node(NodeTag tag) => Tag = tag;

    public NodeTag Tag { get; }

    public Node? A { get; private init; }

    public Node? B { get; private init; }

    /// <summary>
    /// Char: byte; Any: count; Behind: length; UtfRange: first code point; OpenCall, Const, Backref, Group,
    /// Function, Query, String, Fold, Accumulator and RunTime: value id (0 = none); Arg and Num: the number.
    /// </summary>
    public int N { get; private init; }

    /// <summary>UtfRange: last code point.</summary>
    public int M { get; private init; }

    public CaptureKind Kind { get; private init; }

    public CharSet? Set { get; private init; }

    public GrammarRule? Rule { get; private init; }

    public GrammarRule[]? Rules { get; private init; }

    /// <summary>Whether a reference to a rule by name is still unresolved somewhere below.</summary>
    public bool HasOpenCall { get; private init; }

    public Node First => A!;

    public Node Second => B!;

    public static Node Char(int c) => new(NodeTag.Char) { N = c };

    public static Node MakeSet(CharSet set) => new(NodeTag.Set) { Set = set };

    public static Node Any(int n) => n == 1 ? AnyChar : new Node(NodeTag.Any) { N = n };

    public static Node Utf(int from, int to) => new(NodeTag.UtfRange) { N = from, M = to };

    public static Node Seq(Node a, Node b) => new(NodeTag.Seq) { A = a, B = b, HasOpenCall = a.HasOpenCall || b.HasOpenCall };

    public static Node Choice(Node a, Node b) =>
        new(NodeTag.Choice) { A = a, B = b, HasOpenCall = a.HasOpenCall || b.HasOpenCall };

    public static Node Rep(Node a) => new(NodeTag.Rep) { A = a, HasOpenCall = a.HasOpenCall };

    public static Node Not(Node a) => new(NodeTag.Not) { A = a, HasOpenCall = a.HasOpenCall };

    public static Node And(Node a) => new(NodeTag.And) { A = a, HasOpenCall = a.HasOpenCall };

    public static Node Behind(Node a, int n) => new(NodeTag.Behind) { A = a, N = n, HasOpenCall = a.HasOpenCall };

    public static Node OpenCall(int nameId) => new(NodeTag.OpenCall) { N = nameId, HasOpenCall = true };

    public static Node Call(GrammarRule rule) => new(NodeTag.Call) { Rule = rule };

    public static Node Grammar(GrammarRule[] rules) => new(NodeTag.Grammar) { Rules = rules };

    public static Node Capture(CaptureKind kind, Node a, int n) =>
        new(NodeTag.Capture) { Kind = kind, A = a, N = n, HasOpenCall = a.HasOpenCall };

    public static Node RunTime(Node a, int functionId) =>
        new(NodeTag.RunTime) { A = a, N = functionId, HasOpenCall = a.HasOpenCall };

    /// <summary>The same node over new children (used when grammar references are resolved).</summary>
    public Node With(Node? a, Node? b) => new(Tag)
    {
        A = a,
        B = b,
        N = N,
        M = M,
        Kind = Kind,
        Set = Set,
        HasOpenCall = (a?.HasOpenCall ?? false) || (b?.HasOpenCall ?? false),
    };
}
