using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>
/// The built-in template's motion: while its <see cref="FloatingText"/> shows something, <see cref="body"/> rises
/// <see cref="rise"/> units (fast at first, easing out) and the object's canvas group fades out over the last
/// <see cref="fadeShare"/> of the display time; between displays both are back at rest.
/// </summary>
public sealed class FloatingTextMotion : Behaviour
{
    /// <summary>The child holding the marks and texts, moved up from its rest position.</summary>
    public RectTransform? body;

    public CanvasGroup? group;

    public float rise = 60f;

    /// <summary>The share of the display time (0 to 1), at its end, over which the text fades.</summary>
    public float fadeShare = 0.4f;

    private FloatingText? _text;

    protected override void Awake() => _text = GetComponent<FloatingText>();

    /// <summary>A parked text is hidden before its late step: it is put at rest here, so it shows from rest next time.</summary>
    protected override void OnDisable() => Place(0f);

    protected override void LateUpdate() =>
        Place(_text is { begin: true, stopTime: > 0f } t ? Math.Clamp(t.currentTime / t.stopTime, 0f, 1f) : 0f);

    private void Place(float progress)
    {
        if (body != null)
        {
            var eased = 1f - (1f - progress) * (1f - progress);
            body.AnchoredPosition = new Vector2(0f, rise * eased);
        }

        if (group != null)
        {
            var fadeStart = 1f - Math.Clamp(fadeShare, 0f, 1f);
            group.Alpha = progress <= fadeStart ? 1f : 1f - (progress - fadeStart) / (1f - fadeStart);
        }
    }
}
