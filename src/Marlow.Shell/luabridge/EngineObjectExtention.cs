using Marlow.Engine.Objects;

namespace Marlow.Shell.LuaBridge;

/// <summary>The null test of engine objects: none, or destroyed.</summary>
public static class EngineObjectExtention
{
    public static bool IsNull(this object? o) => o == null || o is EngineObject { IsDestroyed: true };
}
