using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Tweening;
using Marlow.Engine.UI;

namespace Marlow.Shell.LuaBridge;

/// <summary>Positions, scroll listeners, path moves and vibration for the scripts (materials in GoUtil.Materials).</summary>
public static partial class GoUtil
{
    /// <summary>Segments of a path move are measured in this many pieces.</summary>
    public const int PathResolution = 10;

    public static void SetVector2(SceneObject go, float x, float y) => go.Transform.Position = new Vector3(x, y, 0f);

    public static void SetVector2(Transform go, float x, float y) => go.Position = new Vector3(x, y, 0f);

    public static void SetLocalVector2(SceneObject go, float x, float y) => go.Transform.LocalPosition = new Vector3(x, y, 0f);

    public static void SetLocalVector2(Transform go, float x, float y) => go.LocalPosition = new Vector3(x, y, 0f);

    public static void SetVector3(SceneObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);

    public static void SetVector3(Transform go, float x, float y, float z) => go.Position = new Vector3(x, y, z);

    public static void SetLocalVector3(SceneObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalVector3(Transform go, float x, float y, float z) => go.LocalPosition = new Vector3(x, y, z);

    /// <summary>Points the object's right axis along (x, y, z).</summary>
    public static void SetRight(SceneObject go, float x, float y, float z) => go.Transform.Right = new Vector3(x, y, z);

    public static void SetRight(Transform go, float x, float y, float z) => go.Right = new Vector3(x, y, z);

    /// <summary><paramref name="dir"/> turned by <paramref name="angle"/> degrees about z.</summary>
    public static Vector3 SetRot(float angle, Vector3 dir) => Quaternion.Euler(0f, 0f, angle) * dir;

    /// <summary>Hands the scroll view's normalised position to <paramref name="callBack"/> whenever it changes.</summary>
    public static void AddScrollChangeListener(ScrollRect scr, Action<Vector2> callBack)
    {
        ArgumentNullException.ThrowIfNull(scr);
        ArgumentNullException.ThrowIfNull(callBack);
        scr.OnValueChanged.AddListener(v => callBack(v));
    }

    /// <summary>
    /// Moves the transform through the points of <paramref name="path"/> over <paramref name="endTime"/> seconds
    /// (the path type given, turned along the path in 3D, 10 pieces a segment, eased by <paramref name="ease"/>),
    /// then calls <paramref name="callBack"/> when set.
    /// </summary>
    public static Tween TargetMoveByPath(Transform tr, Vector3[] path, float endTime, PathType pathType, Action? callBack = null, Ease ease = Ease.InCubic)
    {
        Log.Info("TargetMoveByPath ease: " + ease);
        var tween = Tweens.Path(tr, path, endTime, pathType, PathMode.Full3D, PathResolution).SetEase(ease);
        if (callBack != null)
        {
            tween.OnComplete(callBack.Invoke);
        }

        return tween;
    }

    public static void VibrationInit() => Vibration.Init();

    /// <summary>Vibrates for <paramref name="millisecond"/> when the device has a vibrator.</summary>
    public static void DoVibration(long millisecond) => Vibration.Vibrate(millisecond);

    /// <summary>50 milliseconds, on mobile devices with a vibrator.</summary>
    public static void DoVibrationPop() => Vibration.Pop();

    /// <summary>The short refusal pattern when there is a vibrator.</summary>
    public static void DoVibrationNope() => Vibration.Nope();
}
