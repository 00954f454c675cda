namespace Marlow.Engine.Tweening;

/// <summary>How a looping tween's later passes go.</summary>
public enum LoopType
{
    /// <summary>Each pass from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Forwards, then backwards, then forwards...</summary>
    Yoyo = 1,
}
