using Marlow.Engine.App;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>
/// A fresh shell world on a chosen platform and application version, with the start scene's canvases, the
/// UI manager and the login configuration manager on the manager object; the store page opened and the quit
/// are recorded instead of done.
/// </summary>
internal sealed class LoginWorld : IDisposable
{
    private readonly ShellWorld _world;

    public LoginWorld(RuntimePlatform platform = RuntimePlatform.Android, string appVersion = "1.2.0", params string[] settingsLayers)
    {
        _world = new ShellWorld([$$"""{ "engine": { "platform": "{{platform}}", "version": "{{appVersion}}" } }""", .. settingsLayers]);
        Multiple.InitValueDic();
        Screen = new ShellScreen();
        GameManager.Instance.AddOnecComponent<CSUIManager>();
        Manager = GameManager.Instance.AddOnecComponent<LoginConfigMgr>();
        DeviceId = "device-42";
        ShellPlatform.OpenURL = url =>
        {
            Opened.Add(url);
            return true;
        };
        ShellPlatform.Quit = () => Quits++;
    }

    public ShellWorld World => _world;

    public ShellScreen Screen { get; }

    public LoginConfigMgr Manager { get; }

    /// <summary>This installation's identifier (the device facade keeps it in the preference store).</summary>
    public string DeviceId
    {
        get => Preferences.GetString(DeviceIdentifier.PreferenceKey);
        set => Preferences.SetString(DeviceIdentifier.PreferenceKey, value);
    }

    /// <summary>The update dialog on screen (the forced update), or none.</summary>
    public ForcedUpdating? UpdateDialog => Screen.Dialog<ForcedUpdating>();

    /// <summary>The message dialog on screen (a refused configuration), or none.</summary>
    public MessageDialog? MessageDialog => Screen.Dialog<MessageDialog>();

    public List<string> Opened { get; } = [];

    public int Quits { get; private set; }

    public void Dispose()
    {
        Screen.Dispose();
        _world.Dispose();
    }
}
