using Marlow.Engine.Objects;
using Marlow.Shell.Gestures;
using static Marlow.Shell.Gestures.EnumInputDirection;

namespace Marlow.Shell.Tests.Gestures;

/// <summary>
/// The boot component's readers: made with it, the touch reader polled everywhere, the mouse reader on
/// desktops, through scene changes.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class BootGestureTests
{
    [Theory]
    [InlineData("DesktopPlayer", 1)]
    [InlineData("Android", 0)]
    public void The_boot_polls_the_touch_reader_always_and_the_mouse_reader_on_desktops(string platform, int mousePanels)
    {
        using var world = new GestureWorld($$"""
            { "engine": { "platform": "{{platform}}" },
              "shell": { "boot": { "isResUpdate": false }, "input": { "touchSequence": "Down,Up", "mouseSequence": "Up,Up" } } }
            """);
        var boot = new SceneObject("MainGame").AddComponent<MainGame>();
        world.Frame();
        Assert.Equal([Down, Up], boot.touchInput!.CommandList);
        Assert.Equal([Up, Up], boot.mouseInput!.CommandList);

        // The lobby's own scene replaces the start scene; the boot goes on reading gestures in it.
        world.EnterScene("Arena");
        world.EnterScene(GestureReader.SceneName);
        Assert.False(boot.IsDestroyed);

        world.MouseStroke(GestureWorld.Move(270, 150));
        world.MouseStroke(GestureWorld.Move(270, 150));
        Assert.Equal(mousePanels, world.Panels().Length);

        world.TwoFingerStroke(GestureWorld.Move(90, 600));
        world.TwoFingerStroke(GestureWorld.Move(270, 600));
        Assert.Equal(mousePanels + 1, world.Panels().Length);
    }
}
