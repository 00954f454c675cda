/*
 * Checks mesh effects, shader defaults and skeleton playback by sampling pixels from captured
 * frames. The constructor places one white image, and a test adds an effect or material to it,
 * captures a frame, and compares points chosen to lie inside or outside the expected shape.
 * Changing a property and capturing again shows that the drawn result follows it. Object state
 * such as shader properties and the current animation frame is asserted directly where pixels
 * cannot show it.
 */
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.UI;

/// <summary>
/// The UI's mesh effects (shadow, outline, gradient), shaders that give materials their starting values, and
/// the skeleton drawn as a graphic of its own, each seen in the drawn frame: a 400 × 300 screen, a white
/// 100 × 50 image at the centre (x 150..250, y 125..175 from the bottom-left).
/// </summary>
public sealed class MeshEffectAndShaderTests : UITest
{
    /// <summary>
    /// The test framework creates a new instance per test, so each test starts with an unmodified
    /// image.
    /// </summary>
    private readonly Image _image;

    public MeshEffectAndShaderTests()
        : base(400, 300)
    {
        _image = Add<Image>(NewRect("picture", NewCanvas().Transform, 100, 50));
    }

    /// <summary>
    /// The offset of (10, -10) puts the shadow at x 160 to 260 and y 115 to 165. The point (255,
    /// 120) lies in that area but outside the image, so it shows the shadow by itself.
    /// </summary>
    [Fact]
    public void A_shadow_draws_the_mesh_again_under_it_moved_and_coloured()
    {
        var shadow = _image.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(1, 0, 0, 1);
        shadow.EffectDistance = new Vector2(10, -10);

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 200, 150));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 255, 120)); // right of and below the image
        Assert.Equal(RenderColor.Black, PixelAt(frame, 145, 180)); // nothing up and to the left

        _image.Color = new Color(1, 1, 1, 0.5f);
        frame = CaptureFrame();
        // Half of the graphic's alpha over the black background turns 255 into 128.
        Assert.Equal(new RenderColor(128, 0, 0), PixelAt(frame, 255, 120)); // the shadow fades with the graphic
        // Without the graphic's alpha the shadow returns to full red even though the image is
        // still half transparent.
        shadow.UseGraphicAlpha = false;
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 255, 120));
        shadow.Enabled = false;
        Assert.Equal(RenderColor.Black, PixelAt(CaptureFrame(), 255, 120));
    }

    /// <summary>
    /// A distance of 4 widens the image to x 146 to 254 and y 121 to 179. The four sample points
    /// lie in that band, one per side, and x 140 is already beyond it.
    /// </summary>
    [Fact]
    public void An_outline_frames_the_graphic_on_every_side()
    {
        var outline = _image.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 1, 1);
        outline.EffectDistance = new Vector2(4, 4);

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 200, 150));
        foreach (var (x, y) in new[] { (147, 150), (252, 150), (200, 122), (200, 177) })
        {
            Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, x, y));
        }

        Assert.Equal(RenderColor.Black, PixelAt(frame, 140, 150));
    }

    /// <summary>
    /// Samples sit just inside the edges, where a little of the other colour is already mixed in:
    /// about 3 percent at y 126, or roughly 247 instead of 255. The limits of 240 and 15 leave room
    /// for that.
    /// </summary>
    [Fact]
    public void A_gradient_tints_the_mesh_from_its_start_to_its_end_colour()
    {
        var gradient = _image.SceneObject.AddComponent<UIGradient>();
        gradient.StartColor = new Color(1, 0, 0, 1);
        gradient.EndColor = new Color(0, 0, 1, 1);

        var frame = CaptureFrame();
        var bottom = PixelAt(frame, 200, 126);
        var middle = PixelAt(frame, 200, 150);
        var top = PixelAt(frame, 200, 174);
        Assert.True(bottom.R > 240 && bottom.B < 15, bottom.ToString());
        Assert.True(Math.Abs(middle.R - 128) <= 4 && Math.Abs(middle.B - 128) <= 4, middle.ToString());
        Assert.True(top.B > 240 && top.R < 15, top.ToString());

        // The same colours now run from left to right, so the start colour is expected near x 150
        // and the end colour near x 250.
        gradient.Horizontal = true;
        frame = CaptureFrame();
        Assert.True(PixelAt(frame, 152, 150).R > 240 && PixelAt(frame, 248, 150).B > 240);
    }

    [Fact]
    public void A_material_made_with_a_shader_starts_with_its_values_and_draws_by_them()
    {
        _image.Color = new Color(1, 0, 0, 1);
        var gray = Shader.Find("Sprites/Gray")!;
        _image.Material = new Material(gray);
        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(76, 76, 76), PixelAt(frame, 200, 150)); // red's luminance: 0.299 × 255

        Assert.Same(gray, _image.Material.Shader);
        // Nothing here sets the value, so the 1 read back was supplied by the shader when the
        // material was made.
        Assert.Equal((1f, true), (_image.Material.GetFloat("_GrayPhase"), gray.IsSupported));
        Assert.Same(Shader.Default, new Material().Shader);
        // An unknown shader name gives null, whereas an unknown property name further down gives
        // -1, so callers must test for different results.
        Assert.Null(Shader.Find("Custom/Unknown"));
        // The same name must map to the same id on repeated calls, and different names to
        // different ids, or values stored by id would mix.
        Assert.Equal(Shader.PropertyToID("_Glow"), Shader.PropertyToID("_Glow"));
        Assert.NotEqual(Shader.PropertyToID("_Glow"), Shader.PropertyToID("_Shine"));
        Assert.Equal("_FillPhase", gray.GetPropertyName(gray.FindPropertyIndex("_FillPhase")));
        Assert.Equal(-1, gray.FindPropertyIndex("_Glow"));
    }

    [Fact]
    public void A_skeleton_graphic_draws_its_frames_itself_with_its_atlas_material()
    {
        // One red and one green texel become the two animation frames, so the colour of a pixel
        // tells which one is drawn. Point filtering keeps them from mixing.
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        texture.Apply();
        var atlas = new SpriteAtlas("hero", [
            Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "f0"),
            Sprite.Create(texture, new Rect(1, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "f1")]);
        var atlasAsset = new SkeletonAtlasAsset(atlas, new Material(Shader.Find("Sprites/Fill")!));
        var data = atlasAsset.CreateSkeletonData(new SkeletonData("hero", [new BoneData("root")], [new AnimationData("blink", ["f0", "f1"], 30f)]));
        // The image is white and lies at the same spot, so leaving it on could satisfy the white
        // pixel check below without the skeleton being drawn.
        _image.Enabled = false;
        var graphic = Add<SkeletonGraphic>(NewRect("skeleton", NewCanvas("front", 1).Transform, 40, 40));
        graphic.SkeletonData = data;
        graphic.SetAnimation(0, "blink", loop: true);

        var frame = CaptureFrame();
        Assert.Equal("f0", graphic.CurrentFrame);
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 200, 150)); // the atlas material fills it white
        Assert.Same(atlasAsset, data.AtlasAsset);

        // The graphic's own material replaces the filling one from the atlas, which lets the green
        // of the second texel show.
        graphic.Material = new Material();
        frame = CaptureFrame(); // a 60th of a second later: the second frame of a 30-frame second
        Assert.Equal("f1", graphic.CurrentFrame);
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 200, 150));
        graphic.Freeze = true;
        var held = graphic.CurrentFrame;
        CaptureFrame();
        Assert.Equal(held, graphic.CurrentFrame);
    }
}
