using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>
/// The boot component in a fresh shell world: a local configuration server named by the settings, the start
/// scene's canvases and panel templates, and the registry's real managers (the boot creates them). The
/// configuration documents of <see cref="Config"/> point the update server at the local server too, where
/// every manifest is missing, so a started pipeline keeps asking without leaving the machine.
/// </summary>
internal sealed class BootWorld : IAsyncDisposable
{
    private const string AlreadyStarted = "ResUpdateManager.Init: the update pipeline has already started";

    private BootWorld(LocalWebServer server, string[] settingsLayers)
    {
        Server = server;
        World = new ShellWorld([$$"""{ "shell": { "loginConfigUrl": "{{server.Url("/config")}}" } }""", .. settingsLayers]);
        Screen = new ShellScreen();
    }

    public LocalWebServer Server { get; }

    public ShellWorld World { get; }

    public ShellScreen Screen { get; }

    /// <summary>How often the update pipeline was started: 1 once it runs, more for every start it refused.</summary>
    public int PipelineStarts =>
        (ResUpdateManager.Instance is { loadStage: not UpdateType.none } ? 1 : 0) + World.Lines(LogLevel.Warning).Count(l => l == AlreadyStarted);

    public static async Task<BootWorld> StartAsync(params string[] settingsLayers)
    {
        var server = await LocalWebServer.StartAsync();
        try
        {
            return new BootWorld(server, settingsLayers);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>A complete configuration document, changed by <paramref name="change"/>, with both update bases on the local server.</summary>
    public string Config(Action<JsonObject>? change = null) => LoginDocs.Text(d =>
    {
        d["Android"]!["hotFix"] = Server.Url("/updates/");
        d["Ios"]!["hotFix"] = Server.Url("/updates/");
        change?.Invoke(d);
    });

    /// <summary>The boot component of the start scene on this installation ("device-42"); it creates the managers.</summary>
    public MainGame Boot()
    {
        Preferences.SetString(DeviceIdentifier.PreferenceKey, "device-42");
        return new SceneObject("Boot").AddComponent<MainGame>();
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = 15) => World.RunUntil(condition, what, seconds);

    public async ValueTask DisposeAsync()
    {
        Screen.Dispose();
        World.Dispose();
        await Server.DisposeAsync();
    }
}
