using Marlow.Engine.Objects;

namespace Marlow.Shell.Net;

/// <summary>
/// The manager component that drives the TCP connection: every frame it hands the queued statuses and packets
/// to the scripts; when destroyed it disconnects.
/// </summary>
public sealed class NetComponent : Behaviour
{
    private NetWorkManager? _manager;

    /// <summary>The component the registry created; none before that.</summary>
    public static NetComponent? Instance { get; private set; }

    /// <summary>The manager it drives: the process-wide one unless set.</summary>
    public NetWorkManager Manager
    {
        get => _manager ??= NetWorkManager.Instance;
        set => _manager = value;
    }

    protected override void Awake() => Instance = this;

    protected override void Update() => Manager.OnUpdate();

    protected override void OnDestroy()
    {
        Manager.DisConnect();
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
