/*
 * Replays a finished tree as the same event sequence a parser or Lua walk would produce, by
 * recursing into arrays and objects depth first. The handler is passed by reference all the way
 * down, so a struct handler such as JsonTextWriter keeps its depth between calls.
 */
namespace Marlow.Lua.Modules.RapidJson;

/// <summary>Reports a <see cref="JsonNode"/> tree to a handler, members in document order.</summary>
internal static class JsonTreeWalker
{
    /// <summary>Walks <paramref name="node"/>; throws <see cref="JsonEncodeException"/> when the handler has no room.</summary>
    public static void Walk<THandler>(JsonNode node, ref THandler handler) where THandler : IJsonHandler
    {
        switch (node.Kind)
        {
            case JsonKind.Null:
                handler.Null();
                break;
            case JsonKind.False:
            case JsonKind.True:
                handler.Boolean(node.Kind == JsonKind.True);
                break;
            case JsonKind.Integer:
                handler.Integer(node.Integer);
                break;
            case JsonKind.Unsigned:
                handler.Unsigned(node.Unsigned);
                break;
            case JsonKind.Double:
                handler.Double(node.Double);
                break;
            case JsonKind.String:
                handler.String(node.Text);
                break;
            case JsonKind.Array:
                // A handler refuses a container by returning false, as LuaValueBuilder does when
                // the Lua stack cannot grow. The exception leaves the walk before any child or end
                // event, so the output so far is incomplete.
                if (!handler.StartArray())
                {
                    throw new JsonEncodeException(JsonEncodeException.NestedTooDeep);
                }

                for (var i = 0; i < node.Items.Count; i++)
                {
                    handler.BeginElement(i);
                    Walk(node.Items[i], ref handler);
                    // Begin gets the index from 0, end the number of elements done, so the first
                    // element reports 0 and then 1. LuaValueBuilder stores the element under that
                    // second number, matching Lua's arrays from 1.
                    handler.EndElement(i + 1);
                }

                handler.EndArray(node.Items.Count);
                break;
            case JsonKind.Object:
                if (!handler.StartObject())
                {
                    throw new JsonEncodeException(JsonEncodeException.NestedTooDeep);
                }

                for (var i = 0; i < node.Members.Count; i++)
                {
                    // Name, value, then EndMember is a fixed order: LuaValueBuilder leaves name
                    // and value on the Lua stack and stores the pair at EndMember.
                    handler.Key(node.Members[i].Name, i);
                    Walk(node.Members[i].Value, ref handler);
                    handler.EndMember();
                }

                handler.EndObject(node.Members.Count);
                break;
        }
    }
}
