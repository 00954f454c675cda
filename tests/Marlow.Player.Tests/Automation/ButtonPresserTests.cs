using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Player.Automation;

namespace Marlow.Player.Tests.Automation;

[Collection(PlayerGlobals.Name)]
public sealed class ButtonPresserTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessRenderBackend _backend = new(720, 1280);
    private readonly RenderHost _render;

    public ButtonPresserTests() => _render = RenderHost.Attach(_backend, ownsBackend: true);

    public void Dispose()
    {
        _render.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true, true, 3)]   // on screen: clicked about once a second
    [InlineData(false, true, 0)]  // hidden
    [InlineData(true, false, 0)]  // not interactable
    public void Named_buttons_on_screen_are_clicked_through_the_event_system(bool active, bool interactable, int expected)
    {
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Off the centre and near a corner, so that a click with the axis turned over would miss it.
        var ok = Button("OK", canvas.Transform, new Vector2(-250, 500));
        ok.Interactable = interactable;
        ok.SceneObject.SetActive(active);
        var other = Button("Other", canvas.Transform, new Vector2(250, -500));
        int okClicks = 0, otherClicks = 0;
        ok.OnClick.AddListener(() => okClicks++);
        other.OnClick.AddListener(() => otherClicks++);
        var presser = new ButtonPresser(_backend, _backend, ["OK"]);

        for (var frame = 0; frame < 200; frame++)
        {
            _host.RunFrames(1);
            presser.FrameEnded();
        }

        Assert.Equal((expected, 0), (okClicks, otherClicks));
    }

    private static Button Button(string name, Transform parent, Vector2 position)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(160, 80);
        rect.AnchoredPosition = position;
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }
}
