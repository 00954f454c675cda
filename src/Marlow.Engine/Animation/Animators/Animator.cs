using System.Text;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and its descendants. Every frame, after Update
/// and the routines (with the tweens), each layer advances its state, takes the first transition whose
/// conditions hold (from any state first, then the state's own, in order) and mixes the two states while
/// one is under way; each layer's pose is mixed over the layers below by the layer's weight, and every
/// animated property is written once. Parameters are set by name or by <see cref="StringToHash"/>; an
/// unknown name or a value of the wrong kind is warned about once per animator and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<Animator> Stepped = [];
    private static PhaseRegistration? _hook;

    [Serialized("controller")]
    private AnimatorController? _controller;

    [Serialized("speed")]
    private float _speed = 1f;

    [Serialized("updateMode")]
    private AnimatorUpdateMode _updateMode;

    private AnimatorController? _built;
    private int _builtVersion = -1;
    private Parameter[] _parameters = [];
    private readonly Dictionary<string, int> _parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _parameterByHash = [];
    private LayerPlay[] _layers = [];
    private PoseMixer? _pose;
    private HashSet<string>? _warned;

    static Animator() => EngineLoop.WorldResetting += () =>
    {
        Stepped.Clear();
        _hook = null;
    };

    /// <summary>What it plays; setting it starts every layer at its default state with the parameters' default values.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _built = null;
            _builtVersion = -1;
            _layers = [];
            _pose = null;
        }
    }

    /// <summary>Playing speed of every layer (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an animator's speed must be a number");
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    public int LayerCount => Built()?.Layers.Count ?? 0;

    public int ParameterCount => Built() == null ? 0 : _parameters.Length;

    public AnimatorControllerParameter[] Parameters => Built() is { } c ? [.. c.Parameters] : [];

    /// <summary>A name's hash, as state infos and the hash overloads take them (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var crc = 0xFFFFFFFFu;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1u)));
            }
        }

        return unchecked((int)~crc);
    }

    public void SetFloat(string name, float value) => SetNumber(Find(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => SetNumber(Find(id, AnimatorControllerParameterType.Float), value);

    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float) is var i and >= 0 ? _parameters[i].Number : 0f;

    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float) is var i and >= 0 ? _parameters[i].Number : 0f;

    public void SetInteger(string name, int value) => SetNumber(Find(name, AnimatorControllerParameterType.Int), value);

    public void SetInteger(int id, int value) => SetNumber(Find(id, AnimatorControllerParameterType.Int), value);

    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int) is var i and >= 0 ? (int)_parameters[i].Number : 0;

    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int) is var i and >= 0 ? (int)_parameters[i].Number : 0;

    public void SetBool(string name, bool value) => SetFlag(Find(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetFlag(Find(id, AnimatorControllerParameterType.Bool), value);

    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool) is var i and >= 0 && _parameters[i].Flag;

    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool) is var i and >= 0 && _parameters[i].Flag;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (or it is reset).</summary>
    public void SetTrigger(string name) => SetFlag(Find(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => SetFlag(Find(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetFlag(Find(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetFlag(Find(id, AnimatorControllerParameterType.Trigger), false);

    /// <summary>Whether a trigger is set now.</summary>
    public bool GetTrigger(string name) => Find(name, AnimatorControllerParameterType.Trigger) is var i and >= 0 && _parameters[i].Flag;

    /// <summary>
    /// Switches to the named state at once (no mixing), at <paramref name="normalizedTime"/> (a fraction of
    /// its length; from its start when not given). A layer of -1 means the first layer that has the state.
    /// False, with a warning, when there is no such state.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Locate(stateName, layer) is var (l, state) && state != null && Switch(l, state, StartTime(state, normalizedTime));

    public bool Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Locate(stateNameHash, layer) is var (l, state) && state != null && Switch(l, state, StartTime(state, normalizedTime));

    /// <summary>
    /// Mixes from what plays to the named state over <paramref name="normalizedTransitionDuration"/> of the
    /// playing state's length; the state starts at <paramref name="normalizedTimeOffset"/> of its own.
    /// </summary>
    public bool CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var (l, state) = Locate(stateName, layer);
        if (state == null)
        {
            return false;
        }

        var current = _layers[l].Current;
        return Fade(l, state, normalizedTransitionDuration * (current?.Length ?? 0f), StartTime(state, normalizedTimeOffset));
    }

    /// <summary>Mixes to the named state over <paramref name="fixedTransitionDuration"/> seconds; it starts <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public bool CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Locate(stateName, layer) is var (l, state) && state != null && Fade(l, state, fixedTransitionDuration, Math.Max(fixedTimeOffset, 0f));

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer == null ? default : Info(layerIndex, layer.Current, layer.Time);
    }

    /// <summary>The state a transition leads to (empty when none is under way).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer?.Next == null ? default : Info(layerIndex, layer.Next, layer.NextTime);
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.Next != null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer?.Next == null ? default : new AnimatorTransitionInfo(Progress(layer), layer.Duration, layer.Next.NameHash);
    }

    /// <summary>The clip of the playing state and its share of the layer's pose.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer?.Current?.Clip is { } clip ? [new AnimatorClipInfo(clip, layer.Next == null ? 1f : 1f - Progress(layer))] : [];
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer?.Next?.Clip is { } clip ? [new AnimatorClipInfo(clip, Progress(layer))] : [];
    }

    public float GetLayerWeight(int layerIndex) => layerIndex == 0 && Layer(0) != null ? 1f : Layer(layerIndex)?.Weight ?? 0f;

    /// <summary>How much of a layer's pose is mixed over the layers below (0 to 1; the first layer always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex) is { } layer)
        {
            layer.Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
        }
    }

    public string GetLayerName(int layerIndex) => layerIndex >= 0 && layerIndex < LayerCount ? _built!.Layers[layerIndex].Name : "";

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        var controller = Built();
        for (var i = 0; i < (controller?.Layers.Count ?? 0); i++)
        {
            if (controller!.Layers[i].Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public bool HasState(int layerIndex, int stateHash) => layerIndex >= 0 && layerIndex < LayerCount && _built!.Layers[layerIndex].FindState(stateHash) != null;

    /// <summary>Finds the animated objects again (after the hierarchy under it changed).</summary>
    public void Rebind() => _pose = null;

    protected override void OnEnable()
    {
        Stepped.Add(this);
        if (_hook is not { IsRemoved: false })
        {
            _hook = EngineLoop.AddPhase(FramePhase.Animation, StepAll);
        }
    }

    protected override void OnDisable() => Stepped.Remove(this);

    /// <summary>One frame of every enabled animator (the frame loop calls it; benchmarks too).</summary>
    internal static void StepAll()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        for (var i = 0; i < Stepped.Count; i++)
        {
            var animator = Stepped[i];
            if (animator.IsActiveAndEnabled)
            {
                animator.Step(animator._updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
        }
    }

    /// <summary>One frame: every layer advances, transitions, and the mixed pose is written.</summary>
    internal void Step(float deltaTime)
    {
        var controller = Built();
        if (controller == null || _layers.Length == 0)
        {
            return;
        }

        var pose = _pose ??= new PoseMixer(Transform);
        pose.BeginPose();
        var dt = deltaTime * _speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            var definition = controller.Layers[l];
            layer.Current ??= definition.FindState(definition.DefaultState);
            if (layer.Current == null)
            {
                continue;
            }

            var state = layer.Current;
            var length = Math.Max(state.Length, 1e-4f);
            var before = layer.Time / length;
            layer.Time += dt * state.Speed * SpeedOf(state);
            var after = layer.Time / length;
            if (layer.Next != null)
            {
                layer.NextTime += dt * layer.Next.Speed * SpeedOf(layer.Next);
                layer.Elapsed += Math.Abs(dt);
            }
            else
            {
                TryTransitions(l, definition, state, before, after);
            }

            if (layer.Next != null && layer.Elapsed >= layer.Duration)
            {
                layer.Current = layer.Next;
                layer.Time = layer.NextTime;
                layer.Next = null;
            }

            pose.BeginLayer();
            if (layer.Current.Clip is { } clip)
            {
                pose.Sample(clip, clip.WrapTime(layer.Time), 1f);
            }

            if (layer.Next?.Clip is { } next)
            {
                pose.Sample(next, next.WrapTime(layer.NextTime), Progress(layer));
            }

            pose.EndLayer(l == 0 ? 1f : layer.Weight);
        }

        pose.Apply();
    }

    private void TryTransitions(int l, AnimatorControllerLayer definition, AnimatorState state, float before, float after)
    {
        foreach (var transition in definition.AnyStateTransitions)
        {
            if (Passes(transition, state, before, after, fromAnyState: true))
            {
                Take(l, definition, state, transition);
                return;
            }
        }

        foreach (var transition in state.Transitions)
        {
            if (Passes(transition, state, before, after, fromAnyState: false))
            {
                Take(l, definition, state, transition);
                return;
            }
        }
    }

    private bool Passes(AnimatorStateTransition transition, AnimatorState state, float before, float after, bool fromAnyState)
    {
        if (fromAnyState && !transition.CanTransitionToSelf && transition.DestinationState == state.Name)
        {
            return false;
        }

        if (transition.HasExitTime && !ExitReached(transition.ExitTime, state.IsLooping, before, after))
        {
            return false;
        }

        if (!transition.HasExitTime && transition.Conditions.Count == 0)
        {
            // A transition with nothing to wait for would be taken on every frame.
            return false;
        }

        foreach (var condition in transition.Conditions)
        {
            if (!Holds(condition))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Exit times of 1 or more, and any exit time of a state that does not loop, are reached once the state
    /// has played that far; below 1 in a looping state, from that point of every pass to its end (and on a
    /// frame that passes it).
    /// </summary>
    private static bool ExitReached(float exitTime, bool looping, float before, float after)
    {
        if (exitTime >= 1f || !looping)
        {
            return after >= exitTime;
        }

        return after - MathF.Floor(after) >= exitTime || MathF.Floor(after - exitTime) > MathF.Floor(before - exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        if (!_parameterByName.TryGetValue(condition.Parameter, out var i))
        {
            Warn("no parameter '" + condition.Parameter + "' for a transition");
            return false;
        }

        var p = _parameters[i];
        return condition.Mode switch
        {
            AnimatorConditionMode.If => p.Flag,
            AnimatorConditionMode.IfNot => !p.Flag,
            AnimatorConditionMode.Greater => p.Number > condition.Threshold,
            AnimatorConditionMode.Less => p.Number < condition.Threshold,
            AnimatorConditionMode.Equals => p.Number == condition.Threshold,
            _ => p.Number != condition.Threshold,
        };
    }

    private void Take(int l, AnimatorControllerLayer definition, AnimatorState from, AnimatorStateTransition transition)
    {
        var destination = definition.FindState(transition.DestinationState);
        if (destination == null)
        {
            Warn($"no state '{transition.DestinationState}' in layer '{definition.Name}' for a transition from '{from.Name}'");
            return;
        }

        foreach (var condition in transition.Conditions)
        {
            if (_parameterByName.TryGetValue(condition.Parameter, out var i) && _parameters[i].Type == AnimatorControllerParameterType.Trigger)
            {
                _parameters[i].Flag = false;
            }
        }

        var duration = transition.HasFixedDuration ? transition.Duration : transition.Duration * from.Length;
        Fade(l, destination, duration, transition.Offset * destination.Length);
    }

    private bool Fade(int l, AnimatorState destination, float seconds, float startTime)
    {
        var layer = _layers[l];
        if (layer.Current == null || !(seconds > 0f))
        {
            return Switch(l, destination, startTime);
        }

        layer.Next = destination;
        layer.NextTime = startTime;
        layer.Elapsed = 0f;
        layer.Duration = seconds;
        return true;
    }

    private bool Switch(int l, AnimatorState state, float startTime)
    {
        var layer = _layers[l];
        layer.Current = state;
        layer.Time = startTime;
        layer.Next = null;
        return true;
    }

    private static float StartTime(AnimatorState state, float normalizedTime) =>
        float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0f;

    private static float Progress(LayerPlay layer) => layer.Duration > 0f ? Math.Clamp(layer.Elapsed / layer.Duration, 0f, 1f) : 1f;

    private float SpeedOf(AnimatorState state) =>
        state.SpeedParameter is { } name && _parameterByName.TryGetValue(name, out var i) && _parameters[i].Type == AnimatorControllerParameterType.Float
            ? _parameters[i].Number
            : 1f;

    private AnimatorStateInfo Info(int l, AnimatorState? state, float time) =>
        new(_built!.Layers[l].Name, state, state == null ? 0f : time / Math.Max(state.Length, 1e-4f), state == null ? 1f : SpeedOf(state));

    private (int Layer, AnimatorState? State) Locate(string stateName, int layer) =>
        Locate(layer, definition => definition.FindState(stateName), stateName);

    private (int Layer, AnimatorState? State) Locate(int stateNameHash, int layer) =>
        Locate(layer, definition => definition.FindState(stateNameHash), "#" + stateNameHash);

    private (int Layer, AnimatorState? State) Locate(int layer, Func<AnimatorControllerLayer, AnimatorState?> find, string what)
    {
        var controller = Built();
        if (controller != null)
        {
            for (var l = layer < 0 ? 0 : layer; l < (layer < 0 ? _layers.Length : Math.Min(layer + 1, _layers.Length)); l++)
            {
                if (find(controller.Layers[l]) is { } state)
                {
                    return (l, state);
                }
            }
        }

        Warn(layer < 0 ? $"no state '{what}'" : $"no state '{what}' in layer {layer}");
        return (-1, null);
    }

    private LayerPlay? Layer(int index) => Built() != null && index >= 0 && index < _layers.Length ? _layers[index] : null;

    private int Find(string name, AnimatorControllerParameterType type) =>
        Built() != null && _parameterByName.TryGetValue(name, out var i) ? Check(i, type) : Missing("'" + name + "'");

    private int Find(int id, AnimatorControllerParameterType type) =>
        Built() != null && _parameterByHash.TryGetValue(id, out var i) ? Check(i, type) : Missing("#" + id);

    private int Check(int i, AnimatorControllerParameterType type)
    {
        if (_parameters[i].Type == type)
        {
            return i;
        }

        Warn($"parameter '{_built!.Parameters[i].Name}' is a {_parameters[i].Type}, not a {type}");
        return -1;
    }

    private int Missing(string name)
    {
        Warn("no parameter " + name);
        return -1;
    }

    private void SetNumber(int i, float value)
    {
        if (i >= 0)
        {
            _parameters[i].Number = value;
        }
    }

    private void SetFlag(int i, bool value)
    {
        if (i >= 0)
        {
            _parameters[i].Flag = value;
        }
    }

    private void Warn(string problem)
    {
        if ((_warned ??= []).Add(problem))
        {
            Log.Warning($"animator on '{Name}': {problem}");
        }
    }

    /// <summary>The controller with this animator's parameters and layers made for its current version.</summary>
    private AnimatorController? Built()
    {
        var controller = _controller;
        if (controller == null || controller.IsUnloaded)
        {
            return null;
        }

        if (ReferenceEquals(controller, _built) && controller.Version == _builtVersion)
        {
            return controller;
        }

        var same = ReferenceEquals(controller, _built);
        var parameters = new Parameter[controller.Parameters.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            var definition = controller.Parameters[i];
            parameters[i] = same && _parameterByName.TryGetValue(definition.Name, out var old) && _parameters[old].Type == definition.Type
                ? _parameters[old]
                : new Parameter(definition.Type, definition.Type == AnimatorControllerParameterType.Int ? definition.DefaultInt : definition.DefaultFloat, definition.Type == AnimatorControllerParameterType.Bool && definition.DefaultBool);
        }

        _parameterByName.Clear();
        _parameterByHash.Clear();
        for (var i = 0; i < parameters.Length; i++)
        {
            _parameterByName[controller.Parameters[i].Name] = i;
            _parameterByHash[controller.Parameters[i].NameHash] = i;
        }

        var layers = new LayerPlay[controller.Layers.Count];
        for (var l = 0; l < layers.Length; l++)
        {
            var definition = controller.Layers[l];
            layers[l] = same && l < _layers.Length
                ? _layers[l]
                : new LayerPlay { Weight = Math.Clamp(definition.DefaultWeight, 0f, 1f), Current = definition.FindState(definition.DefaultState) };
        }

        _parameters = parameters;
        _layers = layers;
        _built = controller;
        _builtVersion = controller.Version;
        return controller;
    }

    /// <summary>A parameter's value: numbers for floats and integers, a flag for bools and triggers.</summary>
    private struct Parameter(AnimatorControllerParameterType type, float number, bool flag)
    {
        public readonly AnimatorControllerParameterType Type = type;
        public float Number = number;
        public bool Flag = flag;
    }

    /// <summary>What one layer plays: its state and time, and the state a transition is mixing in.</summary>
    private sealed class LayerPlay
    {
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight = 1f;
    }
}
