/*
 * Checks how SceneObject.Instantiate copies a tree: names, field values, references, creation
 * notifications and placement. BuildTemplateTree supplies the tree whose Panel holds one field for
 * each kind of value or reference under test, and several tests compare a copy with it. Other
 * tests build a bare object with Probe, whose calls land in the inherited Events log, so they
 * clear that log before the step they measure. The last test takes the longer path: write the tree
 * to a document, read it back as a template, then instantiate that.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Objects;

public class InstantiateTests : EngineTest
{
    private readonly SceneObject _outside = new("outside");
    private readonly TextLike _asset = new() { Name = "icon" };

    /// <summary>dialog { Panel, Transform } with a child "button" { Marker, Panel }.</summary>
    private SceneObject BuildTemplateTree()
    {
        var dialog = new SceneObject("dialog");
        var button = new SceneObject("button");
        // Parenting comes before the local position is set, so the (1, 2, 3) checked on the copy
        // cannot be altered by a parent change.
        button.Transform.SetParent(dialog.Transform);
        button.Transform.LocalPosition = new Vector3(1, 2, 3);
        var marker = button.AddComponent<Marker>();
        marker.Value = 42;
        var panel = dialog.AddComponent<Panel>();
        panel.Speed = 2.5f;
        panel.Tint = Color.Red;
        // Self, Button and ButtonMarker point into the tree as an object, a transform and a
        // component, so a copy must redirect each form. Outside and Icon point out of the tree and
        // must keep their targets.
        panel.Self = dialog;
        panel.Button = button.Transform;
        panel.ButtonMarker = marker;
        panel.Outside = _outside;
        panel.Icon = _asset;
        panel.Names = ["a", "b"];
        // One array mixes an inside and an outside object, which makes the copy decide for each
        // element and not for the array as a whole.
        panel.Targets = [button, _outside];
        panel.Data = new PanelData { Count = 3, Target = button };
        panel.SetSecret("hidden");
        panel.Transient = "not copied";
        // The child's Panel refers up to the root, so redirecting has to work from child to parent
        // as well as from parent to child.
        var inner = button.AddComponent<Panel>();
        inner.Self = dialog;
        return dialog;
    }

    [Fact]
    public void A_copy_has_the_same_tree_fields_and_names_with_clone_on_the_root()
    {
        var original = BuildTemplateTree();

        var copy = SceneObject.Instantiate(original);

        Assert.Equal("dialog(Clone)", copy.Name);
        Assert.Equal("dialog", original.Name);
        var button = copy.Transform.Find("button")!;
        Assert.Equal(new Vector3(1, 2, 3), button.LocalPosition);
        Assert.Equal(42, button.GetComponent<Marker>()!.Value);
        var panel = copy.GetComponent<Panel>()!;
        Assert.Equal(2.5f, panel.Speed);
        Assert.Equal(Color.Red, panel.Tint);
        Assert.Equal(["a", "b"], panel.Names);
        Assert.Equal("hidden", panel.Secret);
        // The source held "not copied", so null here shows that the field was skipped and kept the
        // new instance's default.
        Assert.Null(panel.Transient);
        Assert.Equal(3, panel.Data!.Count);
    }

    [Fact]
    public void References_inside_the_tree_point_to_the_copies_and_outside_ones_stay()
    {
        var original = BuildTemplateTree();
        var source = original.GetComponent<Panel>()!;

        var copy = SceneObject.Instantiate(original);
        var panel = copy.GetComponent<Panel>()!;
        var button = copy.Transform.Find("button")!;

        Assert.Same(copy, panel.Self);
        Assert.Same(button, panel.Button);
        Assert.Same(button.GetComponent<Marker>(), panel.ButtonMarker);
        Assert.Same(copy, button.GetComponent<Panel>()!.Self);
        Assert.Same(_outside, panel.Outside);
        Assert.Same(_asset, panel.Icon);
        // The first element was redirected to the copied button while the second is still the
        // shared outside object.
        Assert.Equal([button.SceneObject, _outside], panel.Targets);
        Assert.Same(button.SceneObject, panel.Data!.Target);

        // Collections and nested data are copies, not shared with the original.
        Assert.NotSame(source.Names, panel.Names);
        Assert.NotSame(source.Data, panel.Data);
    }

    [Fact]
    public void An_active_copy_is_created_at_once_and_an_inactive_one_waits()
    {
        var original = new SceneObject("p");
        original.AddComponent<Probe>().Label = "copy";
        // Drops what the original logged on creation, so that the next check sees only the copy's
        // calls. The label is a copied field, so the copy already logs as "copy" in its Awake.
        Events.Clear();

        var copy = SceneObject.Instantiate(original);
        Assert.Equal(["Awake", "OnEnable"], Events.Of("copy"));

        original.SetActive(false);
        // Cleared after the deactivation, because the original also carries the label "copy" and
        // its own OnDisable would otherwise show up in the empty check below.
        Events.Clear();
        var inactive = SceneObject.Instantiate(original);
        Assert.False(inactive.ActiveSelf);
        Assert.Empty(Events.Of("copy"));
        inactive.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Events.Of("copy"));
        Assert.NotSame(copy.GetComponent<Probe>(), inactive.GetComponent<Probe>());
    }

    [Fact]
    public void Every_copied_component_exists_before_any_creation_notification_runs()
    {
        var original = new SceneObject("p");
        // Added before the Marker, so the original's Awake finds no sibling and its SeenValue
        // stays 0. The 9 expected below can therefore come only from the copy's own Awake, not
        // from a copied field.
        original.AddComponent<SeesSibling>();
        original.AddComponent<Marker>().Value = 9;

        var copy = SceneObject.Instantiate(original);

        Assert.Equal(9, copy.GetComponent<SeesSibling>()!.SeenValue);
    }

    [Fact]
    public void Under_a_parent_the_local_placement_is_kept_and_without_one_the_world_placement()
    {
        var holder = new SceneObject("holder").Transform;
        holder.LocalPosition = new Vector3(100, 0, 0);
        var original = new SceneObject("p");
        original.Transform.SetParent(holder, false);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 50, 0);

        // With a parent the local (1, 0, 0) is kept, giving 0 + 1 and 50 + 0, so (1, 50, 0) in the
        // world. Without one the copy takes the original's world position, 100 + 1 = 101 on X, and
        // becomes a root.
        var underParent = SceneObject.Instantiate(original, parent);
        var free = SceneObject.Instantiate(original);

        Assert.Same(parent, underParent.Transform.Parent);
        Approx.Equal(new Vector3(1, 50, 0), underParent.Transform.Position);
        Assert.Null(free.Transform.Parent);
        Approx.Equal(new Vector3(101, 0, 0), free.Transform.Position);
    }

    [Fact]
    public void Copying_a_component_returns_the_copys_matching_component_and_keeps_a_derived_transform()
    {
        var original = new SceneObject("p");
        original.AddComponent<TransformReplacementTests.PanelPlacement>();
        original.AddComponent<Marker>();
        // Two Markers on one object make the match ambiguous by type alone: the call must return
        // the copy at the same index, 1, which is the one holding 5.
        var second = original.AddComponent<Marker>();
        second.Value = 5;

        var copy = SceneObject.Instantiate(second);

        Assert.Equal(5, copy.Value);
        Assert.NotSame(second, copy);
        Assert.Same(copy.SceneObject.GetComponents<Marker>()[1], copy);
        // The copy must have the derived transform type, not the plain Transform a new SceneObject
        // starts with.
        Assert.IsType<TransformReplacementTests.PanelPlacement>(copy.Transform);
    }

    [Fact]
    public void A_template_copy_is_live_while_the_template_stays_dormant()
    {
        var tree = BuildTemplateTree();
        var document = DocumentWriter.WriteTemplate(tree);
        // The source tree has to go before the lookups below, or Find("dialog") would return it
        // and say nothing about the template.
        SceneObject.DestroyImmediate(tree);
        var template = SceneObjectTemplate.Read(System.Text.Encoding.UTF8.GetBytes(document), "Prefab/Dialog.prefab");

        var copy = template.Instantiate();

        // The template's root belongs to no scene and is inactive in the hierarchy, so a search by
        // name misses it and finds just the copy, under its "(Clone)" name.
        Assert.Null(template.Root.Scene);
        Assert.False(template.Root.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("dialog"));
        Assert.Same(copy, SceneObject.Find("dialog(Clone)"));
        Assert.Same(copy.Transform.Find("button"), copy.GetComponent<Panel>()!.Button);
    }

    public sealed class Panel : Behaviour
    {
        public float Speed;
        public Color Tint;
        public SceneObject? Self;
        public Transform? Button;
        public Marker? ButtonMarker;
        public SceneObject? Outside;
        public TextLike? Icon;
        public List<string> Names = [];
        public SceneObject?[] Targets = [];
        public PanelData? Data;

        /// <summary>
        /// Public fields are copied by default; this attribute takes one out, while the one on the
        /// private field below brings that field in. The copy test checks both directions.
        /// </summary>
        [NotSerialized]
        public string? Transient;

        [Serialized]
        private string? _secret;

        public string? Secret => _secret;

        public void SetSecret(string value) => _secret = value;
    }

    /// <summary>
    /// A plain class, not an engine object, so a copy gets a new instance of it. The Target inside
    /// still has to be redirected to the copied tree.
    /// </summary>
    [Serializable]
    public sealed class PanelData
    {
        public int Count;
        public SceneObject? Target;
    }

    public sealed class TextLike : Asset
    {
    }

    private sealed class SeesSibling : Behaviour
    {
        public int SeenValue;

        /// <summary>
        /// Reads the sibling at creation time, so the value is right only if the Marker was both
        /// attached and filled before this ran.
        /// </summary>
        protected override void Awake() => SeenValue = GetComponent<Marker>()!.Value;
    }
}
