namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with an exit
/// time, once the state has played that far (a fraction of its length; below 1 it comes round again every
/// pass of a looping state). The two states are mixed over <see cref="Duration"/>; the destination starts at
/// <see cref="Offset"/> (a fraction of its length).
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];
    private float _duration = 0.25f;

    public AnimatorStateTransition(string destinationState)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationState);
        DestinationState = destinationState;
    }

    /// <summary>The name of the state it leads to (in the same layer).</summary>
    public string DestinationState { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>How far the state plays before the transition may be taken, as a fraction of its length.</summary>
    public float ExitTime { get; set; } = 0.75f;

    /// <summary>How long the two states are mixed: seconds with <see cref="HasFixedDuration"/>, else a fraction of the state's length.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a transition's duration must be zero or more");
    }

    public bool HasFixedDuration { get; set; } = true;

    /// <summary>Where the destination starts, as a fraction of its length.</summary>
    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    /// <summary>Adds a test; the transition itself, to chain.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}
