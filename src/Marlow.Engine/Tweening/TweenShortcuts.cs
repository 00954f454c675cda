/*
 * Builds tweens from a getter and a setter that close over the target object, then hands them to
 * Tweens, whose Step runs them frame by frame. Transform shortcuts go through a few private
 * helpers, which check the target, queue the tween and bind it; the sprite, camera, audio and
 * material shortcuts do the same work inline. The closures read and write the live object, so
 * tweens on one object see each other's changes. Binding happens in the same call as queuing, so
 * target and link are in place before the first step and callers can go on chaining settings. The
 * control methods at the end find tweens again through that target.
 */
using Marlow.Engine.Audio;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Tweens of the world's objects made from the object itself (<c>transform.DOMove(end, 1)</c>): transforms,
/// sprite renderers, materials, cameras and audio sources, and the controls of the tweens of a component or
/// material. A tween of a component has the component as its target and dies with its object; with
/// <c>snapping</c>, values are rounded to whole units.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes all three axes at every step. Tweens step in the order they were made, so a DOMoveX
    /// made after this one on the same transform decides x in each frame, while this one still
    /// decides y and z.
    /// </summary>
    public static Tween DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(target, () => target.Position, v => target.Position = v, endValue, duration, snapping);

    /// <summary>
    /// Only index 0 of the position is animated, so this can run beside DOMoveY and DOMoveZ on one
    /// transform.
    /// </summary>
    public static Tween DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.Position, v => target.Position = v, 0, endValue, duration, snapping);

    public static Tween DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.Position, v => target.Position = v, 1, endValue, duration, snapping);

    public static Tween DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.Position, v => target.Position = v, 2, endValue, duration, snapping);

    /// <summary>
    /// Works on the local position, so the end value is in the parent's space, not in world units
    /// as for DOMove.
    /// </summary>
    public static Tween DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(target, () => target.LocalPosition, v => target.LocalPosition = v, endValue, duration, snapping);

    public static Tween DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.LocalPosition, v => target.LocalPosition = v, 0, endValue, duration, snapping);

    public static Tween DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.LocalPosition, v => target.LocalPosition = v, 1, endValue, duration, snapping);

    public static Tween DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.LocalPosition, v => target.LocalPosition = v, 2, endValue, duration, snapping);

    /// <summary>
    /// Snapping is off for scales: rounding to whole units would turn a scale of 0.4 into 0.
    /// </summary>
    public static Tween DOScale(this Transform target, Vector3 endValue, float duration) =>
        Vector(target, () => target.LocalScale, v => target.LocalScale = v, endValue, duration, false);

    /// <summary>The same scale on every axis.</summary>
    public static Tween DOScale(this Transform target, float endValue, float duration) =>
        target.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tween DOScaleX(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.LocalScale, v => target.LocalScale = v, 0, endValue, duration, false);

    public static Tween DOScaleY(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.LocalScale, v => target.LocalScale = v, 1, endValue, duration, false);

    public static Tween DOScaleZ(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.LocalScale, v => target.LocalScale = v, 2, endValue, duration, false);

    /// <summary>Turns to the world Euler angles given (degrees).</summary>
    public static Tween DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, () => target.EulerAngles, e => target.Rotation = Quaternion.Euler(e), endValue, duration, mode);

    /// <summary>Turns to the local Euler angles given (degrees).</summary>
    public static Tween DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, () => target.LocalEulerAngles, e => target.LocalRotation = Quaternion.Euler(e), endValue, duration, mode);

    /// <summary>Moves through the world points of <paramref name="path"/> from where it stands (see <see cref="PathTween"/>).</summary>
    public static Tween DOPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore, int resolution = 10) =>
        Tweens.Path(target, path, duration, pathType, pathMode, resolution);

    /// <summary>Springs the local position towards <c>position + punch</c> and back (see <see cref="PunchTween"/>).</summary>
    public static Tween DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offset(target, new PunchTween(() => target.LocalPosition, v => target.LocalPosition = v, punch, duration, vibrato, elasticity));

    /// <summary>Springs the scale towards <c>scale + punch</c> and back.</summary>
    public static Tween DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offset(target, new PunchTween(() => target.LocalScale, v => target.LocalScale = v, punch, duration, vibrato, elasticity));

    /// <summary>Shakes the local position within <paramref name="strength"/> on each axis (z untouched) and puts it back.</summary>
    public static Tween DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        Offset(target, new ShakeTween(() => target.LocalPosition, v => target.LocalPosition = v, duration, new Vector3(strength, strength, 0f), vibrato, fadeOut));

    /// <summary>Shakes the scale within <paramref name="strength"/> on x and y and puts it back.</summary>
    public static Tween DOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        Offset(target, new ShakeTween(() => target.LocalScale, v => target.LocalScale = v, duration, new Vector3(strength, strength, 0f), vibrato, fadeOut));

    /// <summary>
    /// Animates the whole colour, alpha included. With a DOFade running on the same renderer, the
    /// one made later sets the alpha that stays after each frame.
    /// </summary>
    public static Tween DOColor(this SpriteRenderer target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.Color, c => target.Color = c, endValue, duration), target);
    }

    /// <summary>The colour's alpha alone.</summary>
    public static Tween DOFade(this SpriteRenderer target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The setter takes the colour afresh at each step and replaces its alpha alone, so red,
        // green and blue changed meanwhile by other code are kept.
        return Tweens.Bind(Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endValue, duration), target);
    }

    /// <summary>The material's main colour (every renderer sharing the material changes).</summary>
    public static Tween DOColor(this Material target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A material is not a component and has no scene object to link to, so only the target is
        // set. Destroying an object that uses the material does not kill this tween; use DOKill on
        // the material, or chain SetLink.
        return Tweens.To(() => target.Color, c => target.Color = c, endValue, duration).SetTarget(target);
    }

    /// <summary>A colour property of the material.</summary>
    public static Tween DOColor(this Material target, Color endValue, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Checked here so that a null or empty name throws at the call, not later when the
        // closures first use it during a step.
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Tweens.To(() => target.GetColor(property), c => target.SetColor(property, c), endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// Fades the alpha of the main colour and leaves its other channels as they are at each step.
    /// Like the other material tweens it has a target but no link.
    /// </summary>
    public static Tween DOFade(this Material target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endValue, duration).SetTarget(target);
    }

    /// <summary>A number property of the material.</summary>
    public static Tween DOFloat(this Material target, float endValue, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(property);
        // The property is looked up by name at each read and write. The material is the target
        // whatever the property, so DOKill on it ends tweens of all its properties together.
        return Tweens.To(() => target.GetFloat(property), v => target.SetFloat(property, v), endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// Animates the orthographic size; the tween is linked to the camera's object and dies with it.
    /// </summary>
    public static Tween DOOrthoSize(this Camera target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.OrthographicSize, v => target.OrthographicSize = v, endValue, duration), target);
    }

    /// <summary>The colour the camera clears to.</summary>
    public static Tween DOColor(this Camera target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.BackgroundColor, c => target.BackgroundColor = c, endValue, duration), target);
    }

    /// <summary>The volume.</summary>
    public static Tween DOFade(this AudioSource target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => target.Volume, v => target.Volume = v, endValue, duration), target);
    }

    /// <summary>Kills the tweens of this component (with <paramref name="complete"/> they end first); the number killed.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Matches by reference: only tweens whose target is this very material instance are killed,
    /// not those of another material with equal values. Returns 0 when there are none.
    /// </summary>
    public static int DOKill(this Material target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Sends the tweens of this component to their end; the number found.</summary>
    public static int DOComplete(this Component target) => Tweens.Complete(target);

    public static int DOPause(this Component target) => Tweens.Pause(target);

    public static int DOPlay(this Component target) => Tweens.Play(target);

    public static int DORestart(this Component target) => Tweens.Restart(target);

    public static int DOTogglePause(this Component target) => Tweens.TogglePause(target);

    /// <summary>
    /// Shared by the shortcuts that animate a whole vector.
    /// </summary>
    private static Tween Vector(Component target, Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float duration, bool snapping)
    {
        // Comes before Tweens.To, which queues the tween at once; a null target thus throws
        // without leaving a tween in the running list.
        ArgumentNullException.ThrowIfNull(target);
        // Rounds only what is written; the tween itself goes on with unrounded values, so slow
        // moves still advance. MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5
        // becomes 4.
        Action<Vector3> write = snapping ? v => set(new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))) : set;
        return Tweens.Bind(Tweens.To(get, write, endValue, duration), target);
    }

    /// <summary>
    /// Animates one component of a vector as a float; axis is 0 for x, 1 for y and 2 for z.
    /// </summary>
    private static Tween Axis(Component target, Func<Vector3> get, Action<Vector3> set, int axis, float endValue, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.To(() => get()[axis], value =>
        {
            // Read again at each step, not kept from the start, so the other two axes hold
            // whatever other tweens or code last gave them.
            var v = get();
            // Only the animated axis is rounded; the other two go back unrounded even with
            // snapping.
            v[axis] = snapping ? MathF.Round(value) : value;
            set(v);
        }, endValue, duration), target);
    }

    /// <summary>
    /// Animates Euler angles rather than quaternions, so a turn can go beyond 180 degrees when the
    /// mode allows it; the setter turns the angles into a rotation at each step.
    /// </summary>
    private static Tween Rotation(Transform target, Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new EulerTween(get, set, endValue, duration, mode);
        return Tweens.Bind(Tweens.Add(tween), target);
    }

    /// <summary>
    /// Queues and binds a punch or shake tween that the caller has already built. The target check
    /// precedes Add, so a null target never reaches the running list.
    /// </summary>
    private static Tween Offset(Transform target, OffsetTween tween)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Bind(Tweens.Add(tween), target);
    }

    /// <summary>Euler angles, each axis the short way round unless told otherwise.</summary>
    private sealed class EulerTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, RotateMode mode)
        : ValueTween<Vector3>(getter, setter, endValue, duration)
    {
        protected override void OnStart()
        {
            // Must run first: the start and end values are read below only after the base start is
            // done.
            base.OnStart();
            if (mode == RotateMode.Fast)
            {
                var s = StartValue;
                // Moves the end to the nearest equivalent angle on each axis. From 350 to 10 the
                // difference is +20, so the end becomes 370 and the turn is 20 degrees forwards;
                // without this it would run 340 degrees backwards, as it does in the other modes.
                FixEnd(new Vector3(s.X + Mathf.DeltaAngle(s.X, EndValue.X), s.Y + Mathf.DeltaAngle(s.Y, EndValue.Y), s.Z + Mathf.DeltaAngle(s.Z, EndValue.Z)));
            }
        }

        /// <summary>
        /// Unclamped, so an ease that overshoots is kept: from 0 to 90 with t at 1.1 gives 99.
        /// </summary>
        protected override Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);

        /// <summary>
        /// The sum is not wrapped at 360: 350 plus 20 stays 370.
        /// </summary>
        protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    }
}
