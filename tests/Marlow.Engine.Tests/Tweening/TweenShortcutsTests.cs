using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tweening;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Tweening;

/// <summary>Tweens made from the object they change: transforms, renderers, materials, cameras and UI components.</summary>
public sealed class TweenShortcutsTests : EngineTest
{
    public TweenShortcutsTests()
        : base(0.1f)
    {
    }

    [Fact]
    public void Moves_on_one_axis_keep_the_others_and_snapping_rounds()
    {
        var t = new SceneObject("mover").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.DOMoveX(5f, 0.4f).SetEase(Ease.Linear);
        t.DOLocalMoveY(3.3f, 0.4f, snapping: true).SetEase(Ease.Linear);
        Host.RunFrames(1);
        Approx.Equal(new Vector3(2, 2, 3), t.Position); // y: 2.325 rounds to 2
        Host.RunFrames(3);
        Approx.Equal(new Vector3(5, 3, 3), t.Position);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, -5f)]
    [InlineData(RotateMode.FastBeyond360, 350f, 175f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 360f)]
    public void Rotations_go_the_short_way_unless_told_otherwise(RotateMode mode, float end, float halfway)
    {
        var t = new SceneObject("turner").Transform;
        t.DORotate(new Vector3(0, 0, end), 0.2f, mode).SetEase(Ease.Linear);
        Host.RunFrames(1);
        Approx.SameRotation(Quaternion.Euler(0, 0, halfway), t.Rotation);
        Host.RunFrames(1);
        Approx.SameRotation(Quaternion.Euler(0, 0, end), t.Rotation);
    }

    [Fact]
    public void A_punch_reaches_past_the_base_and_ends_on_it_and_a_killed_one_puts_it_back()
    {
        var t = new SceneObject("punched").Transform;
        t.LocalScale = Vector3.One;
        var reached = 0f;
        t.DOPunchScale(new Vector3(1, 1, 0), 1f, vibrato: 2).OnUpdate(() => reached = Math.Max(reached, t.LocalScale.X));
        Host.RunFrames(10);
        Assert.InRange(reached, 1.5f, 2f);
        Assert.Equal(Vector3.One, t.LocalScale);

        t.DOPunchPosition(new Vector3(0, 4, 0), 1f);
        Host.RunFrames(3);
        Assert.NotEqual(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, t.DOKill());
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var t = new SceneObject("shaken").Transform;
        t.LocalPosition = new Vector3(10, 10, 5);
        var seen = new List<Vector3>();
        t.DOShakePosition(1f, strength: 2f, vibrato: 20).OnUpdate(() => seen.Add(t.LocalPosition));
        Host.RunFrames(10);
        Assert.All(seen, p => Assert.True(Math.Abs(p.X - 10) <= 2 && Math.Abs(p.Y - 10) <= 2 && p.Z == 5, p.ToString()));
        Assert.True(seen.Distinct().Count() > 5, "the position moves about");
        Assert.Equal(new Vector3(10, 10, 5), t.LocalPosition);
    }

    [Fact]
    public void Colours_fades_and_material_numbers_change_only_what_they_name()
    {
        var renderer = new SceneObject("painted").AddComponent<SpriteRenderer>();
        renderer.Color = new Color(1, 0.5f, 0, 1);
        renderer.DOFade(0f, 0.2f).SetEase(Ease.Linear);
        var material = new Material("glow");
        material.SetFloat("_Glow", 1f);
        material.DOFloat(3f, "_Glow", 0.2f).SetEase(Ease.Linear);
        var camera = new SceneObject("eye").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.DOOrthoSize(3f, 0.2f).SetEase(Ease.Linear);
        Host.RunFrames(1);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), renderer.Color);
        Approx.Equal(2f, material.GetFloat("_Glow"));
        Approx.Equal(4f, camera.OrthographicSize);
        Assert.Equal(1, material.DOKill());
        Host.RunFrames(1);
        Approx.Equal(2f, material.GetFloat("_Glow"));
        Assert.Equal(0f, renderer.Color.A);
    }

    [Fact]
    public void Component_controls_reach_the_tweens_of_that_component_only()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        b.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        Assert.Equal(1, a.DOPause());
        Host.RunFrames(2);
        Assert.Equal(0f, a.Position.X);
        Approx.Equal(2f, b.Position.X);
        Assert.Equal(1, a.DOPlay());
        Assert.Equal(1, b.DOComplete());
        Host.RunFrames(1);
        Approx.Equal(1f, a.Position.X);
        Approx.Equal(10f, b.Position.X);
        EngineObject.Destroy(a.SceneObject);
        Host.RunFrames(2);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Graphics_groups_rects_images_and_scroll_views_tween_what_they_name()
    {
        var image = new SceneObject("image").AddComponent<Image>();
        image.Color = new Color(0, 0, 1, 1);
        image.FillAmount = 1f;
        image.DOFade(0.5f, 0.2f).SetEase(Ease.Linear);
        image.DOFillAmount(-3f, 0.2f).SetEase(Ease.Linear);
        var rect = image.RectTransform;
        rect.AnchoredPosition = new Vector2(4, 8);
        rect.DOAnchorPosY(0f, 0.2f).SetEase(Ease.Linear);
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.DOFade(0f, 0.2f).SetEase(Ease.Linear);
        Host.RunFrames(1);
        Assert.Equal(new Color(0, 0, 1, 0.75f), image.Color);
        Approx.Equal(0.5f, image.FillAmount); // clamped to 0..1
        Assert.Equal(new Vector2(4, 4), rect.AnchoredPosition);
        Approx.Equal(0.5f, group.Alpha);
        Host.RunFrames(1);
        Assert.Equal(0f, image.FillAmount);
    }
}
