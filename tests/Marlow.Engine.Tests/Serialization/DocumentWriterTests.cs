/*
 * Checks DocumentWriter mostly by reading its output back through DocumentReader. BuildTree makes
 * a two-object tree that fills nearly every kind of field, and PathOf gives the writer the path of
 * the one known sprite. The same path must be put into the MemorySceneSource before reading, or
 * the sprite reference can't be resolved. Other tests cover references that can't be written, and
 * a scene document that is loaded through SceneManager.
 */
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Serialization;

public class DocumentWriterTests : EngineTest
{
    /// <summary>
    /// One instance serves both writing and reading, so the tests can check identity: the reference
    /// must come back as this very object.
    /// </summary>
    private readonly SpriteLike _sprite = new() { Name = "btn" };

    private SceneObject BuildTree()
    {
        var root = new SceneObject("dialog") { Tag = "UI", Layer = 5 };
        root.Transform.LocalPosition = new Vector3(1.25f, -2, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        // With false the child keeps its local values instead of being adjusted to stay in place
        // under the scaled and rotated root.
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var e = root.AddComponent<Everything>();
        e.Flag = true;
        e.Small = 7;
        // The extremes of long and ulong, and the NaN below, are values that a plain JSON number
        // loses or can't express.
        e.Big = long.MinValue;
        e.Huge = ulong.MaxValue;
        e.Single = 0.1f;
        e.Double = double.NaN;
        e.Text = "中文 \"quoted\"";
        e.Letter = 'q';
        e.Mode = Mode.Done;
        e.Sides = Sides.Left | Sides.Right;
        e.V2 = new Vector2(1, 2);
        e.V4 = new Vector4(1, 2, 3, 4);
        e.Rotation = Quaternion.Euler(10, 20, 30);
        e.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        e.Tint32 = new Color32(1, 2, 3, 4);
        e.Area = new Rect(1, 2, 3, 4);
        // The references cover an object, its transform and the component itself, and further down
        // one nested in an entry and a list with a null in it.
        e.Target = child;
        e.TargetTransform = child.Transform;
        e.Peer = e;
        e.Sprite = _sprite;
        e.Numbers = [3, 1, 2];
        e.Names = ["x", "y"];
        e.Entries = [new Entry { Key = "k", Count = 5, Anchor = root.Transform }];
        e.Targets = [child, null, root];
        e.Range = new MinMax { Min = -1, Max = 1 };
        e.Hidden = 99;
        e.Enabled = false;
        child.AddComponent<Marker>().Value = 12;
        return root;
    }

    /// <summary>
    /// Null means that no path is known. The writer then puts null in place of the reference and
    /// logs a warning.
    /// </summary>
    private string? PathOf(Asset asset) => asset == _sprite ? "Atlas/ui/btn" : null;

    [Fact]
    public void A_written_template_reads_back_with_the_same_values_and_references()
    {
        var original = BuildTree();
        var text = DocumentWriter.WriteTemplate(original, PathOf);
        using var source = new MemorySceneSource();
        source.Assets["Atlas/ui/btn"] = _sprite;

        var root = DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(text), "dialog.prefab", source);

        var a = original.GetComponent<Everything>()!;
        var b = root.GetComponent<Everything>()!;
        var child = root.Transform.GetChild(0).SceneObject;
        Assert.Equal(("dialog", "UI", 5), (root.Name, root.Tag, root.Layer));
        Assert.False(child.ActiveSelf);
        Assert.Equal(original.Transform.LocalPosition, root.Transform.LocalPosition);
        // The transform's rotation is compared approximately, whereas the Rotation field below
        // must match exactly.
        Approx.SameRotation(original.Transform.LocalRotation, root.Transform.LocalRotation);
        Assert.Equal(original.Transform.LocalScale, root.Transform.LocalScale);
        Assert.Equal(
            (a.Flag, a.Small, a.Big, a.Huge, a.Single, a.Text, a.Letter, a.Mode, a.Sides, a.V2, a.V4, a.Tint, a.Tint32, a.Area, a.Hidden),
            (b.Flag, b.Small, b.Big, b.Huge, b.Single, b.Text, b.Letter, b.Mode, b.Sides, b.V2, b.V4, b.Tint, b.Tint32, b.Area, b.Hidden));
        Assert.True(double.IsNaN(b.Double));
        Assert.Equal(a.Rotation, b.Rotation);
        Assert.False(b.Enabled);
        // References must lead into the new tree: the expected child is the one found under the
        // root that was read, not the original.
        Assert.Same(child, b.Target);
        Assert.Same(child.Transform, b.TargetTransform);
        Assert.Same(b, b.Peer);
        Assert.Same(_sprite, b.Sprite);
        Assert.Equal(a.Numbers, b.Numbers);
        Assert.Equal(a.Names, b.Names);
        Assert.Equal([child, null, root], b.Targets);
        Assert.Equal(("k", 5), (b.Entries[0].Key, b.Entries[0].Count));
        Assert.Same(root.Transform, b.Entries[0].Anchor);
        Assert.Equal(a.Range, b.Range);
        Assert.Equal(12, child.GetComponent<Marker>()!.Value);
        AssertNoProblems();
    }

    /// <summary>
    /// Comparing text catches what the value checks above don't look at, such as key order, ids and
    /// number formatting, which must not change from one round to the next.
    /// </summary>
    [Fact]
    public void Writing_what_was_read_gives_the_same_document()
    {
        var first = DocumentWriter.WriteTemplate(BuildTree(), PathOf);
        using var source = new MemorySceneSource();
        source.Assets["Atlas/ui/btn"] = _sprite;
        var read = DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(first), "dialog.prefab", source);

        var second = DocumentWriter.WriteTemplate(read, PathOf);

        Assert.Equal(first, second);
    }

    [Fact]
    public void References_leaving_the_written_tree_and_assets_without_a_path_become_null_with_a_warning()
    {
        // This object is never attached to root, so the written document has no id that could
        // stand for it.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var e = root.AddComponent<Everything>();
        e.Target = outside;
        e.Sprite = new SpriteLike { Name = "lost" };

        // No path function is passed, so no asset has a known path here.
        var text = DocumentWriter.WriteTemplate(root);

        Assert.Contains("\"Target\": null", text);
        Assert.Contains("\"Sprite\": null", text);
        Assert.Contains(Logged, l => l.Message.Contains("\"outside\" is outside the written objects"));
        Assert.Contains(Logged, l => l.Message.Contains("no path is known for the SpriteLike \"lost\""));
    }

    [Fact]
    public void A_written_scene_opens_with_its_objects()
    {
        var canvas = new SceneObject("Canvas");
        var probeHolder = new SceneObject("boot");
        probeHolder.AddComponent<Probe>().Label = "boot";
        var text = DocumentWriter.WriteScene("MainGame", [canvas, probeHolder]);
        // The originals have to go before loading, otherwise Find("Canvas") could be satisfied by
        // the object built above.
        SceneObject.DestroyImmediate(canvas);
        SceneObject.DestroyImmediate(probeHolder);
        // Adding the Probe may already have recorded events. Clearing them leaves only those of
        // the loaded copy.
        Events.Clear();
        using var source = new MemorySceneSource();
        source.Add("MainGame", text);

        Assert.True(Marlow.Engine.Scenes.SceneManager.LoadStartScene("MainGame"));

        Assert.Equal("MainGame", Marlow.Engine.Scenes.SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Canvas"));
        // The whole list is compared, so each of the two must have happened once and in this
        // order, before the test has run a frame.
        Assert.Equal(["Awake", "OnEnable"], Events.Of("boot"));
    }
}
