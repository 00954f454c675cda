namespace Marlow.Engine.Tweening;

/// <summary>
/// How a tween's progress (0 to 1 in time) becomes its value's progress. "In" starts slowly, "Out" ends
/// slowly, "InOut" does both. <see cref="Unset"/> stands for the tween layer's default (<see cref="Tweens.DefaultEase"/>).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
