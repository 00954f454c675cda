using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell.Tests.Shell.Dialogs;

[Collection(RunAlone.Name)]
public sealed class PanelTests : IDisposable
{
    private const string Panel = "Prefab/UpdateVersion";
    private readonly DialogWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheManagerTakesTheTwoCanvasesAndIsTheInstanceWhileItLives()
    {
        var ui = _world.AddManager();

        Assert.Same(ui, CSUIManager.Instance);
        Assert.Same(_world.Root, ui.UI_Root);
        Assert.Same(_world.RootUp, ui.UI_RootUp);

        DestroyNow(ui);
        Assert.Null(CSUIManager.Instance);
    }

    [Fact]
    public void OpeningAPanelTwiceOpensItOnceAndAfterClosingItOpensAgain()
    {
        var ui = _world.AddManager();

        ui.OpenUI(Panel, "lobby", ["param"]);
        ui.OpenUI(Panel, "lobby");
        var first = Assert.Single(ui.ls_AllOpenUI);
        Assert.Equal((Panel, "lobby"), (first.UIname, first.Abname));
        Assert.Equal(["param"], first.UIparams);
        Assert.Same(_world.Root.Transform, first.UIobj!.Transform.Parent);
        Assert.Equal("UpdateVersion", first.UIobj.Name);
        Assert.Equal(1, _world.Root.Transform.ChildCount);

        ui.CloseUI(Panel);
        Assert.Empty(ui.ls_AllOpenUI);
        Assert.False(first.UIobj.IsDestroyed); // removed at the end of the frame
        _world.World.Host.RunFrames(1);
        Assert.True(first.UIobj.IsDestroyed);

        ui.OpenUI(Panel, "lobby");
        var again = Assert.Single(ui.ls_AllOpenUI);
        Assert.NotSame(first.UIobj, again.UIobj);
        Assert.False(again.UIobj!.IsDestroyed);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Prefab/NoSuchPanel")]
    public void EmptyAndUnknownNamesOpenNothingAndCloseNothing(string? name)
    {
        var ui = _world.AddManager();
        ui.OpenUI(Panel, "lobby");

        ui.OpenUI(name, "lobby");
        ui.CloseUI(name);
        _world.World.Host.RunFrames(1);

        Assert.Equal(Panel, Assert.Single(ui.ls_AllOpenUI).UIname);
        Assert.Equal(1, _world.Root.Transform.ChildCount);
    }

    [Fact]
    public void AddChildPlacesACopyNamedLikeTheTemplateAtTheParentsOrigin()
    {
        var template = new SceneObject("Badge");
        template.Transform.LocalPosition = new Vector3(40, 50, 1);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        template.SetActive(false);

        var copy = CSUIManager.AddChild(_world.RootUp, template)!;

        Assert.Equal("Badge", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Same(_world.RootUp.Transform, copy.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        Assert.Null(CSUIManager.AddChild(_world.RootUp, (SceneObject?)null));
    }

    [Fact]
    public void TheMaskIsAFirstChildOrTheObjectsOwnImageAndSwallowsTouches()
    {
        var dialog = new SceneObject("dialog");
        dialog.AddComponent<RectTransform>().SetParent(_world.RootUp.Transform, false);
        new SceneObject("content").AddComponent<RectTransform>().SetParent(dialog.Transform, false);
        var clicks = 0;

        var mask = CSUIManager.SetUIToMessageMask(dialog, 0.5f, () => clicks++);

        Assert.Equal("mask", mask.SceneObject.Name);
        Assert.Equal(0, mask.Transform.SiblingIndex);
        Assert.Equal(new Color(0, 0, 0, 0.5f), mask.Color);
        Assert.Equal(new Vector2(1080, 1920), mask.RectTransform.SizeDelta);
        mask.GetComponent<Button>()!.Press();
        Assert.Equal(1, clicks);

        var withImage = new SceneObject("plain");
        var own = withImage.AddComponent<Image>();
        Assert.Same(own, CSUIManager.SetUIToMessageMask(withImage));
        Assert.Equal(1f, own.Color.A);
    }

    private static void DestroyNow(Component c) => EngineObject.DestroyImmediate(c);
}
