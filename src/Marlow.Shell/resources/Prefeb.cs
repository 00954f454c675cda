using Marlow.Engine.Serialization;

namespace Marlow.Shell.Resources;

/// <summary>One cached scene object template and where it came from.</summary>
public sealed class Prefeb
{
    /// <summary>True when the template came from the built-in resources.</summary>
    public bool Res;

    public SceneObjectTemplate PrefebObj = null!;
}
