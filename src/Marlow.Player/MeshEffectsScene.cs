using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;
using Marlow.Shell.Widgets;

namespace Marlow.Player;

/// <summary>
/// The render check's mesh and screen effects scene ("mesh-effects"): the main camera's vignette at full strength over a world of coloured
/// tiles, a picture beside its mirror images (left to right, and both ways), and a line of text beside the same
/// line with letter spacing. Built from the engine's and the shell's components, in design pixels (720 × 1280,
/// positions from the centre, y up).
/// </summary>
internal static class MeshEffectsScene
{
    /// <summary>The camera's background, where nothing else is drawn.</summary>
    internal static readonly Color32 Background = new(70, 110, 150, 255);

    /// <summary>The mirrored pictures' size and centres: plain, flipped left to right, flipped both ways.</summary>
    internal static readonly Vector2 PictureSize = new(200, 120);

    internal static readonly Vector2 PlainAt = new(-150, 330);
    internal static readonly Vector2 FlippedAt = new(150, 330);
    internal static readonly Vector2 BothAt = new(150, 160);

    /// <summary>The two lines of text: their rectangles' centres, the text, its size and the spacing of the second.</summary>
    internal const string Line = "SPACING";
    internal const int LineSize = 44;
    internal const float Spacing = 14f;
    internal static readonly Vector2 LineSizeDelta = new(640, 70);
    internal static readonly Vector2 PlainLineAt = new(0, -20);
    internal static readonly Vector2 SpacedLineAt = new(0, -110);

    public static void Build(int screenWidth, int screenHeight)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Background;
        camera.SceneObject.AddComponent<VignetteEffect>().Intensity = 1f;

        // A row of tiles low in the world, darkening towards the corners with the rest of the camera's picture.
        var tile = Sprite.FromTexture(Texture(16, 16, (x, y) => new Color32(255, 255, 255, 255)));
        for (var i = 0; i < 6; i++)
        {
            var obj = new SceneObject("tile " + i);
            obj.Transform.Position = new Vector3(-2.5f + i, -3.2f, 0);
            obj.Transform.LocalScale = new Vector3(5f, 5f, 1f);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = tile;
            renderer.Color = Color.Lerp(new Color(0.95f, 0.75f, 0.2f, 1f), new Color(0.3f, 0.85f, 0.45f, 1f), i / 5f);
        }

        var root = CheckScene.DesignCanvas(screenWidth, screenHeight);

        var picture = Sprite.FromTexture(Texture((int)PictureSize.X, (int)PictureSize.Y, Picture));
        Child<Image>(root, "plain picture", PictureSize, PlainAt).Sprite = picture;
        var flipped = Child<ImageFlip>(root, "flipped picture", PictureSize, FlippedAt);
        flipped.Sprite = picture;
        flipped.FlipHorizontal = true;
        var both = Child<ImageFlip>(root, "upside-down picture", PictureSize, BothAt);
        both.Sprite = picture;
        both.FlipHorizontal = true;
        both.FlipVertical = true;

        Label(root, "plain line", PlainLineAt);
        Label(root, "spaced line", SpacedLineAt).SceneObject.AddComponent<TextSpacing>().Spacing = Spacing;
    }

    private static Text Label(RectTransform root, string name, Vector2 at)
    {
        var text = Child<Text>(root, name, LineSizeDelta, at);
        text.Value = Line;
        text.FontSize = LineSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
        return text;
    }

    private static T Child<T>(RectTransform parent, string name, Vector2 size, Vector2 at) where T : Component =>
        CheckScene.Child<T>(parent, name, size.X, size.Y, at.X, at.Y);

    /// <summary>A texture from a function of (x, y counted from the top).</summary>
    private static Texture2D Texture(int width, int height, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var colors = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                colors[((height - 1 - y) * width) + x] = pixel(x, y);
            }
        }

        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>Red on the left to blue on the right, darker towards the bottom, a white block near the top-left corner.</summary>
    private static Color32 Picture(int x, int y)
    {
        if (x is >= 16 and < 56 && y is >= 14 and < 44)
        {
            return new Color32(255, 255, 255, 255);
        }

        var across = x * 255 / ((int)PictureSize.X - 1);
        var shade = 255 - (y * 140 / ((int)PictureSize.Y - 1));
        return new Color32((byte)((255 - across) * shade / 255), 40, (byte)(across * shade / 255), 255);
    }
}
