/*
 * Checks the components that put a skeleton on screen: SkeletonAnimation in the world and
 * SkeletonView on a canvas. Hero supplies one small skeleton whose frames are plain red and green
 * squares, so a single pixel or sprite name tells which frame is showing. World tests place it
 * before a camera with a black background, run frames and read colours from a capture; the canvas
 * test reads the sprite of the image instead. Material property blocks are checked in the same
 * way, by the colour they leave.
 */
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Animation;

/// <summary>The world and UI skeleton components: frames drawn through their renderer or image, tracks, bones, events, property blocks.</summary>
public sealed class SkeletonComponentTests : UITest
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    public SkeletonComponentTests()
        : base(200, 100)
    {
        // The tag marks this as the main camera. It stands back along z, facing the objects at z =
        // 0, so the world origin falls on the centre pixel (100, 50).
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    /// <summary>"idle": frames a (red) then b (green) at 10 frames a second, an event "hit" at 0.1 s; bones root and arm.</summary>
    private static SkeletonDataAsset Hero()
    {
        var a = Square("a", Red);
        var b = Square("b", Green);
        var data = new SkeletonData(
            "hero",
            [new BoneData("root"), new BoneData("arm", 0, x: 3f, rotation: 10f)],
            [new AnimationData("idle", ["a", "b"], 10f, [new EventData("hit", 0.1f, intValue: 4)]), new AnimationData("stand", ["a"], 10f)]);
        // The frame names in the data match the names of the atlas sprites, and that is how a
        // frame finds its picture.
        return new SkeletonDataAsset(data, new SpriteAtlas("hero", [a, b]));
    }

    private static Sprite Square(string name, Color32 color)
    {
        var texture = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        texture.SetPixels32(Enumerable.Repeat(color, 100).ToArray());
        texture.Apply();
        // Ten pixels at 10 per unit make a square one unit wide, and the middle pivot centres it
        // on its object. In the view an x of -5 lands on pixel 50 and 5 on pixel 150, so those
        // pixels hit the middle of a square.
        return Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10, name: name);
    }

    private static SkeletonAnimation WorldSkeleton(float x)
    {
        var obj = new SceneObject("hero");
        obj.Transform.Position = new Vector3(x, 0, 0);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = Hero();
        return skeleton;
    }

    [Fact]
    public void A_world_skeleton_draws_its_frames_through_its_mesh_renderer()
    {
        var skeleton = WorldSkeleton(0);
        // The renderer comes with the skeleton component, since the helper adds none itself.
        Assert.NotNull(skeleton.GetComponent<MeshRenderer>());
        skeleton.SetAnimation(0, "idle", loop: true);

        // The first frame already shows in a capture taken before the host is advanced.
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 100, 50));
        Host.RunFrames(6); // past 0.1 s
        Assert.Equal("b", skeleton.CurrentFrame);
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(CaptureFrame(), 100, 50));
    }

    [Fact]
    public void A_property_block_flashes_or_greys_one_renderer_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("skeleton");
        var hit = WorldSkeleton(-5);
        var other = WorldSkeleton(5);
        hit.MeshRenderer.SharedMaterial = shared;
        other.MeshRenderer.SharedMaterial = shared;
        // "stand" has a single frame, so this skeleton stays red underneath and a change of colour
        // can come only from the property block.
        hit.SetAnimation(0, "stand", true);
        other.SetAnimation(0, "idle", true);
        other.TimeScale = 0f; // held on its first frame, the red one
        var block = new MaterialPropertyBlock();
        // At phase 1 the fill colour replaces the sprite's own, so red turns fully white. The
        // other skeleton shares the material but has no block and stays red.
        block.SetFloat(RenderMaterial.FillPhaseProperty, 1f);
        block.SetColor(RenderMaterial.FillColorProperty, Color.White);
        hit.MeshRenderer.SetPropertyBlock(block);

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 50, 50));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 150, 50));
        Assert.Equal(0f, shared.GetFloat(RenderMaterial.FillPhaseProperty));

        // A block is copied when applied: changing it shows only once applied again.
        block.SetFloat(RenderMaterial.FillPhaseProperty, 0f);
        block.SetFloat(RenderMaterial.GrayPhaseProperty, 1f);
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(CaptureFrame(), 50, 50));
        hit.MeshRenderer.SetPropertyBlock(block);
        var gray = PixelAt(CaptureFrame(), 50, 50); // red's luminance: 0.299 × 255
        Assert.Equal(new RenderColor(76, 76, 76), gray);

        // Reading back fills a block supplied by the caller, and it holds the values applied last.
        var read = new MaterialPropertyBlock();
        hit.MeshRenderer.GetPropertyBlock(read);
        Assert.Equal(1f, read.GetFloat(RenderMaterial.GrayPhaseProperty));
        // Null removes the block, so the renderer returns to the plain look of the shared
        // material.
        hit.MeshRenderer.SetPropertyBlock(null);
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 50, 50));
    }

    [Fact]
    public void A_sprite_renderer_takes_property_blocks_too()
    {
        var obj = new SceneObject("sprite");
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Square("s", Green);
        var block = new MaterialPropertyBlock();
        block.SetFloat(RenderMaterial.FillPhaseProperty, 0.5f);
        block.SetColor(RenderMaterial.FillColorProperty, new Color(0, 0, 1));
        renderer.SetPropertyBlock(block);
        // A phase of 0.5 mixes green and blue equally: 255 / 2 = 127.5 in both channels, rounded
        // to 128.
        Assert.Equal(new RenderColor(0, 128, 128), PixelAt(CaptureFrame(), 100, 50));
    }

    [Fact]
    public void Tracks_clear_time_scales_bones_and_the_set_up_pose()
    {
        var skeleton = WorldSkeleton(0);
        var events = new List<string>();
        // The animation state is available only once skeleton data is assigned, which the helper
        // has already done.
        skeleton.AnimationState!.Event += (entry, e) => events.Add($"{entry.Animation.Name}:{e.Name}:{e.Int}");
        skeleton.SetAnimation(1, "idle", loop: false);
        skeleton.AnimationState.TimeScale = 0.5f;
        Host.RunFrames(6); // 0.1 s of scaled track time is 0.2 s of frames
        Assert.Empty(events);
        // At half speed the event at 0.1 s needs 0.2 s of frames: the first six fall short of it
        // and fourteen in all pass it. Without looping it is heard once.
        Host.RunFrames(8);
        Assert.Equal(["idle:hit:4"], events);

        skeleton.ClearTracks();
        Assert.Null(skeleton.AnimationState.GetCurrent(1));

        var arm = skeleton.FindBone("arm")!;
        arm.Rotation = 90f;
        skeleton.SetToSetupPose();
        // The bone returns to the 10 degrees given in its data, not to zero.
        Assert.Equal(10f, arm.Rotation);
        Assert.Null(skeleton.FindBone("leg"));
    }

    [Fact]
    public void The_ui_skeleton_shows_its_frames_in_its_image()
    {
        var canvas = NewCanvas();
        var rect = NewRect("hero ui", canvas.Transform, 20, 20);
        // The view draws nothing of its own here but sets the sprite of the image on the same
        // object, so the test reads that sprite's name rather than pixels.
        var image = rect.SceneObject.AddComponent<Image>();
        var view = rect.SceneObject.AddComponent<SkeletonView>();
        view.SkeletonData = Hero();
        view.SetAnimation(0, "idle", true);
        Host.RunFrames(1);
        Assert.Equal("a", image.Sprite!.Name);
        Host.RunFrames(6);
        Assert.Equal("b", image.Sprite!.Name);
    }
}
