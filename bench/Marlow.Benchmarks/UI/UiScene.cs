using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.UI;

namespace Marlow.Benchmarks.UI;

/// <summary>
/// The benchmark's scene: 2 000 sprites (48 × 48 pixels, with alpha) in the world and 1 000 UI elements on
/// a scaled canvas (800 images of 96 × 48, 200 short texts), at fixed random places; and the same elements as
/// raw triangle lists, for the baseline without the engine's layers: each rectangle as a quad, each text as
/// the quads of its glyphs from the atlas the engine's texts use, so both sides draw the same glyphs.
/// </summary>
internal static class UiScene
{
    public const int Sprites = 2000;
    public const int Images = 800;
    public const int Texts = 200;

    /// <summary>Pixels of the texts' glyphs: their font size on a canvas scaled 1:1 to the 720 × 1280 design.</summary>
    private const int TextSize = 18;

    private static string TextOf(int element) => "第" + element + "项 item";

    public static void Build(int width, int height)
    {
        var random = new Random(1234);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var unitsX = camera.OrthographicSize * width / height;
        var spriteSheet = Sprite.Create(Texture(64, opaque: false), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f * height / 10f / 48f);
        for (var i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("sprite " + i);
            obj.Transform.Position = new Vector3((float)(random.NextDouble() * 2 - 1) * unitsX, (float)(random.NextDouble() * 2 - 1) * 5f, 0f);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = spriteSheet;
            renderer.SortingOrder = random.Next(0, 4);
            renderer.Color = new Color(1f, 1f, 1f, 0.9f);
        }

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var panel = Sprite.FromTexture(Texture(32, opaque: true));
        for (var i = 0; i < Images + Texts; i++)
        {
            var obj = new SceneObject("ui " + i);
            var rect = obj.AddComponent<RectTransform>();
            rect.SetParent(canvas.Transform, false);
            rect.SizeDelta = new Vector2(96, 48);
            rect.AnchoredPosition = new Vector2(random.Next(-312, 312), random.Next(-616, 616));
            if (i < Images)
            {
                var image = obj.AddComponent<Image>();
                image.Sprite = panel;
                image.Color = new Color(random.Next(128, 256) / 255f, random.Next(128, 256) / 255f, 1f, 1f);
            }
            else
            {
                var text = obj.AddComponent<Text>();
                text.Value = TextOf(i);
                text.FontSize = TextSize;
            }
        }
    }

    /// <summary>
    /// The same elements as triangle lists with their textures, for drawing straight into a back end; after
    /// <see cref="Build"/>, whose texts put their glyphs into the atlas used here.
    /// </summary>
    public static List<(RenderTexture Texture, RenderVertex[] Vertices)> RawDraws(int width, int height)
    {
        var random = new Random(1234);
        var sprite = RenderTexture.FromRgba(64, 64, Texture(64, opaque: false).GetPixelBytes(), PixelRowOrder.BottomRowFirst, TextureSampling.Bilinear);
        var panel = RenderTexture.FromRgba(32, 32, Texture(32, opaque: true).GetPixelBytes(), PixelRowOrder.BottomRowFirst, TextureSampling.Bilinear);
        var glyphs = Font.Default.Library.GetCache(TextSize);
        var quads = new List<GlyphQuad>();
        var draws = new List<(RenderTexture, RenderVertex[])>();
        for (var i = 0; i < Sprites + Images + Texts; i++)
        {
            var ui = i >= Sprites;
            var (w, h) = ui ? (96f, 48f) : (48f, 48f);
            var rect = new RenderRect(random.Next(0, width - (int)w), random.Next(0, height - (int)h), w, h);
            var list = new List<RenderVertex>();
            var color = new RenderColor(230, 230, 255, 230);
            if (i - Sprites >= Images)
            {
                quads.Clear();
                glyphs.Layout(TextOf(i - Sprites), rect.X, rect.Y, quads);
                foreach (var quad in quads.Where(q => q.IsVisible))
                {
                    quad.AppendVertices(list, color);
                }

                draws.Add((glyphs.Atlas, list.ToArray()));
                continue;
            }

            RenderShapes.AppendQuad(list, rect, color);
            draws.Add((ui ? panel : sprite, list.ToArray()));
        }

        return draws;
    }

    private static Texture2D Texture(int size, bool opaque)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false);
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (x, y) = (i % size, i / size);
            var dx = x - size / 2f;
            var dy = y - size / 2f;
            var alpha = opaque || dx * dx + dy * dy < size * size / 4f ? (byte)255 : (byte)0;
            pixels[i] = new Color32((byte)(x * 255 / size), (byte)(y * 255 / size), 200, alpha);
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
