using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Fixtures;

/// <summary>Records every notification as "label.Notification".</summary>
public class Probe : Behaviour
{
    public string Label = "";

    /// <summary>When set, the named notification throws.</summary>
    public string? ThrowIn;

    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnAwake;

    private string Who => Label.Length > 0 ? Label : Name;

    protected override void Awake()
    {
        Record("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start()
    {
        Record("Start");
        OnStart?.Invoke(this);
    }

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Record($"OnApplicationPause({paused})");

    protected override void OnApplicationFocus(bool focused) => Record($"OnApplicationFocus({focused})");

    private void Record(string what)
    {
        Events.Add($"{Who}.{what}");
        if (ThrowIn == what)
        {
            throw new InvalidOperationException($"{Who} fails in {what}");
        }
    }
}

/// <summary>A behaviour that overrides nothing.</summary>
public class Idle : Behaviour
{
}

/// <summary>A plain component without notifications.</summary>
public class Marker : Component
{
    public int Value;
}
