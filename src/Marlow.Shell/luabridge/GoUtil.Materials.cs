using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tweening;

namespace Marlow.Shell.LuaBridge;

/// <summary>Hit flashes and grey-outs of skeletons and materials.</summary>
public static partial class GoUtil
{
    public const float HitFlashSeconds = 0.1f;

    /// <summary>
    /// A hit flash: a new property block on the skeleton's renderer with full fill in <paramref name="c"/> (and
    /// full grey when <paramref name="gray"/>), the fill then fading out linearly over 0.1 s; at the end the
    /// block's fill colour becomes white without being applied again. Earlier block values are dropped.
    /// </summary>
    public static Tween ChangeSkeletonMaterial(SkeletonAnimation anim, Color c, bool gray = false)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var renderer = anim.MeshRenderer;
        var block = new MaterialPropertyBlock();
        block.SetFloat(RenderMaterial.FillPhaseProperty, 1f);
        block.SetFloat(RenderMaterial.GrayPhaseProperty, gray ? 1f : 0f);
        block.SetColor(RenderMaterial.FillColorProperty, c);
        renderer.SetPropertyBlock(block);
        return Tweens.Value(1f, 0f, HitFlashSeconds, v =>
            {
                block.SetFloat(RenderMaterial.FillPhaseProperty, v);
                renderer.SetPropertyBlock(block);
            })
            .SetEase(Ease.Linear)
            .SetAutoKill(true)
            .SetTarget(anim.SceneObject)
            .SetLink(anim.SceneObject)
            .OnComplete(() => block.SetColor(RenderMaterial.FillColorProperty, Color.White));
    }

    /// <summary>Greys the skeleton out (or back) through a new property block, over <paramref name="time"/> seconds or at once.</summary>
    public static Tween? ChangeGrayMaterial(SkeletonAnimation anim, bool enabled, float time = 1f, bool tween = true)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var renderer = anim.MeshRenderer;
        var block = new MaterialPropertyBlock();
        return Gray(v =>
        {
            block.SetFloat(RenderMaterial.GrayPhaseProperty, v);
            renderer.SetPropertyBlock(block);
        }, enabled, time, tween, anim.SceneObject, anim.SceneObject);
    }

    /// <summary>The same on a material directly.</summary>
    public static Tween? ChangeGrayByMaterial(Material material, bool enabled, float time = 1f, bool tween = true)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Gray(v => material.SetFloat(RenderMaterial.GrayPhaseProperty, v), enabled, time, tween, material, null);
    }

    private static Tween? Gray(Action<float> set, bool enabled, float time, bool tween, object target, Engine.Objects.SceneObject? owner)
    {
        var to = enabled ? 1f : 0f;
        if (!tween)
        {
            set(to);
            return null;
        }

        return Tweens.Value(1f - to, to, time, set).SetEase(Ease.Linear).SetAutoKill(true).SetTarget(target).SetLink(owner);
    }
}
