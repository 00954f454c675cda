using Marlow.Engine.App;
using Marlow.Engine.Objects;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>
/// A fresh shell world on a chosen platform and application version, with a login configuration manager
/// and its boot links, and the dialogs, reports and platform calls it makes recorded instead of shown or sent.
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
        BootLinks.SendStepReport = Reports.Add;
        BootLinks.DeviceIdentifier = () => DeviceId;
        ShellPlatform.OpenURL = url =>
        {
            Opened.Add(url);
            return true;
        };
        ShellPlatform.Quit = () => Quits++;
    }

    public ShellWorld World => _world;

    public LoginConfigMgr Manager { get; }

    public string DeviceId { get; set; } = "device-42";

    public List<UpdateDialogCall> UpdateDialogs { get; } = [];

    public List<MsgData> MessageDialogs { get; } = [];

    public List<string> Reports { get; } = [];

    public List<string> Opened { get; } = [];

    public int Quits { get; private set; }

    public void Dispose() => _world.Dispose();
}

internal sealed record UpdateDialogCall(string Msg, Action? Action, Action? Cancel, string Title, string Confirm, string CancelLabel, int Type);
