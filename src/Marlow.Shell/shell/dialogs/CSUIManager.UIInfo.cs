using Marlow.Engine.Objects;

namespace Marlow.Shell;

public sealed partial class CSUIManager
{
    /// <summary>A game panel: its name, bundle, the opener's parameters and its object (none while pending).</summary>
    public sealed record UIInfo(string UIname, string Abname, object[] UIparams, SceneObject? UIobj);
}
