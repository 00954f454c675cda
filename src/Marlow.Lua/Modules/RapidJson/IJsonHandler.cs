namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Receives a JSON value as a stream of events, in document order: the parser, the walk over Lua values and
/// the walk over a <see cref="JsonNode"/> tree all produce them; Lua values, trees and JSON text consume them.
/// An object is <c>StartObject</c>, then per member <c>Key</c>, the value, <c>EndMember</c>, then
/// <c>EndObject</c>; an array is <c>StartArray</c>, then per element <c>BeginElement</c>, the value,
/// <c>EndElement</c>, then <c>EndArray</c>. Producers are generic over the handler type, so struct handlers
/// cost no virtual calls.
/// </summary>
internal interface IJsonHandler
{
    void Null();

    void Boolean(bool value);

    void Integer(long value);

    /// <summary>An integer above <see cref="long.MaxValue"/>.</summary>
    void Unsigned(ulong value);

    void Double(double value);

    void String(ReadOnlySpan<byte> text);

    /// <summary>Begins an object; false when there is no room for one more level.</summary>
    bool StartObject();

    /// <summary>The name of the member at <paramref name="position"/> (0 for the first).</summary>
    void Key(ReadOnlySpan<byte> name, int position);

    void EndMember();

    void EndObject(int count);

    /// <summary>Begins an array; false when there is no room for one more level.</summary>
    bool StartArray();

    /// <summary>Before the element at 0-based <paramref name="index"/>.</summary>
    void BeginElement(long index);

    /// <summary>After an element; <paramref name="count"/> is how many elements the array now has.</summary>
    void EndElement(long count);

    void EndArray(long count);
}
