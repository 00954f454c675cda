using Marlow.Engine.Animation.Legacy;

namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// A state of an animator layer: the clip it plays (none: it holds the pose, lasting one second for exit
/// times), how fast, a tag scripts may test, and the transitions out of it, tried in order.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Clip { get; set; }

    /// <summary>Playing speed (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by, or none.</summary>
    public string? SpeedParameter { get; set; }

    public string Tag { get; set; } = "";

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>Seconds of one pass.</summary>
    public float Length => Clip is { } clip ? clip.Length : 1f;

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool IsLooping => Clip is { IsLooping: true };

    /// <summary>A transition to the state named <paramref name="destinationState"/>, tried after the ones added before.</summary>
    public AnimatorStateTransition AddTransition(string destinationState)
    {
        var transition = new AnimatorStateTransition(destinationState);
        _transitions.Add(transition);
        return transition;
    }

    public void RemoveTransition(AnimatorStateTransition transition) => _transitions.Remove(transition);
}
