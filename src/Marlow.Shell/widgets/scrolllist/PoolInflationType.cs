namespace Marlow.Shell.Widgets;

/// <summary>How a pool of <see cref="LoopScrollResourceManager"/> grows when it runs low.</summary>
public enum PoolInflationType
{
    /// <summary>One more object at a time.</summary>
    INCREMENT = 0,

    /// <summary>As many more as the pool holds in all (objects in use and available).</summary>
    DOUBLE = 1,
}
