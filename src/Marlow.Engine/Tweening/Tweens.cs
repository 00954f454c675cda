using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Makes tweens and runs them: every frame, after Update and the routines, each running tween steps by the
/// frame's scaled (or unscaled) time, in the order they were made; tweens made during a frame start on the
/// next. Killed tweens leave the list at the end of the step. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Running = new(64);
    private static PhaseRegistration? _hook;
    private static bool _stepping;

    static Tweens() => EngineLoop.WorldResetting += Reset;

    /// <summary>The ease of tweens that do not set one.</summary>
    public static Ease DefaultEase => Ease.OutQuad;

    /// <summary>Tweens not yet killed.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var tween in Running)
            {
                n += tween.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTween(getter, setter, endValue, duration));

    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Vector2Tween(getter, setter, endValue, duration));

    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Vector3Tween(getter, setter, endValue, duration));

    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ColorTween(getter, setter, endValue, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> at every step.</summary>
    public static FloatTween Value(float from, float to, float duration, Action<float> setter)
    {
        var tween = new FloatTween(() => from, setter, to, duration);
        tween.From(from);
        return Add(tween);
    }

    /// <summary>The world position.</summary>
    public static Vector3Tween Move(Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Bind(To(() => transform.Position, v => transform.Position = v, endValue, duration), transform);
    }

    public static Vector3Tween LocalMove(Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Bind(To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration), transform);
    }

    /// <summary>The local x alone (y and z stay as they are at every step).</summary>
    public static FloatTween LocalMoveX(Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Bind(To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endValue, duration), transform);
    }

    /// <summary>The local y alone (x and z stay as they are at every step).</summary>
    public static FloatTween LocalMoveY(Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Bind(To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, endValue, duration), transform);
    }

    public static Vector3Tween Scale(Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Bind(To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration), transform);
    }

    /// <summary>A graphic's colour.</summary>
    public static ColorTween Color(Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Bind(To(() => graphic.Color, c => graphic.Color = c, endValue, duration), graphic);
    }

    /// <summary>Moves the transform through <paramref name="waypoints"/> (see <see cref="PathTween"/>).</summary>
    public static PathTween Path(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore, int resolution = 10) =>
        Bind(Add(new PathTween(transform, waypoints, duration, pathType, pathMode, resolution)), transform);

    /// <summary>Writes out a text (see <see cref="TextTween"/>).</summary>
    public static TextTween Text(Text text, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Bind(Add(new TextTween(text, endValue, duration, richTextEnabled, scrambleMode, scrambleChars)), text);

    /// <summary>An empty sequence to append tweens, intervals and callbacks to.</summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Runs a tween made elsewhere.</summary>
    public static T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (_hook is not { IsRemoved: false })
        {
            _hook = EngineLoop.AddPhase(FramePhase.Animation, Step);
        }

        if (!tween.IsQueued && tween.IsActive)
        {
            tween.IsQueued = true;
            Running.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. The number killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var tween = Running[i];
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public static void KillAll(bool complete = false)
    {
        for (var i = 0; i < Running.Count; i++)
        {
            Running[i].Kill(complete);
        }
    }

    /// <summary>Whether a live tween has this target (and is playing, when <paramref name="playingOnly"/>).</summary>
    public static bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var tween in Running)
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target) && (!playingOnly || tween.IsPlaying))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One frame's step of every running tween (the frame loop calls it; tests and tools may too).</summary>
    public static void Step()
    {
        if (_stepping)
        {
            return;
        }

        _stepping = true;
        try
        {
            var scaled = Time.DeltaTime;
            var unscaled = Time.UnscaledDeltaTime;
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                Running[i].Step(scaled, unscaled);
            }

            var kept = 0;
            for (var i = 0; i < Running.Count; i++)
            {
                var tween = Running[i];
                if (tween.IsActive && tween.Owner == null)
                {
                    Running[kept++] = tween;
                }
                else
                {
                    tween.IsQueued = false;
                }
            }

            Running.RemoveRange(kept, Running.Count - kept);
        }
        finally
        {
            _stepping = false;
        }
    }

    private static T Bind<T>(T tween, Component target)
        where T : Tween
    {
        tween.SetTarget(target).SetLink(target.SceneObject);
        return tween;
    }

    private static void Reset()
    {
        Running.Clear();
        _hook = null;
        _stepping = false;
    }
}
