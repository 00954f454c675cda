using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Player.Automation;

namespace Marlow.Player.Tests.Automation;

[Collection(RunAlone.Name)]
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
        var presser = new ButtonPresser(_backend, ["OK"]);

        for (var frame = 0; frame < 200; frame++)
        {
            _host.RunFrames(1);
            presser.FrameEnded();
        }

        Assert.Equal((expected, 0), (okClicks, otherClicks));
    }

    [Fact]
    public void A_named_object_with_a_collider_is_tapped_where_the_main_camera_shows_it_as_often_as_its_count_says()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().OrthographicSize = 6.4f;
        var slime = Tappable("Slime", new Vector3(3, -4, 0));
        var other = Tappable("Other", new Vector3(-3, 4, 0));
        var presser = new ButtonPresser(_backend, ["Slime:2", "Other:0"]);

        for (var frame = 0; frame < 300; frame++)
        {
            _host.RunFrames(1);
            presser.FrameEnded();
        }

        Assert.Equal((2, 0), (slime.Taps, other.Taps));
    }

    private static TapCounter Tappable(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return obj.AddComponent<TapCounter>();
    }

    private sealed class TapCounter : Behaviour
    {
        public int Taps { get; private set; }

        private void OnMouseDown() => Taps++;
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
