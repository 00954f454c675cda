using Marlow.Engine.Objects;

namespace Marlow.Shell.Widgets;

/// <summary>Marks an object of a <see cref="LoopScrollResourceManager"/> pool: which pool it belongs to and whether it is parked there.</summary>
public sealed class PoolObject : Component
{
    public string poolName = "";

    public bool isPooled;
}
