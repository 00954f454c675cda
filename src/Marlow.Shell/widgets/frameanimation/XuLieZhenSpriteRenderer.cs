using Marlow.Engine.Assets;
using Marlow.Engine.Rendering;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A sprite sequence (see <see cref="SpriteSequenceBase"/>) on the world sprite renderer of its object, whose
/// per-frame playing starts <see cref="IntervalSecond"/> seconds late (once: the delay is not counted again).
/// </summary>
public sealed class XuLieZhenSpriteRenderer : SpriteSequenceBase
{
    public float IntervalSecond;

    private SpriteRenderer? _renderer;

    protected override bool ReadyToPlay()
    {
        if (IntervalSecond > 0f)
        {
            IntervalSecond -= EngineTime.DeltaTime;
        }

        return IntervalSecond <= 0f;
    }

    protected override void Show(Sprite sprite)
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null)
        {
            _renderer.Sprite = sprite;
        }
    }
}
