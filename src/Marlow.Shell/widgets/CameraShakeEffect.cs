using System.Collections;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Shakes the main camera for <see cref="shakeTime"/> seconds whenever it is triggered or enabled. At the end
/// of every frame, while the shake lasts, the camera moves by a random offset of at most k × |shakeDir| per
/// axis, k shrinking linearly from 1 to 0 over the shake. The offsets add up on the camera: nothing puts it
/// back where it was.
/// </summary>
public sealed class CameraShakeEffect : Behaviour
{
    /// <summary>The largest offset per axis, at the start of a shake.</summary>
    public Vector3 shakeDir = new(0.1f, 0.1f, 0.1f);

    /// <summary>Seconds a shake lasts.</summary>
    public float shakeTime = 0.1f;

    /// <summary>Seconds of the running shake still to come.</summary>
    [NotSerialized]
    public float currentTime;

    /// <summary>Length of the running shake in seconds (0 when none runs).</summary>
    [NotSerialized]
    public float totalTime;

    private Routine? _routine;

    /// <summary>Starts a shake from its full strength.</summary>
    public void Trigger()
    {
        currentTime = shakeTime;
        totalTime = shakeTime;
    }

    public void Stop()
    {
        currentTime = 0f;
        totalTime = 0f;
    }

    /// <summary>One frame of the shake: moves the main camera and counts the frame's time off.</summary>
    public void UpdateShake()
    {
        if (currentTime > 0f && totalTime > 0f)
        {
            var k = currentTime / totalTime;
            if (Camera.Main is { } camera)
            {
                camera.Transform.Position += new Vector3(Spread(k * MathF.Abs(shakeDir.X)), Spread(k * MathF.Abs(shakeDir.Y)), Spread(k * MathF.Abs(shakeDir.Z)));
            }

            currentTime -= EngineTime.DeltaTime;
        }
        else
        {
            currentTime = 0f;
            totalTime = 0f;
        }
    }

    protected override void OnEnable()
    {
        Trigger();
        _routine = StartRoutine(EveryFrameEnd());
    }

    protected override void OnDisable()
    {
        StopRoutine(_routine);
        _routine = null;
    }

    /// <summary>Uniform in [−range, range].</summary>
    private static float Spread(float range) => ((Random.Shared.NextSingle() * 2f) - 1f) * range;

    private IEnumerator EveryFrameEnd()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            UpdateShake();
        }
    }
}
