namespace Marlow.Engine.Tweening;

/// <summary>What a tween calls when it starts, plays, pauses, steps, finishes a pass, completes or is killed.</summary>
public delegate void TweenCallback();

/// <summary>The moments a tween calls back at.</summary>
internal enum TweenEvent
{
    Start,
    Play,
    Pause,
    Update,
    StepComplete,
    Complete,
    Kill,
}
