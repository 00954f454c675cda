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
    public static readonly Node True = new Node(NodeTag.True).Analyzed();
    public static readonly Node False = new Node(NodeTag.False).Analyzed();
    public static readonly Node AnyChar = new Node(NodeTag.Any) { N = 1 }.Analyzed();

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

    /// <summary>Whether a resolved rule call is somewhere below (then facts depend on the grammar's rules).</summary>
    public bool HasCall { get; private init; }

    /// <summary>
    /// Facts about the subtree, worked out once when the node is made, so that checks and compilation
    /// never walk long chains again. Null for nodes below a grammar's rule calls, whose facts depend on the
    /// other rules; those are walked (see <see cref="PatternAnalysis"/>).
    /// </summary>
    public NodeFacts? Facts { get; private set; }

    public Node First => A!;

    public Node Second => B!;

    public static Node Char(int c) => new Node(NodeTag.Char) { N = c }.Analyzed();

    public static Node MakeSet(CharSet set) => new Node(NodeTag.Set) { Set = set }.Analyzed();

    public static Node Any(int n) => n == 1 ? AnyChar : new Node(NodeTag.Any) { N = n }.Analyzed();

    public static Node Utf(int from, int to) => new Node(NodeTag.UtfRange) { N = from, M = to }.Analyzed();

    public static Node Seq(Node a, Node b) => Inner(NodeTag.Seq, a, b);

    public static Node Choice(Node a, Node b) => Inner(NodeTag.Choice, a, b);

    public static Node Rep(Node a) => Inner(NodeTag.Rep, a, null);

    public static Node Not(Node a) => Inner(NodeTag.Not, a, null);

    public static Node And(Node a) => Inner(NodeTag.And, a, null);

    public static Node Behind(Node a, int n) => Inner(NodeTag.Behind, a, null, n);

    public static Node OpenCall(int nameId) => new Node(NodeTag.OpenCall) { N = nameId, HasOpenCall = true }.Analyzed();

    public static Node Call(GrammarRule rule) => new(NodeTag.Call) { Rule = rule, HasCall = true };

    /// <summary>A grammar whose rules are complete and verified (facts follow the calls).</summary>
    public static Node Grammar(GrammarRule[] rules) => new Node(NodeTag.Grammar) { Rules = rules }.Analyzed();

    public static Node Capture(CaptureKind kind, Node a, int n) => Inner(NodeTag.Capture, a, null, n, kind);

    public static Node RunTime(Node a, int functionId) => Inner(NodeTag.RunTime, a, null, functionId);

    private static Node Inner(NodeTag tag, Node a, Node? b, int n = 0, CaptureKind kind = CaptureKind.Close) =>
        new Node(tag)
        {
            A = a,
            B = b,
            N = n,
            Kind = kind,
            HasOpenCall = a.HasOpenCall || (b?.HasOpenCall ?? false),
            HasCall = a.HasCall || (b?.HasCall ?? false),
        }.Analyzed();

    /// <summary>The same node over new children (used when grammar references are resolved).</summary>
    public Node With(Node a, Node? b) => Inner(Tag, a, b, N, Kind);

    private Node Analyzed()
    {
        if (!HasCall)
        {
            // The children's facts are known, so each walk below stops one level down.
            Facts = new NodeFacts(
                PatternAnalysis.Nullable(this),
                PatternAnalysis.NoFail(this),
                PatternAnalysis.HeadFail(this),
                PatternAnalysis.FixedLength(this),
                PatternAnalysis.HasCaptures(this));
        }

        return this;
    }
}

/// <summary>What <see cref="PatternAnalysis"/> says about a subtree.</summary>
internal sealed record NodeFacts(bool Nullable, bool NoFail, bool HeadFail, int FixedLength, bool HasCaptures);
