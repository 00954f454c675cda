namespace Marlow.Lua.Modules.RapidJson;

/// <summary>What a <see cref="JsonNode"/> holds. Integers keep whether they were signed or only fit unsigned.</summary>
internal enum JsonKind : byte
{
    Null,
    False,
    True,
    Integer,
    Unsigned,
    Double,
    String,
    Array,
    Object,
}

/// <summary>One member of a JSON object: its name as UTF-8 bytes and its value.</summary>
internal readonly record struct JsonMember(byte[] Name, JsonNode Value);

/// <summary>
/// A JSON value held outside Lua, as a <c>rapidjson.Document</c> keeps it: objects keep their members in
/// document order (duplicates included; lookups find the first), numbers keep integer or double form.
/// </summary>
internal sealed class JsonNode
{
    private static readonly byte[] NoText = [];

    private JsonNode(JsonKind kind) => Kind = kind;

    public JsonKind Kind { get; private set; }

    /// <summary>The value of an <see cref="JsonKind.Integer"/>; the bits of an <see cref="JsonKind.Unsigned"/>.</summary>
    public long Integer { get; private set; }

    public double Double { get; private set; }

    public byte[] Text { get; private set; } = NoText;

    public List<JsonNode> Items { get; private set; } = null!;

    public List<JsonMember> Members { get; private set; } = null!;

    public ulong Unsigned => (ulong)Integer;

    public bool IsNumber => Kind is JsonKind.Integer or JsonKind.Unsigned or JsonKind.Double;

    /// <summary>The number as a double (integers converted).</summary>
    public double AsDouble => Kind switch
    {
        JsonKind.Integer => Integer,
        JsonKind.Unsigned => Unsigned,
        _ => Double,
    };

    public static JsonNode Null() => new(JsonKind.Null);

    public static JsonNode Boolean(bool value) => new(value ? JsonKind.True : JsonKind.False);

    public static JsonNode FromInteger(long value) => new(JsonKind.Integer) { Integer = value };

    /// <summary>An unsigned integer; values that fit a long are stored as <see cref="JsonKind.Integer"/>.</summary>
    public static JsonNode FromUnsigned(ulong value) =>
        value <= long.MaxValue ? FromInteger((long)value) : new JsonNode(JsonKind.Unsigned) { Integer = (long)value };

    public static JsonNode FromDouble(double value) => new(JsonKind.Double) { Double = value };

    public static JsonNode FromString(ReadOnlySpan<byte> text) => new(JsonKind.String) { Text = text.ToArray() };

    public static JsonNode NewArray() => new(JsonKind.Array) { Items = [] };

    public static JsonNode NewObject() => new(JsonKind.Object) { Members = [] };

    /// <summary>Turns this node into an empty array or object in place (JSON pointer writes do this).</summary>
    public void BecomeArray()
    {
        Reset(JsonKind.Array);
        Items = [];
    }

    public void BecomeObject()
    {
        Reset(JsonKind.Object);
        Members = [];
    }

    /// <summary>Replaces this node's content with <paramref name="other"/>'s (which is not used afterwards).</summary>
    public void Assign(JsonNode other)
    {
        Kind = other.Kind;
        Integer = other.Integer;
        Double = other.Double;
        Text = other.Text;
        Items = other.Items;
        Members = other.Members;
    }

    private void Reset(JsonKind kind)
    {
        Kind = kind;
        Integer = 0;
        Double = 0;
        Text = NoText;
        Items = null!;
        Members = null!;
    }

    /// <summary>The first member named <paramref name="name"/>, or null.</summary>
    public JsonNode? Find(ReadOnlySpan<byte> name)
    {
        foreach (var member in Members)
        {
            if (member.Name.AsSpan().SequenceEqual(name))
            {
                return member.Value;
            }
        }

        return null;
    }

    /// <summary>How many levels of arrays and objects this value nests (0 for a scalar).</summary>
    public int Depth()
    {
        var deepest = 0;
        switch (Kind)
        {
            case JsonKind.Array:
                foreach (var item in Items)
                {
                    deepest = Math.Max(deepest, item.Depth());
                }

                return deepest + 1;
            case JsonKind.Object:
                foreach (var member in Members)
                {
                    deepest = Math.Max(deepest, member.Value.Depth());
                }

                return deepest + 1;
            default:
                return 0;
        }
    }

    public JsonNode Clone() => Kind switch
    {
        JsonKind.Array => new JsonNode(JsonKind.Array) { Items = Items.ConvertAll(static item => item.Clone()) },
        JsonKind.Object => new JsonNode(JsonKind.Object) { Members = Members.ConvertAll(static m => new JsonMember(m.Name, m.Value.Clone())) },
        _ => new JsonNode(Kind) { Integer = Integer, Double = Double, Text = Text },
    };

    /// <summary>
    /// JSON equality as schema validation uses it: numbers compare by value whatever their form (1 equals
    /// 1.0), strings by bytes, arrays in order, objects by member names and values in any order.
    /// </summary>
    public static bool JsonEquals(JsonNode a, JsonNode b)
    {
        if (a.IsNumber && b.IsNumber)
        {
            return NumbersEqual(a, b);
        }

        if (a.Kind != b.Kind)
        {
            return false;
        }

        switch (a.Kind)
        {
            case JsonKind.String:
                return a.Text.AsSpan().SequenceEqual(b.Text);
            case JsonKind.Array:
                if (a.Items.Count != b.Items.Count)
                {
                    return false;
                }

                for (var i = 0; i < a.Items.Count; i++)
                {
                    if (!JsonEquals(a.Items[i], b.Items[i]))
                    {
                        return false;
                    }
                }

                return true;
            case JsonKind.Object:
                if (a.Members.Count != b.Members.Count)
                {
                    return false;
                }

                foreach (var member in a.Members)
                {
                    var other = b.Find(member.Name);
                    if (other == null || !JsonEquals(member.Value, other))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return true;
        }
    }

    /// <summary>A hash consistent with <see cref="JsonEquals"/>.</summary>
    public static int JsonHash(JsonNode node)
    {
        switch (node.Kind)
        {
            case JsonKind.Integer:
            case JsonKind.Unsigned:
            case JsonKind.Double:
                return node.AsDouble.GetHashCode();
            case JsonKind.String:
                var text = new HashCode();
                text.AddBytes(node.Text);
                return text.ToHashCode();
            case JsonKind.Array:
                var items = new HashCode();
                foreach (var item in node.Items)
                {
                    items.Add(JsonHash(item));
                }

                return items.ToHashCode();
            case JsonKind.Object:
                // Order-insensitive, as equality is.
                var members = node.Members.Count;
                foreach (var member in node.Members)
                {
                    var one = new HashCode();
                    one.AddBytes(member.Name);
                    one.Add(JsonHash(member.Value));
                    members += one.ToHashCode();
                }

                return members;
            default:
                return (int)node.Kind;
        }
    }

    private static bool NumbersEqual(JsonNode a, JsonNode b)
    {
        if (a.Kind != JsonKind.Double && b.Kind != JsonKind.Double)
        {
            return a.Kind == b.Kind && a.Integer == b.Integer;
        }

        if (a.Kind == JsonKind.Double && b.Kind == JsonKind.Double)
        {
            return a.Double == b.Double;
        }

        var (integer, real) = a.Kind == JsonKind.Double ? (b, a.Double) : (a, b.Double);
        if (real != Math.Floor(real))
        {
            return false;
        }

        return integer.Kind == JsonKind.Integer
            ? real >= -9223372036854775808.0 && real < 9223372036854775808.0 && (long)real == integer.Integer
            : real >= 9223372036854775808.0 && real < 18446744073709551616.0 && (ulong)real == integer.Unsigned;
    }
}
