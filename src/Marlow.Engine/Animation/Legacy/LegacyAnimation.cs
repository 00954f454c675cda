using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Plays clips by name on its object and its descendants: one state per clip. <see cref="Play"/> plays one
/// and stops the others; <see cref="CrossFade"/> fades one in while the others fade out; <see cref="Blend"/>
/// fades one towards a weight, leaving the others. Playing states are mixed by weight in the order they
/// were started. The default clip plays when the component starts if <see cref="PlayAutomatically"/>.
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
    private readonly List<LegacyAnimationState> _playOrder = [];
    private PoseMixer? _pose;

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

    public void RemoveClip(string name)
    {
        States.RemoveAll(s => s.Name == name);
        _playOrder.RemoveAll(s => s.Name == name);
    }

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
            other.StopFade();
        }

        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Weight = 1f;
        Start(state);
        Sample();
        return true;
    }

    /// <summary>
    /// Fades the named state in over <paramref name="fadeLength"/> seconds (from its start unless it is
    /// playing) while every other playing state fades out and then stops; false when there is none.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = State(name);
        if (state == null)
        {
            return false;
        }

        foreach (var other in States)
        {
            if (other != state && other.Enabled)
            {
                other.FadeTo(0f, fadeLength, stopAtZero: true);
            }
        }

        if (!state.Enabled)
        {
            state.Time = state.Speed < 0f ? state.Length : 0f;
            state.Weight = 0f;
            Start(state);
        }

        state.FadeTo(1f, fadeLength, stopAtZero: false);
        return true;
    }

    /// <summary>Fades the named state towards <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds, playing it if it is not; the others go on.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = State(name);
        if (state == null)
        {
            return false;
        }

        if (!state.Enabled)
        {
            state.Time = state.Speed < 0f ? state.Length : 0f;
            state.Weight = 0f;
            Start(state);
        }

        state.FadeTo(Math.Clamp(targetWeight, 0f, 1f), fadeLength, stopAtZero: false);
        return true;
    }

    /// <summary>Winds every state back to its start (playing ones keep playing).</summary>
    public void Rewind()
    {
        foreach (var state in States)
        {
            state.Time = state.Speed < 0f ? state.Length : 0f;
        }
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

    /// <summary>
    /// Applies the playing states' mixed pose now: their weighted average, mixed with the pose found on the
    /// objects by the total weight when the weights come to less than 1.
    /// </summary>
    public void Sample()
    {
        foreach (var state in States)
        {
            // A state a script enabled itself plays over the others.
            if (state.Enabled && !_playOrder.Contains(state))
            {
                _playOrder.Add(state);
            }
        }

        var pose = _pose ??= new PoseMixer(Transform);
        pose.BeginPose();
        pose.BeginLayer();
        var total = 0f;
        foreach (var state in _playOrder)
        {
            if (!state.Enabled || state.Weight <= 0f)
            {
                continue;
            }

            // Each state mixed over the ones before by its share of the weight so far gives the weighted average.
            total += state.Weight;
            pose.Sample(state.Clip, state.SampleTime, state.Weight / total);
        }

        if (total > 0f)
        {
            pose.EndLayer(total);
            pose.Apply();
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
        var playing = false;
        foreach (var state in States)
        {
            if (!state.Enabled)
            {
                continue;
            }

            state.Time += dt * state.Speed;
            state.StepFade(dt);
            playing = true;
        }

        if (!playing)
        {
            return;
        }

        Sample();
        foreach (var state in States)
        {
            var ended = state.Speed >= 0f ? state.Time >= state.Length : state.Time <= 0f;
            if (state.Enabled && ((ended && state.WrapMode == WrapMode.Once) || state.FadedOut))
            {
                state.Enabled = false;
                state.StopFade();
                state.Time = 0f;
            }
        }
    }

    /// <summary>Plays a state, mixed over the ones started before it.</summary>
    private void Start(LegacyAnimationState state)
    {
        state.Enabled = true;
        _playOrder.Remove(state);
        _playOrder.Add(state);
    }

    private LegacyAnimationState? State(string? name) => name == null ? null : States.Find(s => s.Name == name);
}
