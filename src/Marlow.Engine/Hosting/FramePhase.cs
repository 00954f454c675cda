namespace Marlow.Engine.Hosting;

/// <summary>
/// Points of the frame where other parts of the engine plug in their work. The frame runs:
/// main-thread actions, time advance, <see cref="FrameStart"/>, scene activations with pending creation and
/// enable notifications, first-frame notifications, fixed steps (each: FixedUpdate, then
/// <see cref="FixedStep"/>), <see cref="Input"/>, Update, routines, <see cref="Animation"/>, LateUpdate, <see cref="Render"/>,
/// end-of-frame routines, deferred destruction, <see cref="FrameEnd"/>.
/// </summary>
public enum FramePhase
{
    /// <summary>After time has advanced, before anything else of the frame (window events, audio streaming).</summary>
    FrameStart,

    /// <summary>After each fixed step's FixedUpdate notifications (2D physics).</summary>
    FixedStep,

    /// <summary>Before the Update notifications (input polling, then the UI event system).</summary>
    Input,

    /// <summary>After Update and the routines, before LateUpdate (tweens).</summary>
    Animation,

    /// <summary>After LateUpdate (drawing).</summary>
    Render,

    /// <summary>After the end-of-frame routines and deferred destruction.</summary>
    FrameEnd,
}
