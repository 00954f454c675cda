using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Plays clips by name on its object's transforms: one state per clip, playing one at a time (playing one
/// stops the others). The default clip plays when the component starts if <see cref="PlayAutomatically"/>.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    [Serialized("clip")]
    private AnimationClip? _clip;

    [Serialized("clips")]
    private List<AnimationClip> _clips = [];

    [Serialized("playAutomatically")]
    private bool _playAutomatically = true;

    private readonly List<LegacyAnimationState> _states = [];
    private bool _statesMade;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && State(value.Name) == null)
            {
                AddClip(value, value.Name);
            }
        }
    }

    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>Whether some state is playing.</summary>
    public bool IsPlaying => States.Any(s => s.Enabled);

    /// <summary>The state of that name, or none.</summary>
    public LegacyAnimationState? this[string name] => State(name);

    public int GetClipCount() => States.Count;

    public IReadOnlyList<LegacyAnimationState> AllStates => States;

    private List<LegacyAnimationState> States
    {
        get
        {
            if (!_statesMade)
            {
                _statesMade = true;
                foreach (var clip in _clips.Append(_clip))
                {
                    if (clip != null && _states.All(s => s.Name != clip.Name))
                    {
                        _states.Add(new LegacyAnimationState(clip.Name, clip));
                    }
                }
            }

            return _states;
        }
    }

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveClip(name);
        States.Add(new LegacyAnimationState(name, clip));
    }

    public void RemoveClip(string name) => States.RemoveAll(s => s.Name == name);

    public bool IsPlayingState(string name) => State(name) is { Enabled: true };

    /// <summary>Plays the named state (the default clip without a name) from its start, stopping the others; false when there is none.</summary>
    public bool Play(string? name = null)
    {
        var state = name == null ? (_clip == null ? null : State(_clip.Name)) : State(name);
        if (state == null)
        {
            return false;
        }

        foreach (var other in States)
        {
            other.Enabled = false;
        }

        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        Sample(state);
        return true;
    }

    /// <summary>Stops every state and winds them back to their start.</summary>
    public void Stop()
    {
        foreach (var state in States)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (State(name) is { } state)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    /// <summary>Applies every playing state's pose now.</summary>
    public void Sample()
    {
        foreach (var state in States)
        {
            if (state.Enabled)
            {
                Sample(state);
            }
        }
    }

    protected override void Start()
    {
        if (_playAutomatically && _clip != null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = Timing.Time.DeltaTime;
        foreach (var state in States)
        {
            if (!state.Enabled)
            {
                continue;
            }

            state.Time += dt * state.Speed;
            var ended = state.Speed >= 0f ? state.Time >= state.Length : state.Time <= 0f;
            Sample(state);
            if (ended && state.WrapMode == WrapMode.Once)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }
    }

    private void Sample(LegacyAnimationState state) => state.Clip.SampleAnimation(Transform, state.SampleTime, state.Weight);

    private LegacyAnimationState? State(string? name) => name == null ? null : States.Find(s => s.Name == name);
}
