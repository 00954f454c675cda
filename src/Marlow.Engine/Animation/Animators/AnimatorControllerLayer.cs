namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// A layer of an animator controller: its states, the one it starts in (the first added unless set), the
/// transitions that may be taken from any state, and the weight its pose is mixed over the layers below
/// with (the first layer always counts fully).
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _anyState = [];
    private string? _defaultState;

    public AnimatorControllerLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public float DefaultWeight { get; set; } = 1f;

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    /// <summary>The name of the state the layer starts in (the first state unless set).</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _defaultState = value;
    }

    /// <summary>Adds a state; a second state of the same name is refused.</summary>
    public AnimatorState AddState(string name, Legacy.AnimationClip? clip = null)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"layer '{Name}' has a state '{name}' already", nameof(name));
        }

        var state = new AnimatorState(name, clip);
        _states.Add(state);
        return state;
    }

    /// <summary>A transition from whatever state plays to <paramref name="destinationState"/>, tried before the state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(string destinationState)
    {
        var transition = new AnimatorStateTransition(destinationState);
        _anyState.Add(transition);
        return transition;
    }

    /// <summary>The state of that name, or none.</summary>
    public AnimatorState? FindState(string? name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>The state whose name hashes to <paramref name="nameHash"/>, or none.</summary>
    public AnimatorState? FindState(int nameHash)
    {
        foreach (var state in _states)
        {
            if (state.NameHash == nameHash)
            {
                return state;
            }
        }

        return null;
    }
}
