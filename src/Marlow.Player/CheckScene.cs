/*
 * Assembles a fixed scene that exercises the engine's main drawing paths: a world sprite, two
 * skeletons, and a canvas with images, clipping, text and a button. Build makes the camera and
 * world objects first, then hangs the UI under the rectangle from DesignCanvas, one Child call per
 * element. Pictures come from per-pixel functions passed to Texture, so no image files are needed.
 * Two nested components act after Build has returned: TextureScroll on each update, LetterSpacing
 * when its text's mesh is made.
 */
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;

namespace Marlow.Player;

/// <summary>The render check's scene, built from the engine's components; textures are generated.</summary>
internal static class CheckScene
{
    /// <summary>
    /// The screen size affects only the canvas scaling; world objects keep fixed positions in front
    /// of the camera. Sizes and positions of UI elements are in the 720 × 1280 design's units,
    /// measured from the parent's centre.
    /// </summary>
    public static void Build(int screenWidth, int screenHeight)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = new Color(24 / 255f, 32 / 255f, 48 / 255f, 1f);

        // One texture serves the world sprite, the skeletons' atlas and three UI images, so
        // differences between them come from their materials or property blocks and not from the
        // source picture.
        var picture = Texture(256, Picture, FilterMode.Bilinear);
        var world = new SceneObject("world sprite");
        world.Transform.Position = new Vector3(0, -3.6f, 0);
        world.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        world.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(picture);

        // Two world skeletons drawn through their mesh renderers' property blocks: a hit flash and a grey-out.
        var frames = new SkeletonDataAsset(
            new SkeletonData("check", [new BoneData("root")], [new AnimationData("idle", ["picture"], 10f)]),
            new SpriteAtlas("check", [Sprite.FromTexture(picture, "picture")]));
        // The sprite is named "picture" because the "idle" animation refers to its frame by that
        // name; renaming one means renaming the other.
        Skeleton("flashed skeleton", frames, -1.8f, RenderMaterial.FillPhaseProperty, 0.8f);
        Skeleton("grey skeleton", frames, 1.8f, RenderMaterial.GrayPhaseProperty, 1f);

        var root = DesignCanvas(screenWidth, screenHeight);

        var image = Child<Image>(root, "picture", 256, 256, 0, 394);
        image.Sprite = Sprite.FromTexture(picture);

        var gray = Child<Image>(root, "gray", 120, 120, -140, 141);
        gray.Sprite = image.Sprite;
        // Each effect gets a material of its own. The sprite is shared with the plain picture, so
        // the grey phase has to live on the material to leave the other images in colour.
        gray.Material = new Material("gray");
        gray.Material.SetFloat(RenderMaterial.GrayPhaseProperty, 1f);

        var flash = Child<Image>(root, "flash", 120, 120, 140, 141);
        flash.Sprite = image.Sprite;
        flash.Material = new Material("flash");
        flash.Material.SetFloat(RenderMaterial.FillPhaseProperty, 0.6f);
        flash.Material.SetColor(RenderMaterial.FillColorProperty, new Color(1f, 40 / 255f, 40 / 255f, 1f));

        // A strip wider than its clipping box, its texture scrolling a little every frame.
        var clip = Child<RectMask2D>(root, "clip", 120, 120, 0, 141);
        // The pattern has a period of 32 pixels in both directions, so its copies join without a
        // seam when the texture repeats.
        var stripes = Texture(32, Stripes, FilterMode.Point);
        stripes.WrapMode = Marlow.Engine.Assets.TextureWrapMode.Repeat;
        var strip = Child<RawImage>(clip.RectTransform, "strip", 200, 120, 0, 0);
        strip.Texture = stripes;
        // Four copies across and two down: on the 200 × 120 strip each tile covers 50 × 60 units.
        // Coordinates beyond 1 need the Repeat wrap mode set above. The clip box is 120 wide, so
        // 40 units are cut off at each side.
        strip.UvRect = new Rect(0, 0, 4, 2);
        strip.Color = new Color(1, 1, 1, 200 / 255f);
        // TextureScroll changes this material's offset on each update, so the strip needs its own
        // instance.
        strip.Material = new Material("scroll");
        strip.SceneObject.AddComponent<TextureScroll>();

        var chinese = Child<Text>(root, "chinese", 680, 60, 0, -64);
        chinese.Value = RenderCheck.ChineseLine;
        chinese.FontSize = 40;
        chinese.Alignment = TextAnchor.MiddleCenter;

        var english = Child<Text>(root, "english", 700, 44, 0, -128);
        english.Value = RenderCheck.EnglishLine;
        english.FontSize = 28;
        english.Color = new Color(200 / 255f, 220 / 255f, 1f, 1f);
        english.Alignment = TextAnchor.MiddleCenter;
        // Overflow keeps the line from wrapping at 700 units. LetterSpacing numbers the characters
        // as a single row, so a wrapped line would be shifted wrongly.
        english.HorizontalOverflow = Text.HorizontalWrapMode.Overflow;
        english.SceneObject.AddComponent<LetterSpacing>().Spacing = 1.5f;

        // The button: a shadow, a rounded body (nine-sliced) and its label.
        var rounded = Sprite.Create(Texture(64, Rounded, FilterMode.Bilinear), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, border: new Vector4(28, 28, 28, 28));
        // Made before the body so that it is the earlier sibling and lies beneath it, 4 units to
        // the right and 6 lower.
        var shadow = Child<Image>(root, "shadow", 300, 90, 4, -301);
        shadow.Sprite = rounded;
        // Slicing keeps the 28-pixel borders unstretched and stretches only the 8 pixels between
        // them (64 - 2 × 28), so the corners stay round at 300 × 90.
        shadow.Type = Image.ImageType.Sliced;
        shadow.Color = new Color(0, 0, 0, 110 / 255f);
        shadow.RaycastTarget = false;
        var body = Child<Image>(root, "btn_ok", 300, 90, 0, -295);
        body.Sprite = rounded;
        body.Type = Image.ImageType.Sliced;
        body.Color = new Color(46 / 255f, 160 / 255f, 90 / 255f, 1f);
        body.SceneObject.AddComponent<Button>();
        var label = Child<Text>(body.RectTransform, "text_ok", 300, 90, 0, 0);
        label.Value = RenderCheck.ButtonLabel;
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole button, so it must not take the pointer hits meant for the
        // body, which carries the Button.
        label.RaycastTarget = false;
    }

    /// <summary>A canvas scaled from the design's 720 × 1280 as the boot scales it; its rectangle.</summary>
    internal static RectTransform DesignCanvas(int screenWidth, int screenHeight)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Both divisions below are on integers. A 1920 × 1080 screen gives 2 > 0 and fits the
        // height; 1080 × 1920 gives 1 > 1, which is false, and fits the width. Dividing as floats
        // would change the choice for screens only slightly wider than the design.
        scaler.ReferenceResolution = new Vector2(720, 1280);

        // The boot rule: fit the height when the width holds more whole reference widths than the height heights.
        scaler.MatchWidthOrHeight = screenWidth / 720 > screenHeight / 1280 ? 1f : 0f;
        return canvas.RectTransform;
    }

    /// <summary>
    /// Makes one looping skeleton whose effect is set through a property block. Both skeletons
    /// share the same data asset, so the block is what gives each its own value; property names the
    /// phase to set.
    /// </summary>
    private static void Skeleton(string name, SkeletonDataAsset data, float x, string property, float value)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, -3.6f, 0);
        obj.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1f);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = data;
        skeleton.SetAnimation(0, "idle", true);
        var block = new MaterialPropertyBlock();
        block.SetFloat(property, value);
        block.SetColor(RenderMaterial.FillColorProperty, new Color(1f, 1f, 1f, 1f));
        skeleton.MeshRenderer.SetPropertyBlock(block);
    }

    /// <summary>A UI object under <paramref name="parent"/> with a component: its rectangle's size and its position from the parent's centre.</summary>
    internal static T Child<T>(RectTransform parent, string name, float width, float height, float x, float y) where T : Component
    {
        // The order matters: the rectangle is attached to its parent without keeping its world
        // placement, then sized and placed, and the requested component comes last, so it finds
        // its parent and rectangle already in place.
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    /// <summary>A square texture from a function of (x, y counted from the top).</summary>
    internal static Texture2D Texture(int size, Func<int, int, int, Color32> pixel, FilterMode filter)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { FilterMode = filter };
        var colors = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Flips the rows, since the array starts with the bottom row while the pixel
                // function counts y from the top. With size 256, pixel (0, 0) goes to index 255 ×
                // 256 = 65280, the start of the last row.
                colors[(size - 1 - y) * size + x] = pixel(x, y, size);
            }
        }

        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Red grows to the right and green downwards, so a mirrored or flipped picture is easy to
    /// spot. Blue alternates between 220 and 60 in rings 16 pixels wide around the centre. At size
    /// 256 the gradients end at 255 × 255 / 256 = 254, which fits a byte.
    /// </summary>
    internal static Color32 Picture(int x, int y, int size)
    {
        var dx = x - size / 2f;
        var dy = y - size / 2f;
        var ring = ((int)(MathF.Sqrt(dx * dx + dy * dy) / 16f) & 1) == 0;
        return new Color32((byte)(x * 255 / size), (byte)(y * 255 / size), ring ? (byte)220 : (byte)60, 255);
    }

    private static Color32 Stripes(int x, int y, int size) =>
        (x + y) % size < size / 2 ? new Color32(250, 200, 40, 255) : new Color32(40, 40, 90, 255);

    private static Color32 Rounded(int x, int y, int size)
    {
        const float radius = 28f;
        // Finds the nearest point of the inner square, 28 to 36 at size 64. The distance to it is
        // what rounds the corners: pixel (0, 32) is 27.5 away and opaque, while pixel (0, 0) is
        // about 38.9 away and clear.
        var cx = Math.Clamp(x + 0.5f, radius, size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, size - radius);
        var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        // The edge fades over one pixel, from full at a distance of 27.5 to nothing at 28.5, which
        // smooths the curve.
        var alpha = Math.Clamp(radius + 0.5f - d, 0f, 1f);
        return new Color32(255, 255, 255, (byte)(alpha * 255));
    }

    /// <summary>Moves its graphic's texture a little every frame (a scrolling background).</summary>
    private sealed class TextureScroll : Behaviour
    {
        protected override void Update()
        {
            // Needs a Graphic on the same object. The step is per update and not per second, so
            // the offset depends on how many updates ran, not on their timing; 50 of them move the
            // texture by one whole width.
            var material = GetComponent<Graphic>()!.Material;
            material.MainTextureOffset += new Vector2(0.02f, 0f);
        }
    }

    /// <summary>Spreads the characters of its text apart (through the mesh-modification hook).</summary>
    private sealed class LetterSpacing : BaseMeshEffect
    {
        private readonly List<UIVertex> _stream = [];

        public float Spacing { get; set; }

        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(_stream);
            // Each character takes six vertices, two triangles, so i / 6 below is the character's
            // index.
            var count = _stream.Count / 6;
            // Half of the added width goes to the left, which keeps the line centred. Five
            // characters at 1.5 start at -3 and move by -3, -1.5, 0, 1.5 and 3.
            var shift = -Spacing * (count - 1) / 2f;
            for (var i = 0; i < _stream.Count; i++)
            {
                var v = _stream[i];
                v.Position.X += shift + Spacing * (i / 6);
                _stream[i] = v;
            }

            // Without clearing, the unshifted characters would stay in the mesh beside the shifted
            // ones.
            vh.Clear();
            vh.AddUIVertexTriangleStream(_stream);
        }
    }
}
