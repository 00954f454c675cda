using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Tweens of UI components made from the component itself (<c>image.DOFade(0, 0.3)</c>): graphics, images,
/// canvas groups, rect transforms, texts and scroll views. Each has the component as its target and dies with its object.
/// </summary>
public static class UITweenShortcuts
{
    public static Tween DOColor(this Graphic target, Color endValue, float duration) => Tweens.Color(target, endValue, duration);

    /// <summary>The colour's alpha alone.</summary>
    public static Tween DOFade(this Graphic target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endValue, duration), target);
    }

    public static Tween DOFillAmount(this Image target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.FillAmount, v => target.FillAmount = v, Math.Clamp(endValue, 0f, 1f), duration), target);
    }

    public static Tween DOFade(this CanvasGroup target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.Alpha, v => target.Alpha = v, endValue, duration), target);
    }

    public static Tween DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Action<Vector2> set = snapping ? v => target.AnchoredPosition = new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v => target.AnchoredPosition = v;
        return Tweens.Bind(Tweens.To(() => target.AnchoredPosition, set, endValue, duration), target);
    }

    public static Tween DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.AnchoredPosition.X, x => target.AnchoredPosition = target.AnchoredPosition with { X = snapping ? MathF.Round(x) : x }, endValue, duration), target);
    }

    public static Tween DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.AnchoredPosition.Y, y => target.AnchoredPosition = target.AnchoredPosition with { Y = snapping ? MathF.Round(y) : y }, endValue, duration), target);
    }

    public static Tween DOSizeDelta(this RectTransform target, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.SizeDelta, v => target.SizeDelta = v, endValue, duration), target);
    }

    /// <summary>Springs the anchored position towards <c>position + punch</c> and back (see <see cref="PunchTween"/>).</summary>
    public static Tween DOPunchAnchorPos(this RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.Add(new PunchTween(() => target.AnchoredPosition, v => target.AnchoredPosition = v, punch, duration, vibrato, elasticity)), target);
    }

    /// <summary>Writes out <paramref name="endValue"/> (see <see cref="TextTween"/>).</summary>
    public static Tween DOText(this Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Tweens.Text(target, endValue, duration, richTextEnabled, scrambleMode, scrambleChars);

    public static Tween DONormalizedPos(this ScrollRect target, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.NormalizedPosition, v => target.NormalizedPosition = v, endValue, duration), target);
    }

    public static Tween DOHorizontalNormalizedPos(this ScrollRect target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.HorizontalNormalizedPosition, v => target.HorizontalNormalizedPosition = v, endValue, duration), target);
    }

    public static Tween DOVerticalNormalizedPos(this ScrollRect target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.VerticalNormalizedPosition, v => target.VerticalNormalizedPosition = v, endValue, duration), target);
    }
}
