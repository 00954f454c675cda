using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Tweening;

namespace Marlow.Engine.Tests.Tweening;

public sealed class PathTweenTests : EngineTest
{
    public PathTweenTests()
        : base(0.1f)
    {
    }

    private static Transform At(float x, float y)
    {
        var t = new SceneObject("mover").Transform;
        t.Position = new Vector3(x, y, 0);
        return t;
    }

    [Fact]
    public void A_linear_path_goes_from_the_start_through_each_point_at_an_even_speed()
    {
        var mover = At(0, 0);
        var done = 0;
        var path = Tweens.Path(mover, [new Vector3(10, 0, 0), new Vector3(10, 30, 0)], 2f).SetEase(Ease.Linear).OnComplete(() => done++);

        Host.RunFrames(5); // a quarter of the 40 units: 10 along, the first corner
        Approx.Equal(new Vector3(10, 0, 0), mover.Position);
        Assert.Equal(40f, ((PathTween)path).Length, 3);

        Host.RunFrames(5);
        Approx.Equal(new Vector3(10, 10, 0), mover.Position);
        Host.RunFrames(10);
        Approx.Equal(new Vector3(10, 30, 0), mover.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_points_and_bends_smoothly()
    {
        var mover = At(0, 0);
        Vector3[] points = [new Vector3(5, 5, 0), new Vector3(10, 0, 0)];
        var path = (PathTween)Tweens.Path(mover, points, 1f, PathType.CatmullRom, PathMode.Ignore, 10).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        path.OnUpdate(() => seen.Add(mover.Position));
        Host.RunFrames(10);

        // Symmetric path: the middle of its length is the middle point.
        Approx.Equal(new Vector3(5, 5, 0), path.PointAt(0.5f), 1e-3f);
        Approx.Equal(new Vector3(10, 0, 0), mover.Position);

        // Longer than the two straight legs' chord but not wildly: it curves, it does not cut corners.
        Assert.InRange(path.Length, 14.2f, 16f);
        Assert.Contains(seen, p => p.Y > 3f && p.X is > 1f and < 4f);
        Assert.True(seen.Max(p => p.Y) <= 5.5f);
    }

    [Fact]
    public void Orientation_follows_the_path_in_3d_and_in_the_2d_side_view_when_asked()
    {
        var full = At(0, 0);
        var side = At(0, 0);
        Tweens.Path(full, [new Vector3(0, 0, 10)], 1f, PathType.Linear, PathMode.Full3D).SetOrientToPath().SetEase(Ease.Linear);
        Tweens.Path(side, [new Vector3(0, 10, 0)], 1f, PathType.Linear, PathMode.Sidescroller2D).SetOrientToPath().SetEase(Ease.Linear);
        Host.RunFrames(3);

        Approx.Equal(new Vector3(0, 0, 1), full.Forward);
        Approx.Equal(new Vector3(0, 1, 0), side.Right);
    }

    [Theory]
    [InlineData(PathMode.Full3D)]
    [InlineData(PathMode.Sidescroller2D)]
    public void Without_being_asked_to_face_the_path_a_moved_object_keeps_its_rotation(PathMode mode)
    {
        // A sprite dashing across its plane must not be turned edge-on to the camera.
        var sprite = At(0, 0);
        Tweens.Path(sprite, [new Vector3(3, 4, 0)], 1f, PathType.Linear, mode).SetEase(Ease.Linear);
        Host.RunFrames(3);

        Assert.True(sprite.Position.X > 0f);
        Approx.Equal(new Vector3(0, 0, 1), sprite.Forward);
        Approx.Equal(new Vector3(1, 0, 0), sprite.Right);
    }

    [Fact]
    public void A_path_needs_points()
    {
        Assert.Throws<ArgumentException>(() => Tweens.Path(At(0, 0), [], 1f));
    }
}
