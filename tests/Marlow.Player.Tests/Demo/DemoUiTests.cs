using Marlow.Engine.Bundles;
using Marlow.Engine.Configuration;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Lua.Runtime;
using Marlow.Player.Automation;
using Marlow.Player.Embedded;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;
using Marlow.Tools.Packing;

namespace Marlow.Player.Tests.Demo;

/// <summary>
/// The demo's UI helpers (FrameWork/Base/Ui) on the real binding layer and UI toolkit: a template of the packed
/// lobby bundle opened under a canvas, its texts and bar set from Lua by path and type name, and a click on its
/// button reaching the Lua function through the event system.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class DemoUiTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, PlayerSettings.ShippedContentFolder, "lua");

    private readonly Settings _previous = Settings.Current;
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-demo-ui-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly HeadlessRenderBackend _backend = new(720, 1280);
    private readonly RenderHost _render;
    private readonly LuaEnvironment _lua = new(ExampleGenConfig.CreateExports());
    private ResourceBundle? _bundle;

    public DemoUiTests()
    {
        Settings.Current = Settings.Load(overrides: ["engine.dataDirectory=" + Path.Combine(_root, "data")]);
        _render = RenderHost.Attach(_backend, ownsBackend: true);
        _lua.AddLoader((ref string name) =>
        {
            var path = Path.Combine(Scripts, name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
    }

    public void Dispose()
    {
        _lua.Dispose();
        ShellProcess.Reset();
        _bundle?.Unload(true);
        _render.Dispose();
        _host.Dispose();
        Settings.Current = _previous;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Lua_sets_a_templates_texts_and_bar_and_hears_its_button()
    {
        var pack = PackCache.Ensure(PackOptions.FromSettings(PlayerSettings.ContentDirectory(Settings.Current), "unused", Settings.Current), Path.Combine(_root, "cache"), TextWriter.Null);
        _bundle = ResourceBundle.LoadFromFile(Path.Combine(pack.Folder, "Android", "lobby_ui.asset3d"));
        ResouseManager.AddBundle("lobby_ui.asset3d", _bundle, true, 1);
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ = new SceneObject("Canvas").AddComponent<Canvas>();

        _lua.DoString("""
            Ui = require('FrameWork.Base.Ui')
            Row = Ui.Open('UI/ListCell', 'lobby_ui.asset3d', 'Canvas')
            Ui.SetText(Row, 'Module/Name', '史莱姆竞技场\nSlime Arena')
            Ui.SetFill(Row, 'Module/Bar/Fill', 1.5)
            Ui.SetActive(Row, 'Module/Icon', false)
            Clicks = 0
            Ui.OnClick(Row, 'Enter', function() Clicks = Clicks + 1 end)
            Missing = Ui.Get(Row, 'Nowhere', Host.Text) == nil and Ui.Get(Row, 'Module/Name', Host.Image) == nil
            """);
        var presser = new ButtonPresser(_backend, ["Enter"]);
        for (var frame = 0; frame < 70; frame++)
        {
            _host.RunFrames(1);
            presser.FrameEnded();
        }

        var row = SceneObject.Find("ListCell")!;
        Assert.Equal("史莱姆竞技场\nSlime Arena", row.Transform.Find("Module/Name")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(1f, row.Transform.Find("Module/Bar/Fill")!.SceneObject.GetComponent<Image>()!.FillAmount);
        Assert.False(row.Transform.Find("Module/Icon")!.SceneObject.ActiveSelf);
        Assert.Equal(1L, _lua.DoString("return Clicks")[0]);
        Assert.Equal(true, _lua.DoString("return Missing")[0]);
    }
}
