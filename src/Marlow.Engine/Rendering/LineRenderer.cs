using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws a line through its points in the drawing's x-y plane: its width follows <see cref="WidthCurve"/>
/// along the length (0 at the first point, 1 at the last; times <see cref="WidthMultiplier"/>),
/// its colour follows <see cref="ColorGradient"/> along the length (times the material's tint), and with
/// <see cref="Loop"/> it closes back to the first point. The points are world positions, or positions in the
/// object's space when <see cref="UseWorldSpace"/> is off. Corners are mitred (round with
/// <see cref="NumCornerVertices"/>); the ends are square (round with <see cref="NumCapVertices"/>). The texture
/// is <see cref="Texture"/>, else the material's main texture, else none (the colours alone).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static readonly List<LineVertex> Triangles = [];

    [Serialized("positions")]
    private Vector3[] _positions = [Vector3.Zero, new(0f, 0f, 1f)];

    [Serialized("useWorldSpace")]
    private bool _useWorldSpace = true;

    [Serialized("loop")]
    private bool _loop;

    [Serialized("widthCurve")]
    private AnimationCurve _widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    [Serialized("widthMultiplier")]
    private float _widthMultiplier = 1f;

    [Serialized("colorGradient")]
    private Gradient _colorGradient = new();

    [Serialized("numCornerVertices")]
    private int _numCornerVertices;

    [Serialized("numCapVertices")]
    private int _numCapVertices;

    [Serialized("textureMode")]
    private LineTextureMode _textureMode;

    [Serialized("texture")]
    private Texture2D? _texture;

    private Func<float, float>? _widthAt;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The width along the length, in world units (times the multiplier); the renderer keeps the curve it is given.</summary>
    public AnimationCurve WidthCurve
    {
        get => _widthCurve;
        set => _widthCurve = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The width at the first point. Setting it on a curve of up to two keys makes the curve a straight line
    /// to the end width; on a longer one it moves the first key.
    /// </summary>
    public float StartWidth
    {
        get => _widthCurve.Evaluate(0f);
        set => SetEndWidth(MathF.Max(0f, value), first: true);
    }

    /// <summary>The width at the last point (set like <see cref="StartWidth"/>).</summary>
    public float EndWidth
    {
        get => _widthCurve.Evaluate(1f);
        set => SetEndWidth(MathF.Max(0f, value), first: false);
    }

    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set => _widthMultiplier = MathF.Max(0f, value);
    }

    /// <summary>The colours along the length (the renderer keeps the gradient it is given).</summary>
    public Gradient ColorGradient
    {
        get => _colorGradient;
        set => _colorGradient = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The colour at the start: setting it makes the gradient a blend from it to the end colour.</summary>
    public Color StartColor
    {
        get => _colorGradient.Evaluate(0f);
        set => _colorGradient = new Gradient(value, EndColor);
    }

    public Color EndColor
    {
        get => _colorGradient.Evaluate(1f);
        set => _colorGradient = new Gradient(StartColor, value);
    }

    /// <summary>Extra points turning each corner (0: mitred corners).</summary>
    public int NumCornerVertices
    {
        get => _numCornerVertices;
        set => _numCornerVertices = Math.Clamp(value, 0, 90);
    }

    /// <summary>Extra points rounding each end (0: square ends).</summary>
    public int NumCapVertices
    {
        get => _numCapVertices;
        set => _numCapVertices = Math.Clamp(value, 0, 90);
    }

    public LineTextureMode TextureMode
    {
        get => _textureMode;
        set => _textureMode = value;
    }

    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>A box around the points, grown by half the widest width.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var m = Transform.LocalToWorldMatrix;
            var box = new Bounds(Place(_positions[0], m), Vector3.Zero);
            foreach (var p in _positions)
            {
                box.Encapsulate(Place(p, m));
            }

            var widest = 0f;
            foreach (var key in _widthCurve.Keys)
            {
                widest = MathF.Max(widest, key.Value);
            }

            widest = MathF.Max(widest, MathF.Max(StartWidth, EndWidth)) * _widthMultiplier;
            box.Expand(new Vector3(widest, widest, 0f));
            return box;
        }
    }

    public void SetPosition(int index, Vector3 position) => _positions[Checked(index)] = position;

    public Vector3 GetPosition(int index) => _positions[Checked(index)];

    /// <summary>Replaces the points (and their count).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = [.. positions];
    }

    /// <summary>Copies the points into <paramref name="positions"/> as far as it holds them; returns how many there are.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return _positions.Length;
    }

    /// <summary>The width at a share 0..1 of the length (never below 0).</summary>
    public float WidthAt(float t) => MathF.Max(0f, _widthCurve.Evaluate(Mathf.Clamp01(t))) * _widthMultiplier;

    /// <summary>The triangles of the line, in its points' space.</summary>
    internal void BuildMesh(List<LineVertex> triangles) =>
        LineMesh.Build(_positions, _loop, _widthAt ??= WidthAt, _numCornerVertices, _numCapVertices, _textureMode, MathF.Max(_widthMultiplier, 1e-3f), triangles);

    internal override bool Draw(in WorldDraw draw)
    {
        BuildMesh(Triangles);
        if (Triangles.Count == 0)
        {
            return false;
        }

        var source = _texture ?? SharedMaterial?.MainTexture;
        RenderTexture? texture = null;
        if (source != null && (texture = draw.Frame.Textures.Get(source)) == null)
        {
            return false;
        }

        var m = _useWorldSpace ? draw.ToScreen : draw.ToScreen.After(Transform.LocalToWorldMatrix);
        var tint = DrawTint;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var span = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), Triangles.Count);
        for (var i = 0; i < Triangles.Count; i++)
        {
            var v = Triangles[i];
            var c = _colorGradient.Evaluate(v.T);
            if (tint is { } t)
            {
                c *= t;
            }

            var x = m.X(v.Position.X, v.Position.Y, v.Position.Z);
            var y = m.Y(v.Position.X, v.Position.Y, v.Position.Z);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, x), MathF.Min(minY, y), MathF.Max(maxX, x), MathF.Max(maxY, y));
            span[i] = new RenderVertex(x, y, v.U, v.V, RenderColor.FromFloats(c.R, c.G, c.B, c.A));
        }

        if (draw.OffScreen(minX, minY, maxX, maxY))
        {
            draw.Frame.Batcher.Unreserve(Triangles.Count);
            return false;
        }

        return true;
    }

    private void SetEndWidth(float width, bool first)
    {
        var keys = _widthCurve.Keys;
        if (keys.Count <= 2)
        {
            _widthCurve = first ? AnimationCurve.Linear(0f, width, 1f, EndWidth) : AnimationCurve.Linear(0f, StartWidth, 1f, width);
            return;
        }

        var moved = keys.ToArray();
        ref var key = ref moved[first ? 0 : ^1];
        key.Value = width;
        _widthCurve = new AnimationCurve(moved);
    }

    private Vector3 Place(Vector3 p, in Matrix4x4 m) => _useWorldSpace ? p : m.MultiplyPoint3x4(p);

    private int Checked(int index) => (uint)index < (uint)_positions.Length
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_positions.Length} point(s)");
}
