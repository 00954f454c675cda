using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Moves a transform from where it is at the start through the points of a path, at an even speed along
/// the path (the eased fraction is a fraction of its length). Each segment between two points is measured
/// in <see cref="Resolution"/> straight pieces; the samples are made once, at the start. The transform keeps its
/// rotation unless <see cref="SetOrientToPath"/> asks it to face the way it goes, as <see cref="PathMode"/> says:
/// a sprite moved in its plane would otherwise be turned edge-on.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private Vector3[] _samples = [];
    private float[] _lengths = [];

    public PathTween(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore, int resolution = 10)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
        {
            throw new ArgumentException("a path needs at least one point", nameof(waypoints));
        }

        _transform = transform;
        _waypoints = [.. waypoints];
        PathType = pathType;
        PathMode = pathMode;
        Resolution = Math.Max(resolution, 1);
    }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    /// <summary>Whether the transform is turned to face the way it goes (as <see cref="PathMode"/> says).</summary>
    public bool OrientToPath { get; private set; }

    /// <summary>Turns the transform along the path as it moves (by <see cref="PathMode"/>); off by default.</summary>
    public PathTween SetOrientToPath(bool orient = true)
    {
        OrientToPath = orient;
        return this;
    }

    /// <summary>Straight pieces per segment.</summary>
    public int Resolution { get; }

    /// <summary>The length of the path as sampled (known once started).</summary>
    public float Length => _lengths.Length > 0 ? _lengths[^1] : 0f;

    /// <summary>The point of the path at a fraction of its length (start once started).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_samples.Length == 0)
        {
            return _waypoints[0];
        }

        Locate(fraction, out var index, out var t);
        return Vector3.LerpUnclamped(_samples[index], _samples[index + 1], t);
    }

    protected override void OnStart()
    {
        var points = new Vector3[_waypoints.Length + 1];
        points[0] = _transform.Position;
        _waypoints.CopyTo(points, 1);
        var segments = points.Length - 1;
        var pieces = PathType == PathType.Linear ? 1 : Resolution;
        _samples = new Vector3[segments * pieces + 1];
        _lengths = new float[_samples.Length];
        var n = 0;
        for (var s = 0; s < segments; s++)
        {
            var p0 = points[Math.Max(s - 1, 0)];
            var p1 = points[s];
            var p2 = points[s + 1];
            var p3 = points[Math.Min(s + 2, segments)];
            for (var k = 0; k < pieces; k++)
            {
                var t = (float)k / pieces;
                _samples[n++] = PathType == PathType.Linear ? p1 : CatmullRom(p0, p1, p2, p3, t);
            }
        }

        _samples[n] = points[^1];
        for (var i = 1; i < _samples.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
    }

    protected override void Apply(float eased)
    {
        Locate(eased, out var index, out var t);
        var a = _samples[index];
        var b = _samples[index + 1];
        _transform.Position = Vector3.LerpUnclamped(a, b, t);
        var direction = b - a;
        if (!OrientToPath || PathMode == PathMode.Ignore || direction.SqrMagnitude < 1e-12f)
        {
            return;
        }

        if (PathMode == PathMode.Full3D)
        {
            _transform.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
        }
        else
        {
            _transform.Rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI);
        }
    }

    /// <summary>The sample piece a fraction of the length falls in, and the fraction within it.</summary>
    private void Locate(float fraction, out int index, out float t)
    {
        var total = _lengths[^1];
        var distance = fraction * total;
        int lo = 0, hi = _lengths.Length - 1;
        if (distance <= 0f || total <= 0f)
        {
            index = 0;
            t = total > 0f ? distance / Math.Max(_lengths[1], 1e-12f) : 0f;
            return;
        }

        if (distance >= total)
        {
            index = hi - 1;
            var last = _lengths[hi] - _lengths[hi - 1];
            t = last > 0f ? 1f + (distance - total) / last : 1f;
            return;
        }

        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        index = lo;
        var piece = _lengths[hi] - _lengths[lo];
        t = piece > 0f ? (distance - _lengths[lo]) / piece : 0f;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
