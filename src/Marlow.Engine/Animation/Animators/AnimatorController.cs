using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// What animators play: named parameters and layers of states with transitions between them. Loaded from a
/// ".controller" document (see <see cref="AnimatorControllerDecoder"/>) or built by code; animators that play
/// it share it.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly List<AnimatorControllerLayer> _layers = [];

    public AnimatorController(string name = "controller") => Name = name;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>Grows whenever a parameter or a layer is added (animators take the new ones in).</summary>
    internal int Version { get; private set; }

    /// <summary>Adds a parameter; a second one of the same name is refused.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (_parameters.Exists(p => p.Name == name))
        {
            throw new ArgumentException($"controller '{Name}' has a parameter '{name}' already", nameof(name));
        }

        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        Version++;
        return parameter;
    }

    /// <summary>Adds a layer above the others.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        Version++;
        return layer;
    }
}
