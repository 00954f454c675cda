using Marlow.Lua.Modules.Protobuf.Wire;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>The byte buffer behind a <c>pb.Buffer</c> value.</summary>
internal sealed class PbBuffer
{
    public const string MetatableName = "pb.Buffer";

    public WireWriter Writer { get; } = new();
}
