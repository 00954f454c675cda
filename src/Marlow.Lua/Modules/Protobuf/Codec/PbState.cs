using Marlow.Lua.Modules.Protobuf.Schema;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>A <c>pb.State</c>: one database of types, with the hooks and defaults scripts gave them.</summary>
internal sealed class PbState
{
    public const string MetatableName = "pb.State";

    public PbSchema Schema { get; } = new();
}
