namespace Marlow.Engine.Tweening;

/// <summary>How a rotation tween goes from the angles it finds to the ones it is given.</summary>
public enum RotateMode
{
    /// <summary>Each axis the short way round (never more than half a turn).</summary>
    Fast = 0,

    /// <summary>Each axis by the difference of the numbers as given (720 from 0 turns twice).</summary>
    FastBeyond360 = 1,
}
