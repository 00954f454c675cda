using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Routines;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Rendering;

public sealed class WorldRenderingTests : UITest
{
    public WorldRenderingTests()
        : base(200, 100)
    {
    }

    private static Camera MainCamera(Color background)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A 10 × 10 sprite of one colour, 10 pixels per unit: one world unit wide.</summary>
    private static Sprite Square(Color32 color)
    {
        var texture = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        texture.SetPixels32(Enumerable.Repeat(color, 100).ToArray());
        texture.Apply();
        return Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
    }

    private static SpriteRenderer Sprite(string name, Sprite sprite, Vector3 position, int order = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    [Fact]
    public void CameraClearsToItsBackgroundAndDrawsSpritesAtTheirWorldPlace()
    {
        MainCamera(new Color(0, 0, 1));
        Sprite("red", Square(new Color32(255, 0, 0, 255)), new Vector3(2, 1, 0));

        var frame = CaptureFrame();

        // Orthographic size 5: 10 pixels per unit, the origin at the centre (100, 50).
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 5, 5));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 120, 60));
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 130, 60));
        Assert.Equal(1, Render.LastSpritesDrawn);
    }

    [Fact]
    public void SortingOrderThenDistanceDecideWhatIsOnTop()
    {
        MainCamera(Color.Black);
        Sprite("front by order", Square(new Color32(0, 255, 0, 255)), new Vector3(0, 0, 5), order: 1);
        Sprite("back", Square(new Color32(255, 0, 0, 255)), new Vector3(0.5f, 0, -5));
        Sprite("nearer", Square(new Color32(0, 0, 255, 255)), new Vector3(-0.5f, 0, -6));
        Sprite("farther", Square(new Color32(255, 255, 0, 255)), new Vector3(-0.5f, 0.5f, 3));

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 100, 50));
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 92, 52));
    }

    [Fact]
    public void FlipColourAndMaterialApplyToSprites()
    {
        MainCamera(Color.Black);
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        texture.Apply();
        var renderer = Sprite("pair", Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 0.2f), Vector3.Zero);
        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 95, 50));

        renderer.FlipX = true;
        renderer.Color = new Color(1, 1, 1, 1);
        renderer.Material.SetFloat(RenderMaterial.FillPhaseProperty, 1f);
        renderer.Material.SetColor(RenderMaterial.FillColorProperty, new Color(0, 0, 1, 1));
        frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 95, 50));

        renderer.Material.SetFloat(RenderMaterial.FillPhaseProperty, 0f);
        frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 95, 50));
    }

    [Fact]
    public void CanvasesDrawOverTheWorld()
    {
        MainCamera(Color.Black);
        Sprite("world", Square(new Color32(255, 0, 0, 255)), Vector3.Zero, order: 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rect = new SceneObject("cover").AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(4, 4);
        rect.SceneObject.AddComponent<Image>().Color = Color.Green;

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 100, 50));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 97, 50));
    }

    private sealed class Shooter : Behaviour
    {
        public Texture2D? Shot { get; private set; }

        public Texture2D? Part { get; private set; }

        public void Take() => StartRoutine(Capture());

        private System.Collections.IEnumerator Capture()
        {
            yield return new WaitForEndOfFrame();
            Shot = ScreenCapture.CaptureScreenshotAsTexture();
            Part = new Texture2D(20, 10, TextureFormat.RGB24, false);
            Part.ReadPixels(new Rect(110, 55, 20, 10), 0, 0);
            Part.Apply();
        }
    }

    [Fact]
    public void ScreenCaptureFromTheEndOfTheFrameSeesWhatWasDrawn()
    {
        MainCamera(new Color(0, 0, 1));
        Sprite("red", Square(new Color32(255, 0, 0, 255)), new Vector3(2, 1, 0));
        var shooter = new SceneObject("shooter").AddComponent<Shooter>();
        shooter.Take();
        Host.RunFrames(1);

        var shot = shooter.Shot!;
        Assert.Equal((200, 100), (shot.Width, shot.Height));
        Assert.Equal(new Color(1, 0, 0, 1), shot.GetPixel(120, 60));
        Assert.Equal(new Color(0, 0, 1, 1), shot.GetPixel(5, 5));

        // The block from (110, 55) read at the origin: x 110..130 covers the sprite's 115..125.
        var part = shooter.Part!;
        Assert.Equal(new Color(0, 0, 1, 1), part.GetPixel(2, 2));
        Assert.Equal(new Color(1, 0, 0, 1), part.GetPixel(10, 5));
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureScreenshotAsTexture());
    }
}
