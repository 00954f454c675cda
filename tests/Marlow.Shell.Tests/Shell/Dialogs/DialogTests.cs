using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell.Tests.Shell.Dialogs;

[Collection(RunAlone.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly DialogWorld _world = new();
    private readonly CSUIManager _ui;

    public DialogTests() => _ui = _world.AddManager();

    public void Dispose() => _world.Dispose();

    // title key, OK key, type, confirm key, cancel key -> title, OK, confirm, cancel labels shown
    [Theory]
    [InlineData("loginurl_title", "try", 1, "", "", "Notice", "Try again", null, null)]
    [InlineData("no_such_key", "", 1, "", "", "Infomation", "Confirm", null, null)]
    [InlineData("", "no_such_key", 1, "", "", "Infomation", "Confirm", null, null)]
    [InlineData("weihu_title", "", 2, "weihu_confire", "weihu_cancle", "Notification", null, "Refresh", "FaceBook")]
    [InlineData("weihu_title", "", 2, "", "missing", "Notification", null, "Confirm", "Cancel")]
    public void TheMessageDialogLooksItsLabelsUpWithFallbacks(string title, string ok, int type, string confirm, string cancel, string shownTitle, string? shownOk, string? shownConfirm, string? shownCancel)
    {
        var dialog = _ui.OpenMessageDialog(new MsgData { titleKey = title, msgKey = "the message", OkKey = ok, MsgType = type, ConfireKey = confirm, CancleKey = cancel })!;

        Assert.Equal(shownTitle, dialog.text_title!.Value);
        Assert.Equal("the message", dialog.text_msg!.Value);
        AssertButton(dialog.btn_ok!, dialog.text_ok!, shownOk);
        AssertButton(dialog.btn_confire!, dialog.text_confire!, shownConfirm);
        AssertButton(dialog.btn_cancle!, dialog.text_cancle!, shownCancel);
    }

    [Theory]
    [InlineData(1, "btn_ok", 1, 0)]
    [InlineData(2, "btn_confire", 1, 0)]
    [InlineData(2, "btn_cancle", 0, 1)]
    public void EachButtonOfTheUpdateDialogRunsItsActionAndClosesIt(int type, string button, int actions, int cancels)
    {
        var (ran, cancelled) = (0, 0);
        _ui.OpenUpdataDialog("连接中断", () => ran++, () => cancelled++, "提示", "OK", "No", type);
        var dialog = _world.RootUp.GetComponentInChildren<ForcedUpdating>()!;
        Assert.Equal(("提示", "连接中断"), (dialog.text_title!.Value, dialog.text_msg!.Value));
        Assert.Equal(type == 1 ? "OK" : "OK|No", type == 1 ? dialog.text_ok!.Value : dialog.text_confire!.Value + "|" + dialog.text_cancle!.Value);

        Find(dialog.SceneObject, button).Press();

        Assert.Equal((actions, cancels), (ran, cancelled));
        Assert.True(dialog.IsDestroyed);
        Assert.Empty(_world.SystemPanels());
    }

    [Fact]
    public void OnItsFirstFrameADialogPutsAHalfTransparentMaskBehindItself()
    {
        _ui.OpenUpdataDialog("m", null, null);
        var dialog = _world.RootUp.GetComponentInChildren<ForcedUpdating>()!;
        Assert.Null(dialog.Transform.Find("mask"));

        _world.World.Host.RunFrames(1);

        var mask = dialog.Transform.GetChild(0).SceneObject;
        Assert.Equal("mask", mask.Name);
        Assert.Equal(0.5f, mask.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void TheUpdateVersionPanelsButtonOpensTheUpdatePageAndQuits()
    {
        var opened = new List<string>();
        var quits = 0;
        ShellPlatform.OpenURL = url =>
        {
            opened.Add(url);
            return true;
        };
        ShellPlatform.Quit = () => quits++;
        GameConfig.updateUrl = "https://store.example/app";
        var panel = _ui.OpenSystemPanel(UpdateVersion.Template)!;
        _world.World.Host.RunFrames(1);

        panel.GetComponent<UpdateVersion>()!.butConfirm!.Press();

        Assert.Equal(["https://store.example/app"], opened);
        Assert.Equal(1, quits);
    }

    private static Button Find(SceneObject dialog, string name) =>
        dialog.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    private static void AssertButton(Button button, Text label, string? shown)
    {
        Assert.Equal(shown != null, button.SceneObject.ActiveSelf);
        if (shown != null)
        {
            Assert.Equal(shown, label.Value);
        }
    }
}
