using System.Text;
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Animation;

/// <summary>
/// Meshes bent by skeleton bones: the vertices' positions worked out by hand, and the mesh as drawn on a
/// 200 × 100 screen at 10 pixels per unit with the world's origin at pixel (100, 50) from the bottom-left.
/// The skeleton: "root" at the origin and "arm" at (50, 0) under it; 20 skeleton pixels to a unit.
/// </summary>
public sealed class SkinnedMeshRendererTests : UITest
{
    private readonly SkeletonAnimation _skeleton;
    private readonly SkinnedMeshRenderer _renderer;

    public SkinnedMeshRendererTests()
        : base(200, 100)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
        var data = new SkeletonData("arm", [new BoneData("root"), new BoneData("arm", 0, 50f, 0f)], []);
        var body = new SceneObject("body");
        _skeleton = body.AddComponent<SkeletonAnimation>();
        _skeleton.SkeletonData = new SkeletonDataAsset(data, null);
        _renderer = body.AddComponent<SkinnedMeshRenderer>();
        _renderer.PixelsPerUnit = 20f;
        _renderer.SharedMesh = Strip();
    }

    /// <summary>A 100 × 40 strip of two squares: the left one and the middle edge on the root, the right edge on the arm.</summary>
    private static Mesh Strip() => new("strip")
    {
        Vertices = [new(0, 0), new(50, 0), new(100, 0), new(100, 40), new(50, 40), new(0, 40)],
        Triangles = [0, 1, 4, 4, 5, 0, 1, 2, 3, 3, 4, 1],
        BoneNames = ["root", "arm"],
        BoneWeights = [BoneWeight.One(0), BoneWeight.One(0), BoneWeight.One(1), BoneWeight.One(1), BoneWeight.One(0), BoneWeight.One(0)],
    };

    private Bone Arm => _skeleton.FindBone("arm")!;

    private static void Near((float X, float Y) expected, Vector2 actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void At_the_set_up_pose_the_mesh_stands_as_authored()
    {
        var bent = _renderer.GetBentVertices();
        Near((5f, 2f), bent[3]);
        Near((2.5f, 0f), bent[1]);
    }

    [Theory]
    // The arm turned a quarter, the arm doubled, the root turned a quarter.
    [InlineData(90f, 1f, 0f, 2.5f, 2.5f, 0.5f, 2.5f)]
    [InlineData(0f, 2f, 0f, 7.5f, 0f, 7.5f, 4f)]
    [InlineData(0f, 1f, 90f, 0f, 5f, -2f, 5f)]
    public void Vertices_follow_the_bones_they_are_weighted_to(float armRotation, float armScale, float rootRotation, float x2, float y2, float x3, float y3)
    {
        Arm.Rotation = armRotation;
        Arm.ScaleX = armScale;
        Arm.ScaleY = armScale;
        _skeleton.FindBone("root")!.Rotation = rootRotation;
        var bent = _renderer.GetBentVertices();
        Near((x2, y2), bent[2]);
        Near((x3, y3), bent[3]);
    }

    [Fact]
    public void A_vertex_shared_by_two_bones_goes_where_the_weights_mix_them()
    {
        var mesh = Strip();
        var weights = mesh.BoneWeights;
        weights[2] = BoneWeight.Two(0, 0.5f, 1, 0.5f);
        mesh.BoneWeights = weights;
        _renderer.SharedMesh = mesh;
        Arm.Rotation = 90f;
        Near(((5f + 2.5f) / 2f, (0f + 2.5f) / 2f), _renderer.GetBentVertices()[2]);
    }

    [Fact]
    public void The_bent_mesh_is_drawn_where_the_bones_put_it()
    {
        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 145, 55)); // the right square, near its far edge
        Assert.Equal(RenderColor.Black, PixelAt(frame, 125, 85));

        Arm.Rotation = 90f; // the right edge swings up above the middle
        frame = CaptureFrame();
        Assert.Equal(RenderColor.Black, PixelAt(frame, 145, 55));
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 122, 70));
        Assert.True(_renderer.IsVisible);
        Assert.Equal(2.5f, _renderer.Bounds.Max.Y, 3); // the arm's end, 50 pixels above the middle

        _renderer.Color = new Color(1, 0, 0, 1);
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 105, 55));
    }

    [Fact]
    public void Without_a_skeleton_the_mesh_is_drawn_as_authored_and_unknown_bones_or_broken_meshes_are_warned_about()
    {
        var loose = new SceneObject("loose").AddComponent<SkinnedMeshRenderer>();
        loose.PixelsPerUnit = 20f;
        loose.SharedMesh = Strip();
        Near((5f, 2f), loose.GetBentVertices()[3]);

        var other = new SkeletonData("other", [new BoneData("root")], []);
        loose.Skeleton = new Skeleton(other);
        Near((5f, 2f), loose.GetBentVertices()[3]); // "arm" is not there: its weights are left out
        Assert.Single(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("has no bone 'arm'"));

        loose.SharedMesh = new Mesh("broken") { Vertices = [Vector3.Zero], Triangles = [0, 1, 2] };
        Assert.Empty(loose.GetBentVertices());
        CaptureFrame();
        CaptureFrame();
        Assert.Single(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("names vertex 1 of 1"));
    }

    [Fact]
    public void Meshes_are_read_from_their_documents_and_templates_bind_renderers_to_skeletons()
    {
        using var source = new MemorySceneSource();
        var mesh = (Mesh)new MeshDecoder().Decode(new AssetData("strip", "meshes/strip.mesh", Encoding.UTF8.GetBytes("""
            { "vertices": [ [0, 0], [100, 0], [100, 40] ], "uv": [ [0, 0], [1, 0], [1, 1] ], "triangles": [ 0, 1, 2 ],
              "bones": [ "root", "arm" ], "weights": [ { "root": 1 }, { "arm": 0.25, "root": 0.75 }, { "arm": 1 } ] }
            """), source));
        Assert.Equal((3, 3, 2), (mesh.VertexCount, mesh.Triangles.Length, mesh.BoneNames.Length));
        Assert.Equal(BoneWeight.Two(1, 0.25f, 0, 0.75f), mesh.BoneWeights[1]);
        source.Assets["meshes/strip"] = mesh;
        source.Assets["arm.skeleton"] = _skeleton.SkeletonData!;

        var copy = SceneObjectTemplate.Read(Encoding.UTF8.GetBytes("""
            { "format": "marlow.template", "version": 1, "root": { "name": "puppet", "id": 1, "components": [
                { "type": "Marlow.Engine.Objects.Transform", "id": 2 },
                { "type": "Marlow.Engine.Animation.Skeletal.SkeletonAnimation", "id": 3, "fields": { "skeletonData": { "asset": "arm.skeleton" } } },
                { "type": "Marlow.Engine.Animation.Skeletal.SkinnedMeshRenderer", "id": 4, "fields": { "mesh": { "asset": "meshes/strip" }, "skeletonSource": { "ref": 3 }, "pixelsPerUnit": 20 } } ] } }
            """), "Prefab/puppet.prefab", source).Instantiate();
        var renderer = copy.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(copy.GetComponent<SkeletonAnimation>(), renderer.SkeletonSource);
        renderer.Skeleton!.FindBone("arm")!.Rotation = 90f;
        Near((0.5f, 2.5f), renderer.GetBentVertices()[2]); // (100, 40) turned about the arm's origin (50, 0)

        Assert.Contains("names bone 'leg'", Assert.Throws<AssetFormatException>(() => new MeshDecoder().Decode(new AssetData("m", "m.mesh",
            Encoding.UTF8.GetBytes("""{ "vertices": [ [0, 0] ], "triangles": [], "bones": [ "root" ], "weights": [ { "leg": 1 } ] }"""), source))).Message);
        Assert.Contains("cannot be drawn", Assert.Throws<AssetFormatException>(() => new MeshDecoder().Decode(new AssetData("m", "m.mesh",
            Encoding.UTF8.GetBytes("""{ "vertices": [ [0, 0] ], "triangles": [ 0, 0 ] }"""), source))).Message);
    }
}
