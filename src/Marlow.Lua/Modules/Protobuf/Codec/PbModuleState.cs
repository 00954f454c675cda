using Marlow.Lua.Modules.Protobuf.Schema;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>What one opened "pb" module keeps: its types, its options and the container metatables.</summary>
internal sealed class PbModuleState
{
    public PbSchema Schema { get; } = new();

    public PbOptions Options { get; } = new();

    /// <summary>Registry references of the metatables given to decoded maps and arrays ("*map", "*array"); 0 when none.</summary>
    public int MapMetatableRef { get; set; }

    public int ArrayMetatableRef { get; set; }
}
