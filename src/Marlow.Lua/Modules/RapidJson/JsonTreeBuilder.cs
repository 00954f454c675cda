/*
 * Collects JSON events into a tree by keeping the open containers and the names still waiting for
 * a value on two stacks. Each finished value goes through Add, which attaches it to the innermost
 * open container or, when none is open, makes it the result. A container is attached only when its
 * end event arrives.
 */
namespace Marlow.Lua.Modules.RapidJson;

/// <summary>Builds a <see cref="JsonNode"/> tree from JSON events (parsed text or a walked Lua value).</summary>
internal sealed class JsonTreeBuilder : IJsonHandler
{
    private readonly List<JsonNode> _open = [];
    /// <summary>
    /// Names nest like containers: in {"a":{"b":1}} both wait at once, 1 takes b, and closing the
    /// inner object takes a.
    /// </summary>
    private readonly List<byte[]> _keys = [];
    private JsonNode? _last;

    /// <summary>The value built; valid once the producer has finished.</summary>
    public JsonNode Result => _last ?? JsonNode.Null();

    public void Null() => Add(JsonNode.Null());

    public void Boolean(bool value) => Add(JsonNode.Boolean(value));

    public void Integer(long value) => Add(JsonNode.FromInteger(value));

    public void Unsigned(ulong value) => Add(JsonNode.FromUnsigned(value));

    public void Double(double value) => Add(JsonNode.FromDouble(value));

    public void String(ReadOnlySpan<byte> text) => Add(JsonNode.FromString(text));

    public bool StartObject()
    {
        _open.Add(JsonNode.NewObject());
        return true;
    }

    /// <summary>
    /// Copied because the span is only valid during the call, while the name is needed until its
    /// value is complete.
    /// </summary>
    public void Key(ReadOnlySpan<byte> name, int position) => _keys.Add(name.ToArray());

    public void EndMember()
    {
    }

    public void EndObject(int count) => Close();

    public bool StartArray()
    {
        _open.Add(JsonNode.NewArray());
        return true;
    }

    public void BeginElement(long index)
    {
    }

    public void EndElement(long count)
    {
    }

    public void EndArray(long count) => Close();

    private void Close()
    {
        var node = _open[^1];
        // Removed before Add runs, or the container would be added to itself instead of its
        // parent.
        _open.RemoveAt(_open.Count - 1);
        Add(node);
    }

    private void Add(JsonNode value)
    {
        if (_open.Count == 0)
        {
            _last = value;
            return;
        }

        var parent = _open[^1];
        if (parent.Kind == JsonKind.Array)
        {
            parent.Items.Add(value);
            return;
        }

        parent.Members.Add(new JsonMember(_keys[^1], value));
        _keys.RemoveAt(_keys.Count - 1);
    }
}
