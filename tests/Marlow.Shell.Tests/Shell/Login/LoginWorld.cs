using Marlow.Engine.App;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>
/// A fresh shell world on a chosen platform and application version, with a login configuration manager
/// and its boot links, and the dialogs and platform calls it makes recorded instead of shown or sent.
/// </summary>
internal sealed class LoginWorld : IDisposable
{
    private readonly ShellWorld _world;

    public LoginWorld(RuntimePlatform platform = RuntimePlatform.Android, string appVersion = "1.2.0", params string[] settingsLayers)
    {
        _world = new ShellWorld([$$"""{ "engine": { "platform": "{{platform}}", "version": "{{appVersion}}" } }""", .. settingsLayers]);
        Multiple.InitValueDic();
        Manager = new SceneObject("GameManager").AddComponent<LoginConfigMgr>();
        BootLinks.OpenUpdateDialog = (msg, action, cancel, title, confirm, cancelLabel, type) =>
            UpdateDialogs.Add(new UpdateDialogCall(msg, action, cancel, title, confirm, cancelLabel, type));
        BootLinks.OpenMessageDialog = MessageDialogs.Add;
        DeviceId = "device-42";
        ShellPlatform.OpenURL = url =>
        {
            Opened.Add(url);
            return true;
        };
        ShellPlatform.Quit = () => Quits++;
    }

    public ShellWorld World => _world;

    public LoginConfigMgr Manager { get; }

    /// <summary>This installation's identifier (the device facade keeps it in the preference store).</summary>
    public string DeviceId
    {
        get => Preferences.GetString(DeviceIdentifier.PreferenceKey);
        set => Preferences.SetString(DeviceIdentifier.PreferenceKey, value);
    }

    public List<UpdateDialogCall> UpdateDialogs { get; } = [];

    public List<MsgData> MessageDialogs { get; } = [];

    public List<string> Opened { get; } = [];

    public int Quits { get; private set; }

    public void Dispose() => _world.Dispose();
}

internal sealed record UpdateDialogCall(string Msg, Action? Action, Action? Cancel, string Title, string Confirm, string CancelLabel, int Type);
