using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>World guides: drawn through the camera over the world while on, nothing at all while off.</summary>
public sealed class GizmoTests : UITest
{
    private static readonly RenderColor Background = new(0, 0, 0);

    public GizmoTests()
        : base(200, 100)
    {
        // Orthographic size 5 on a 100-pixel-high screen: 10 pixels per unit, the origin at (100, 50).
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    [Fact]
    public void A_wire_box_is_its_outline_in_the_drawers_colour_and_the_colour_is_restored_after_each_drawer()
    {
        Gizmos.Enabled = true;
        Gizmos.AddDrawer(new Drawer(() =>
        {
            Gizmos.Color = Color.Green;
            Gizmos.DrawWireCube(new Vector3(2, 1, 0), new Vector3(4, 2, 1));
        }));
        var colourSeen = Color.Clear;
        Gizmos.AddDrawer(new Drawer(() => colourSeen = Gizmos.Color));

        var frame = CaptureFrame();

        // The box spans x 0..4 and y 0..2 units: pixels 100..140 and 50..70.
        var green = new RenderColor(0, 255, 0);
        Assert.Equal(green, PixelAt(frame, 120, 70));
        Assert.Equal(green, PixelAt(frame, 100, 60));
        Assert.Equal(green, PixelAt(frame, 140, 55));
        Assert.Equal(Background, PixelAt(frame, 120, 60));
        Assert.Equal(Background, PixelAt(frame, 150, 60));
        Assert.Equal(Color.White, colourSeen);
    }

    [Fact]
    public void Off_nothing_is_drawn_or_kept_and_lines_of_a_frame_are_gone_in_the_next()
    {
        Gizmos.AddDrawer(new Drawer(() => Gizmos.DrawLine(new Vector3(-5, 0, 0), new Vector3(5, 0, 0))));
        Gizmos.DrawLine(new Vector3(0, -2, 0), new Vector3(0, 2, 0));

        Assert.Empty(RenderTestKit.Painted(CaptureFrame(), Background));

        Gizmos.Enabled = true;
        var drawerOnly = CaptureFrame();
        Assert.NotEqual(Background, PixelAt(drawerOnly, 80, 50));
        Assert.Equal(Background, PixelAt(drawerOnly, 100, 65));

        // A line from ordinary code shows in the frame it was drawn in only.
        Gizmos.DrawLine(new Vector3(0, -2, 0), new Vector3(0, 2, 0));
        Assert.NotEqual(Background, PixelAt(CaptureFrame(), 100, 65));
        Assert.Equal(Background, PixelAt(CaptureFrame(), 100, 65));
    }

    [Fact]
    public void Guides_lie_over_sprites_and_a_failing_drawer_is_logged_without_stopping_the_others()
    {
        var texture = new Marlow.Engine.Assets.Texture2D(10, 10, Marlow.Engine.Assets.TextureFormat.RGBA32, false);
        texture.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 100).ToArray());
        texture.Apply();
        var sprite = new SceneObject("red").AddComponent<SpriteRenderer>();
        sprite.Sprite = Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
        Gizmos.Enabled = true;
        Gizmos.AddDrawer(new Drawer(() => throw new InvalidOperationException("broken drawer")));
        Gizmos.AddDrawer(new Drawer(() =>
        {
            Gizmos.Color = Color.Yellow;
            Gizmos.DrawLine(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        }));

        var frame = CaptureFrame();

        Assert.Equal(new RenderColor(255, 235, 4), PixelAt(frame, 100, 50));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 100, 53));
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("broken drawer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_that_shows_only_the_ui_layer_draws_no_guides()
    {
        // Orthographic size 2.5 would put the line's end at pixel 180 instead of 140.
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.OrthographicSize = 2.5f;
        ui.CullingMask = 1 << LayerMask.NameToLayer("UI");
        ui.ClearFlags = CameraClearFlags.Nothing;
        ui.Depth = 1;
        Gizmos.Enabled = true;
        Gizmos.AddDrawer(new Drawer(() => Gizmos.DrawLine(new Vector3(0, 1, 0), new Vector3(4, 1, 0))));

        var frame = CaptureFrame();

        Assert.NotEqual(Background, PixelAt(frame, 120, 60));
        Assert.Equal(Background, PixelAt(frame, 160, 60));
        Assert.Equal(Background, PixelAt(frame, 120, 70));

        // With the Default layer in its mask it shows the world, guides included.
        ui.CullingMask = -1;
        Assert.NotEqual(Background, PixelAt(CaptureFrame(), 160, 70));
    }

    private sealed class Drawer(Action draw) : IGizmoDrawer
    {
        public void OnDrawGizmos() => draw();
    }
}
