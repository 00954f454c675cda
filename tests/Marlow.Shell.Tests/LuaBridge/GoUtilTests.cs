/*
 * Tests the helpers that scripts use on skeletons, materials and scene objects: GoUtil,
 * SkeletonUtil, Util, GameHelpUtil and EngineObjectExtention. Skeleton builds a small animated
 * object and Block reads back the renderer's fill and gray values. Time moves only through
 * _world.Host.RunFrames, so a test starts a tween or an animation, runs a known number of frames
 * and compares exact values. Destruction also waits for a frame to end.
 */
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Storage;
using Marlow.Engine.Tweening;
using Marlow.Engine.UI;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The scene-object, material and skeleton helpers on a headless world (frames of 1/60 s).</summary>
[Collection(RunAlone.Name)]
public sealed class GoUtilTests : IDisposable
{
    private readonly ShellWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The "attack" animation lasts 0.5 s and carries a "hit" event at 0.05 s, which is frame 3 at
    /// 60 frames per second.
    /// </summary>
    private static SkeletonAnimation Skeleton()
    {
        var data = new SkeletonData("hero", [new BoneData("root"), new BoneData("arm", 0), new BoneData("hand", 1)],
            [new AnimationData("idle", [], 10f), new AnimationData("attack", [], 10f, [new EventData("hit", 0.05f)], duration: 0.5f)]);
        var skeleton = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = new SkeletonDataAsset(data, null);
        return skeleton;
    }

    /// <summary>
    /// Reads into a fresh block, so the values come from the renderer and not from an object the
    /// test changed itself.
    /// </summary>
    private static (float Fill, float Gray, Color Color) Block(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return (block.GetFloat(RenderMaterial.FillPhaseProperty), block.GetFloat(RenderMaterial.GrayPhaseProperty), block.GetColor(RenderMaterial.FillColorProperty));
    }

    [Fact]
    public void A_hit_flash_fills_at_once_fades_over_a_tenth_of_a_second_and_drops_earlier_block_values()
    {
        var skeleton = Skeleton();
        // An unrelated value is placed on the renderer first. The flash replaces the whole block
        // instead of merging into it, so "_Custom" must be gone afterwards.
        var earlier = new MaterialPropertyBlock();
        earlier.SetFloat("_Custom", 3f);
        skeleton.MeshRenderer.SetPropertyBlock(earlier);
        var red = new Color(1, 0, 0);

        var flash = GoUtil.ChangeSkeletonMaterial(skeleton, red, gray: true);
        Assert.Equal((1f, 1f, red), Block(skeleton.MeshRenderer));
        var read = new MaterialPropertyBlock();
        skeleton.MeshRenderer.GetPropertyBlock(read);
        Assert.False(read.HasFloat("_Custom"));

        _world.Host.RunFrames(3); // 0.05 s: half way
        Assert.Equal(0.5f, Block(skeleton.MeshRenderer).Fill, 3);
        // Seven frames in total make about 0.117 s, just past the 0.1 s length, so the tween has
        // ended.
        _world.Host.RunFrames(4);
        Assert.True(flash.IsComplete);
        Assert.False(flash.IsActive);

        // The fill ends at 0; the block's colour turned white afterwards is not applied again.
        Assert.Equal((0f, 1f, red), Block(skeleton.MeshRenderer));
        // Kill returns how many tweens it stopped; 0 means that none is left on the object.
        Assert.True(Tweens.Kill(skeleton.SceneObject) == 0);
    }

    /// <summary>
    /// Three frames are 0.05 s, a quarter of the 0.2 s tween. Switching on runs from 0 to 1 and
    /// gives 0.25; switching off runs from 1 to 0 and gives 0.75, even on a skeleton that was never
    /// gray.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.75f)]
    public void Grey_out_tweens_the_gray_phase_or_sets_it_at_once(bool enabled, float quarter)
    {
        var skeleton = Skeleton();
        GoUtil.ChangeGrayMaterial(skeleton, enabled, time: 0.2f);
        _world.Host.RunFrames(3);
        Assert.Equal(quarter, Block(skeleton.MeshRenderer).Gray, 3);
        _world.Host.RunFrames(10);
        Assert.Equal(enabled ? 1f : 0f, Block(skeleton.MeshRenderer).Gray);

        var material = new Material("m");
        // Without a tween there is nothing to hand back, so the result is null and the value is
        // already set.
        Assert.Null(GoUtil.ChangeGrayByMaterial(material, enabled, tween: false));
        Assert.Equal(enabled ? 1f : 0f, material.GetFloat(RenderMaterial.GrayPhaseProperty));
        // The opposite direction is tweened from the value just set; 7 frames cover its 0.1 s.
        GoUtil.ChangeGrayByMaterial(material, !enabled, time: 0.1f);
        _world.Host.RunFrames(7);
        Assert.Equal(enabled ? 0f : 1f, material.GetFloat(RenderMaterial.GrayPhaseProperty));
    }

    [Fact]
    public void Playing_resets_the_pose_clears_tracks_and_sets_the_time_scale_and_bones_come_by_name()
    {
        var skeleton = Skeleton();
        // Leaves old state behind, a second track and a moved arm, so that the next PlayAnim has
        // something to clear.
        skeleton.SetAnimation(1, "idle", true);
        var arm = skeleton.FindBone("arm")!;
        arm.X = 40f;

        var entry = SkeletonUtil.PlayAnim(skeleton, "attack", trackIndex: 0, isLoop: false, timeScale: 2f);
        Assert.Equal(0f, arm.X);
        Assert.Null(skeleton.AnimationState!.GetCurrent(1));
        Assert.Equal("attack", entry!.Animation.Name);
        Assert.False(entry.Loop);
        Assert.Equal(2f, skeleton.AnimationState.TimeScale);

        // With both resets off, the "attack" entry on track 0 must survive while "idle" starts on
        // track 1.
        SkeletonUtil.PlayAnim(skeleton, "idle", 1, clearTracks: false, setToSetupPose: false);
        Assert.NotNull(skeleton.AnimationState.GetCurrent(0));

        // The unknown name "tail" is left out instead of giving a null, and the bones follow the
        // order of the request, not that of the skeleton.
        var bones = SkeletonUtil.FindBoneBySkeletonAnimation(skeleton, ["hand", "tail", "root"]);
        Assert.Equal(["hand", "root"], bones.Select(b => b.Name));
    }

    [Fact]
    public void User_defined_events_of_every_subscribed_ui_skeleton_go_to_the_last_callback()
    {
        // The view borrows the data of a throwaway skeleton, so both views have the same "attack"
        // animation with its "hit" event.
        SkeletonView View()
        {
            var obj = new SceneObject("ui hero");
            obj.AddComponent<RectTransform>();
            obj.AddComponent<Image>();
            var view = obj.AddComponent<SkeletonView>();
            view.SkeletonData = Skeleton().SkeletonData;
            return view;
        }

        var first = View();
        var second = View();
        var heard = new List<string>();
        // The callback is shared by all skeletons and each call replaces it, so only the one given
        // last is heard. Adding first twice must not make its event arrive twice: two views give
        // two lines.
        SkeletonUtil.AddSkeletonEvent(first, (entry, e) => heard.Add("old " + e.Name));
        SkeletonUtil.AddSkeletonEvent(first, (entry, e) => heard.Add("first " + e.Name));
        SkeletonUtil.AddSkeletonEvent(second, (entry, e) => heard.Add($"last {e.Name} {entry.Animation.Name}"));
        SkeletonUtil.PlayAnimByGraphic(first, "attack", isLoop: false);
        SkeletonUtil.PlayAnimByGraphic(second, "attack", isLoop: false);
        // Six frames are 0.1 s, past the event at 0.05 s and well before the animation ends.
        _world.Host.RunFrames(6);

        Assert.Equal(["last hit attack", "last hit attack"], heard);
        // The callback is static and would outlive this test, so it is cleared by hand.
        SkeletonUtil.eventCall = null;
    }

    [Fact]
    public void Scene_object_helpers()
    {
        // The tree is root with children a and sibling, and b below a; b carries the Text.
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var label = b.AddComponent<RectTransform>().SceneObject.AddComponent<Text>();
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        // The cast picks the SceneObject overload, which a bare null would leave open.
        Assert.Null(Util.Child((SceneObject?)null, "a"));
        Assert.Same(sibling, Util.Peer(a, "sibling"));
        Assert.Same(label, Util.Get<Text>(root, "a/b"));
        Assert.Same(label, Util.Get(root.Transform, "a/b", "Text"));
        Assert.Null(Util.Get<Text>(root, "a/missing"));
        // A missing path gives null when the search starts from a scene object, but throws when it
        // starts from a component.
        Assert.Throws<ArgumentException>(() => Util.Get<Text>(label, "missing"));

        // Add replaces an existing component of the type, so b ends with one Text, and it is the
        // new one.
        var fresh = Util.Add<Text>(b)!;
        Assert.NotSame(label, fresh);
        Assert.Single(b.GetComponents<Text>());
        Assert.Null(Util.Add<Text>((SceneObject?)null));

        GameHelpUtil.SetParent(sibling, b);
        Assert.Same(b.Transform, sibling.Transform.Parent);
        Assert.Equal(Vector3.Zero, sibling.Transform.LocalPosition);

        // By now sibling hangs below b, so a is root's one remaining child. Destruction takes
        // effect at the end of the frame, which is why a is still alive on the next line.
        Util.ClearChild(root.Transform);
        Assert.False(a.IsDestroyed); // at the end of the frame
        _world.Host.RunFrames(1);
        Assert.True(a.IsDestroyed);
        // The variable a still holds a reference; IsNull treats a destroyed object like null.
        Assert.True(EngineObjectExtention.IsNull(a));
        Assert.True(EngineObjectExtention.IsNull(null));
        Assert.False(EngineObjectExtention.IsNull(root));

        Assert.Null(Util.InstantiateObject(null));
        Assert.Contains(_world.Lines(Engine.Diagnostics.LogLevel.Error), l => l.StartsWith("InstantiateObject:"));
        // "hero_flash" at index 1 wins over the exact "flash" at index 2: a partial match is
        // enough and the first one counts. No match gives -1.
        Assert.Equal(1, Util.FindMaterial([new Material("plain"), new Material("hero_flash"), new Material("flash")], "flash"));
        Assert.Equal(-1, Util.FindMaterial([new Material("plain")], "flash"));
        // A turn of 90 degrees takes the X direction to the Y direction.
        Assert.True(new Vector3(0, 1, 0) == GoUtil.SetRot(90f, new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Errors_caught_for_the_caller_and_the_first_start_flag()
    {
        Exception? caught = null;
        object? seen = null;
        // The last argument is passed to the action. When the action throws, the exception goes to
        // the second delegate and does not reach the caller.
        Util.TryFunctionCatch(p => seen = p, e => caught = e, 42);
        Assert.Equal(42, seen);
        Util.TryFunctionCatch(_ => throw new InvalidOperationException("boom"), e => caught = e, null);
        Assert.Equal("boom", caught!.Message);

        // Despite its name the call returns normally; the message goes to the error log.
        Util.ThrowLuaException("script says no");
        Assert.Contains("script says no", _world.Lines(Engine.Diagnostics.LogLevel.Error));

        // The answer depends on a stored preference: true while the key is unset, false once it
        // holds "1".
        Assert.True(Util.FirstSkipNetLoading());
        Preferences.SetString(ResUpdateManager.FirstUnZipKey, "1");
        Assert.False(Util.FirstSkipNetLoading());
    }
}
