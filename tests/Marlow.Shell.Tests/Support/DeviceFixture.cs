using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Device;

/// <summary>
/// A fresh world with the manager object carrying one <see cref="DeviceInteract"/>, a device facade on a
/// temporary preference store, and a record of every bus event the bridge sends.
/// </summary>
public sealed class DeviceFixture : IDisposable
{
    public const string Owner = "DeviceTests";

    private static readonly GameEventType[] BridgeEvents =
    [
        GameEventType.SDKLogin_Failed, GameEventType.SDKLogin_GoogleSus, GameEventType.SDKLogin_AppleSus,
        GameEventType.G_LowMem, GameEventType.G_EnginePause, GameEventType.G_EngineResume, GameEventType.G_Notice_Call,
        GameEventType.G_TextureCut, GameEventType.G_ApplicationPause, GameEventType.G_ApplicationResume,
    ];

    private readonly string _directory = Directory.CreateTempSubdirectory("marlow-device-").FullName;

    public DeviceFixture(IDevice? device = null)
    {
        Host = new HeadlessHost();
        ShellProcess.Reset();
        Store = PreferenceStore.Open(StorePath);
        Util = DeviceUtil.Replace(device ?? new WinDevice(), new DeviceIdentifier(Store));
        Manager = new SceneObject("GameManager");
        Bridge = Manager.AddComponent<DeviceInteract>();
        foreach (var id in BridgeEvents)
        {
            GameEvent.RegisterEvent(Owner, id, args => Events.Add((id, args)));
        }
    }

    public HeadlessHost Host { get; }

    public PreferenceStore Store { get; private set; }

    public string StorePath => Path.Combine(_directory, "preferences.db");

    public DeviceUtil Util { get; }

    public SceneObject Manager { get; }

    public DeviceInteract Bridge { get; }

    public List<(GameEventType Id, object[] Args)> Events { get; } = [];

    public List<(int Type, string Text)> DelegateCalls { get; } = [];

    /// <summary>A delegate that records its calls, as the game's handler would receive them.</summary>
    public void RegisterRecordingDelegate() => Bridge.RegisterDelegate((type, text) => DelegateCalls.Add((type, text)));

    /// <summary>Closes the store as a process end would and opens it again.</summary>
    public PreferenceStore ReopenStore()
    {
        Store.Dispose();
        Store = PreferenceStore.Open(StorePath);
        return Store;
    }

    public void Dispose()
    {
        Host.Dispose();
        ShellProcess.Reset();
        Store.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
