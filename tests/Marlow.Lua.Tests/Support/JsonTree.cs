/*
 * Turns JSON from two sources into one kind of tree, so that a decoder's result can be compared
 * with a reference parse. FromElement walks a System.Text.Json element and FromLua a value on the
 * Lua stack; both recurse through private helpers for containers. Equality then runs down the
 * nested classes, where kind counts as well as content, so Integer 1 and Float 1 differ. AsEncoded
 * builds new arrays and objects and leaves the tree it is called on unchanged.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.RapidJson;

/// <summary>
/// A JSON value in a form both sides can be compared in: what the Lua module decoded, and what
/// System.Text.Json read. Integers and floats are different kinds; object members are compared by key.
/// </summary>
internal abstract class JsonTree : IEquatable<JsonTree>
{
    public abstract bool Equals(JsonTree? other);

    public override bool Equals(object? obj) => obj is JsonTree other && Equals(other);

    /// <summary>
    /// A constant keeps the rule that equal trees have equal hashes, at the price that all trees
    /// collide in a hashed collection.
    /// </summary>
    public override int GetHashCode() => 0;

    public sealed class Null : JsonTree
    {
        public override bool Equals(JsonTree? other) => other is Null;

        public override string ToString() => "null";
    }

    public sealed class Bool(bool value) : JsonTree
    {
        public bool Value { get; } = value;

        public override bool Equals(JsonTree? other) => other is Bool b && b.Value == Value;

        public override string ToString() => Value ? "true" : "false";
    }

    public sealed class Integer(long value) : JsonTree
    {
        public long Value { get; } = value;

        public override bool Equals(JsonTree? other) => other is Integer i && i.Value == Value;

        public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    }

    public sealed class Float(double value) : JsonTree
    {
        public double Value { get; } = value;

        /// <summary>
        /// Comparing bits keeps 0.0 and -0.0 apart, which == would treat as equal, and lets a NaN
        /// equal one with the same bits.
        /// </summary>
        public override bool Equals(JsonTree? other) =>
            other is Float f && BitConverter.DoubleToInt64Bits(f.Value) == BitConverter.DoubleToInt64Bits(Value);

        /// <summary>
        /// The suffix keeps a failed comparison readable: Float 1 prints "1(float)", Integer 1
        /// prints "1".
        /// </summary>
        public override string ToString() => Value.ToString("R", CultureInfo.InvariantCulture) + "(float)";
    }

    public sealed class Text(string value) : JsonTree
    {
        public string Value { get; } = value;

        public override bool Equals(JsonTree? other) => other is Text t && t.Value == Value;

        public override string ToString() => JsonSerializer.Serialize(Value);
    }

    public sealed class Array(List<JsonTree> items) : JsonTree
    {
        public List<JsonTree> Items { get; } = items;

        /// <summary>
        /// Length and order both count; items are compared through their own Equals, so the check
        /// goes down the whole tree.
        /// </summary>
        public override bool Equals(JsonTree? other) => other is Array a && a.Items.SequenceEqual(Items);

        public override string ToString() => "[" + string.Join(",", Items) + "]";
    }

    public sealed class Object(Dictionary<string, JsonTree> members) : JsonTree
    {
        public Dictionary<string, JsonTree> Members { get; } = members;

        /// <summary>
        /// The counts must match first, because the lookup runs one way only: without it {a} would
        /// equal {a, b}.
        /// </summary>
        public override bool Equals(JsonTree? other) =>
            other is Object o && o.Members.Count == Members.Count &&
            Members.All(m => o.Members.TryGetValue(m.Key, out var v) && v.Equals(m.Value));

        /// <summary>
        /// Sorting by ordinal key gives equal objects the same text, whatever order their members
        /// were added in.
        /// </summary>
        public override string ToString() =>
            "{" + string.Join(",", Members.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => $"{JsonSerializer.Serialize(m.Key)}:{m.Value}")) + "}";
    }

    /// <summary>Reads what System.Text.Json parsed; throws when a string or number has no value (as the module rejects it).</summary>
    public static JsonTree FromElement(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => new Null(),
        JsonValueKind.True => new Bool(true),
        JsonValueKind.False => new Bool(false),
        JsonValueKind.String => new Text(element.GetString()!),
        JsonValueKind.Number => FromNumber(element),
        JsonValueKind.Array => new Array(element.EnumerateArray().Select(FromElement).ToList()),
        JsonValueKind.Object => FromMembers(element),
        _ => throw new InvalidOperationException("unexpected kind " + element.ValueKind),
    };

    private static JsonTree FromMembers(JsonElement element)
    {
        var members = new Dictionary<string, JsonTree>();
        foreach (var property in element.EnumerateObject())
        {
            members[property.Name] = FromElement(property.Value); // the last duplicate wins, as in a Lua table
        }

        return new Object(members);
    }

    private static JsonTree FromNumber(JsonElement element)
    {
        var raw = element.GetRawText();
        // The spelling decides the kind, not the value: 100 is an integer, while 100.0 and 1e2 are
        // floats. A whole number too large for a long, such as 9223372036854775808, fails
        // TryGetInt64 and falls through to Float.
        var isInteger = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        if (isInteger && element.TryGetInt64(out var integer))
        {
            return new Integer(integer);
        }

        // Parsing may yield infinity for a number like 1e400 instead of failing, so the result is
        // also checked for being finite.
        if (!element.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw new FormatException("number out of range: " + raw);
        }

        return new Float(number);
    }

    /// <summary>Reads a decoded Lua value: tables by their <c>__jsontype</c> tag.</summary>
    public static JsonTree FromLua(LuaState lua, int index, Func<int, bool> isNull)
    {
        // The index must be absolute, because the table helper pushes values and then uses it
        // again; a negative index would by then point elsewhere.
        switch (lua.Type(index))
        {
            case LuaType.Boolean:
                return new Bool(lua.ToBoolean(index));
            case LuaType.Number:
                // Lua keeps integer and float as separate subtypes, so 1 and 1.0 arrive here as
                // different kinds.
                return lua.IsInteger(index) ? new Integer(lua.ToInteger(index)) : new Float(lua.ToNumber(index));
            case LuaType.String:
                return new Text(Encoding.UTF8.GetString(lua.ToBuffer(index, false)));
            // Any light userdata that isNull does not accept falls to the default case and throws.
            // The callback must leave the stack as it found it.
            case LuaType.LightUserData when isNull(index):
                return new Null();
            case LuaType.Table:
                return FromLuaTable(lua, index, isNull);
            default:
                throw new InvalidOperationException("unexpected Lua value " + lua.TypeName(lua.Type(index)));
        }
    }

    private static JsonTree FromLuaTable(LuaState lua, int index, Func<int, bool> isNull)
    {
        // The tag has to decide the kind, since an empty Lua table looks the same for [] and {}.
        lua.GetMetaField(index, "__jsontype");
        var kind = lua.ToString(-1);
        lua.Pop(1);
        if (kind == "array")
        {
            var items = new List<JsonTree>();
            var length = lua.RawLen(index);
            // Lua arrays start at 1, so the loop includes length itself.
            for (var i = 1; i <= length; i++)
            {
                lua.RawGetInteger(index, i);
                // GetTop is the absolute position of the element just pushed, as the recursive
                // call requires.
                items.Add(FromLua(lua, lua.GetTop(), isNull));
                lua.Pop(1);
            }

            return new Array(items);
        }

        if (kind != "object")
        {
            throw new InvalidOperationException("decoded table without a JSON type tag");
        }

        var members = new Dictionary<string, JsonTree>();
        // A nil key starts the traversal; each Next replaces the key on top with the following key
        // and its value.
        lua.PushNil();
        while (lua.Next(index))
        {
            // The key lies below the value at -2. It must be a string, because reading a number
            // key as text converts it in place and would confuse Next.
            members[Encoding.UTF8.GetString(lua.ToBuffer(-2, false))] = FromLua(lua, lua.GetTop(), isNull);
            // Removes only the value; the key has to stay on top for the next step.
            lua.Pop(1);
        }

        return new Object(members);
    }

    /// <summary>The value as the encoder is meant to see it: floats holding a whole 64-bit number become integers.</summary>
    public JsonTree AsEncoded() => this switch
    {
        Float f when f.Value >= -9223372036854775808.0 && f.Value < 9223372036854775808.0 && Math.Floor(f.Value) == f.Value
            => new Integer((long)f.Value),
        Array a => new Array(a.Items.Select(i => i.AsEncoded()).ToList()),
        Object o => new Object(o.Members.ToDictionary(m => m.Key, m => m.Value.AsEncoded())),
        _ => this,
    };
}
