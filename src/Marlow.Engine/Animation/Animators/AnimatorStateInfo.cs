namespace Marlow.Engine.Animation.Animators;

/// <summary>Where a layer's state stands: which state, how far it has played (passes, with the fraction of the current one), how long and how fast.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string layerName, AnimatorState? state, float normalizedTime, float speedMultiplier)
    {
        Name = state?.Name ?? "";
        ShortNameHash = state?.NameHash ?? 0;
        FullPathHash = state == null ? 0 : Animator.StringToHash(layerName + "." + state.Name);
        TagHash = Animator.StringToHash(state?.Tag ?? "");
        Tag = state?.Tag ?? "";
        NormalizedTime = normalizedTime;
        Length = state?.Length ?? 0f;
        Speed = state?.Speed ?? 0f;
        SpeedMultiplier = speedMultiplier;
        Loop = state?.IsLooping ?? false;
        LayerName = layerName;
    }

    /// <summary>The state's name ("" when the layer plays none).</summary>
    public string Name { get; }

    public int ShortNameHash { get; }

    /// <summary>The hash of "Layer.State".</summary>
    public int FullPathHash { get; }

    public int TagHash { get; }

    public string Tag { get; }

    /// <summary>Passes played: the whole part counts passes, the fraction is how far into the current one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public float Speed { get; }

    /// <summary>The speed parameter's value (1 without one).</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    private string LayerName { get; }

    /// <summary>Whether the state is named <paramref name="name"/> (its own name or "Layer.State").</summary>
    public bool IsName(string name) => Name.Length > 0 && (name == Name || name == LayerName + "." + Name);

    public bool IsTag(string tag) => Name.Length > 0 && tag == Tag;
}

/// <summary>Where a layer's transition stands: its progress (0 to 1) and its length in seconds.</summary>
public readonly record struct AnimatorTransitionInfo(float NormalizedTime, float Duration, int NameHash)
{
    /// <summary>Whether the transition leads to the state named <paramref name="name"/>.</summary>
    public bool IsName(string name) => NameHash != 0 && Animator.StringToHash(name) == NameHash;
}

/// <summary>A clip a layer plays and how much of the layer's pose it makes.</summary>
public readonly record struct AnimatorClipInfo(Legacy.AnimationClip Clip, float Weight);
