using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tests.Fixtures;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>Line geometry in the line's own units, and lines as drawn on a 200 × 100 screen at 10 pixels per unit.</summary>
public sealed class LineRendererTests : UITest
{
    private static readonly RenderColor Background = new(0, 0, 0);

    public LineRendererTests()
        : base(200, 100)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    private static LineRenderer Line(float width, params Vector3[] points)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.StartWidth = width;
        line.EndWidth = width;
        return line;
    }

    private static List<LineVertex> Mesh(LineRenderer line)
    {
        var triangles = new List<LineVertex>();
        line.BuildMesh(triangles);
        return triangles;
    }

    private static HashSet<(float, float)> Corners(IEnumerable<LineVertex> vertices) =>
        vertices.Select(v => (MathF.Round(v.Position.X, 3), MathF.Round(v.Position.Y, 3))).ToHashSet();

    public static TheoryData<Vector3[], bool, int, (float, float)[]> Shapes => new()
    {
        // points, loop, vertices, corners expected among the vertices (width 1)
        { [new(0, 0), new(4, 0)], false, 6, [(0, 0.5f), (0, -0.5f), (4, 0.5f), (4, -0.5f)] },
        { [new(0, 0), new(2, 0), new(2, 2)], false, 12, [(0, 0.5f), (1.5f, 0.5f), (2.5f, -0.5f), (1.5f, 2), (2.5f, 2)] },
        { [new(0, 0), new(2, 0), new(0, 0.2f)], false, 18, [(2, 0.5f), (2, -0.5f)] },
        { [new(0, 0), new(2, 0), new(2, 2), new(0, 2)], true, 24, [(0.5f, 0.5f), (-0.5f, -0.5f), (1.5f, 0.5f), (2.5f, -0.5f), (1.5f, 1.5f), (0.5f, 1.5f)] },
        { [new(1, 1)], false, 0, [] },
        { [new(1, 1), new(1, 1)], false, 0, [] },
        { [new(0, 0), new(1, 0)], true, 6, [(0, 0.5f), (1, -0.5f)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PointsBecomeQuadsWithMitredOrBevelledCorners(Vector3[] points, bool loop, int vertices, (float, float)[] corners)
    {
        var line = Line(1f, points);
        line.Loop = loop;

        var mesh = Mesh(line);

        Assert.Equal(vertices, mesh.Count);
        Assert.Superset(corners.ToHashSet(), Corners(mesh));
    }

    [Fact]
    public void TheWidthAndTheTextureRunAlongTheLength()
    {
        var line = Line(2f, new(0, 0), new(2, 0), new(10, 0));
        line.EndWidth = 0f;
        line.WidthMultiplier = 3f;
        var mesh = Mesh(line);

        // A fifth of the way the width is 0.8 of 2, times 3.
        Assert.Contains(mesh, v => v.Position == new Vector3(2, 2.4f, 0) && MathF.Abs(v.T - 0.2f) < 1e-5f && MathF.Abs(v.U - 0.2f) < 1e-5f && v.V == 0f);
        Assert.Contains(mesh, v => v.Position == new Vector3(2, -2.4f, 0) && v.V == 1f);
        Assert.Contains(mesh, v => v.Position == new Vector3(10, 0, 0) && v.T == 1f);

        line.TextureMode = LineTextureMode.Tile;
        Assert.Contains(Mesh(line), v => v.Position.X == 10f && MathF.Abs(v.U - 10f / 3f) < 1e-4f);
    }

    [Fact]
    public void TheWidthCurveShapesTheLineAndTheEndWidthsReshapeIt()
    {
        var line = Line(1f, new(0, 0), new(5, 0), new(10, 0));
        line.WidthCurve = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(0.5f, 3f), new Keyframe(1f, 0.5f));
        var mesh = Mesh(line);
        Assert.Contains(mesh, v => v.Position == new Vector3(5, 1.5f, 0));
        Assert.Contains(mesh, v => v.Position == new Vector3(10, -0.25f, 0));

        // With three keys the end width moves only the last key; with two it makes a straight line.
        line.EndWidth = 1f;
        Assert.Equal((0.5f, 3f, 1f), (line.WidthAt(0f), line.WidthAt(0.5f), line.WidthAt(1f)));
        line.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
        line.StartWidth = 3f;
        Assert.Equal(2f, line.WidthAt(0.5f), 4);
    }

    [Fact]
    public void RoundCornersAndCapsStayWithinHalfTheWidthOfThePath()
    {
        var line = Line(1f, new(0, 0), new(3, 0), new(3, 3));
        line.NumCornerVertices = 4;
        line.NumCapVertices = 5;
        var mesh = Mesh(line);

        Assert.Equal(6 * (2 + 5) + 2 * 3 * 6, mesh.Count);
        Assert.Contains(mesh, v => MathF.Abs(v.Position.X + 0.5f) < 1e-4f && MathF.Abs(v.Position.Y) < 1e-4f);
        Assert.Contains(mesh, v => MathF.Abs(v.Position.Y - 3.5f) < 1e-4f);
        Assert.All(mesh, v => Assert.True(
            DistanceToPath(v.Position, [new(0, 0), new(3, 0), new(3, 3)]) <= 0.5f + 1e-4f,
            $"{v.Position} is off the line"));
        Assert.Contains(mesh, v => MathF.Abs((v.Position - new Vector3(3, 0)).Magnitude - 0.5f) < 1e-4f && v.Position.X > 3f && v.Position.Y < 0f);
    }

    private static float DistanceToPath(Vector3 p, Vector3[] path)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            var t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / ab.SqrMagnitude);
            best = MathF.Min(best, (a + ab * t - p).Magnitude);
        }

        return best;
    }

    [Fact]
    public void TheColourFollowsTheGradientAlongTheDrawnLine()
    {
        var line = Line(2f, new(-8, 0), new(8, 0));
        line.ColorGradient = new Gradient(Color.Red, Color.Blue);

        var frame = CaptureFrame();

        RenderTestKit.AssertClose(new RenderColor(255, 0, 0), PixelAt(frame, 20, 50), tolerance: 3);
        RenderTestKit.AssertClose(new RenderColor(128, 0, 127), PixelAt(frame, 100, 50), tolerance: 3);
        RenderTestKit.AssertClose(new RenderColor(0, 0, 255), PixelAt(frame, 179, 50), tolerance: 3);
        Assert.Equal(Background, PixelAt(frame, 100, 61));
        Assert.Equal(Background, PixelAt(frame, 10, 50));
        Assert.True(line.IsVisible);
    }

    [Fact]
    public void ALoopIsHollowAndALocalLineFollowsItsObject()
    {
        var loop = Line(0.5f, new(-2, -2), new(2, -2), new(2, 2), new(-2, 2));
        loop.Loop = true;
        loop.UseWorldSpace = false;
        loop.Transform.Position = new Vector3(4, 0, 0);

        var frame = CaptureFrame();

        Assert.Equal(Background, PixelAt(frame, 140, 50));
        Assert.NotEqual(Background, PixelAt(frame, 120, 50));
        Assert.NotEqual(Background, PixelAt(frame, 160, 50));
        Assert.NotEqual(Background, PixelAt(frame, 140, 70));
        Assert.NotEqual(Background, PixelAt(frame, 140, 30));
        Assert.Equal(Background, PixelAt(frame, 80, 50));
        Approx.Equal(new Vector3(4, 0, 0), loop.Bounds.Center);
        Approx.Equal(new Vector3(4.5f, 4.5f, 0), loop.Bounds.Size);
    }

    [Fact]
    public void LinesSortWithSpritesByOrder()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        texture.SetPixels32([new Color32(0, 255, 0, 255)]);
        texture.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.25f);
        var line = Line(1f, new(-3, 0), new(3, 0));
        line.StartColor = Color.Red;
        line.EndColor = Color.Red;

        line.SortingOrder = 1;
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 100, 50));

        line.SortingOrder = -1;
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(CaptureFrame(), 100, 50));
    }

    [Fact]
    public void PositionsAreCheckedAndCopied()
    {
        var line = Line(1f, new(0, 0), new(1, 0));
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(5, 5, 0));
        Assert.Equal(new Vector3(5, 5, 0), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));

        var copy = new Vector3[2];
        Assert.Equal(3, line.GetPositions(copy));
        Assert.Equal(new Vector3(1, 0, 0), copy[1]);
    }
}
