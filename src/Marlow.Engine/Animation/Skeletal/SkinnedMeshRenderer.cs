using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// Draws a mesh bent by a skeleton's bones: each vertex follows the bones its weights name (by the mesh's
/// bone names), moved as each bone moved from its set-up pose, mixed by the weights. The mesh's positions
/// are in skeleton space at the set-up pose, <see cref="PixelsPerUnit"/> to a unit of the object's space;
/// the skeleton is the one of <see cref="SkeletonSource"/> (a skeleton component, by default the one on
/// this object) unless one is given as <see cref="Skeleton"/>. Without a skeleton or weights the mesh is
/// drawn as it is. Vertices are bent once per frame, whatever the number of cameras.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Serialized("mesh")]
    private Mesh? _mesh;

    [Serialized("texture")]
    private Texture2D? _texture;

    [Serialized("skeletonSource")]
    private SkeletonBehaviour? _source;

    [Serialized("pixelsPerUnit")]
    private float _pixelsPerUnit = 100f;

    [Serialized("color")]
    private Color _color = Color.White;

    private Skeleton? _skeleton;
    private BonePlacement[] _now = [];
    private BonePlacement[] _setup = [];
    private int[] _boneMap = [];
    private Vector2[] _bent = [];
    private Skeleton? _mappedSkeleton;
    private Mesh? _mappedMesh;
    private int _mappedRevision = -1;
    private int _bentFrame = -1;
    private int _warnedRevision = -1;
    private Mesh? _warnedMesh;

    /// <summary>What is drawn.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bentFrame = -1;
        }
    }

    /// <summary>The picture on the mesh (none: the material's main texture, else the colours alone).</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The skeleton component whose bones bend the mesh (none: the one on this object, if any).</summary>
    public SkeletonBehaviour? SkeletonSource
    {
        get => _source;
        set
        {
            _source = value;
            _bentFrame = -1;
        }
    }

    /// <summary>A skeleton to follow instead of a component's.</summary>
    public Skeleton? Skeleton
    {
        get => _skeleton ?? (_source is { IsDestroyed: false } s ? s.Skeleton : GetComponent<SkeletonBehaviour>()?.Skeleton);
        set
        {
            _skeleton = value;
            _bentFrame = -1;
        }
    }

    /// <summary>Skeleton-space units (pixels) to one unit of the object's space.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "pixels per unit must be a positive number");
    }

    /// <summary>Multiplied into every vertex's colour (and the material's tint).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The bent mesh as a world-space box.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (!Bend(fresh: true))
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var m = Transform.LocalToWorldMatrix;
            var bounds = new Bounds(m.MultiplyPoint3x4(new Vector3(_bent[0].X, _bent[0].Y, 0f)), Vector3.Zero);
            for (var i = 1; i < _mesh!.VertexCount; i++)
            {
                bounds.Encapsulate(m.MultiplyPoint3x4(new Vector3(_bent[i].X, _bent[i].Y, 0f)));
            }

            return bounds;
        }
    }

    internal override Color DrawnColor => _color;

    /// <summary>Where each vertex is now, in the object's space (for tests and tools).</summary>
    public Vector2[] GetBentVertices() => Bend(fresh: true) ? _bent[.._mesh!.VertexCount] : [];

    internal override bool Draw(in WorldDraw draw)
    {
        if (!Bend(fresh: false))
        {
            return false;
        }

        var mesh = _mesh!;
        var source = _texture ?? SharedMaterial?.MainTexture;
        RenderTexture? texture = null;
        if (source != null && (texture = draw.Frame.Textures.Get(source)) == null)
        {
            return false;
        }

        var triangles = mesh.TriangleSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var m = draw.ToScreen.After(Transform.LocalToWorldMatrix);
        var tint = _color;
        if (DrawTint is { } t)
        {
            tint *= t;
        }

        var scale = TextureScale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var span = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), triangles.Length);
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = triangles[i];
            var p = _bent[v];
            var x = m.X(p.X, p.Y, 0f);
            var y = m.Y(p.X, p.Y, 0f);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, x), MathF.Min(minY, y), MathF.Max(maxX, x), MathF.Max(maxY, y));
            var c = colors.Length > 0 ? colors[v] * tint : tint;
            var (u, w) = uv.Length > 0 ? (uv[v].X, uv[v].Y) : (0f, 0f);
            if (scale is { } s)
            {
                (u, w) = (u * s.X, w * s.Y);
            }

            span[i] = new RenderVertex(x, y, u, 1f - w, RenderColor.FromFloats(c.R, c.G, c.B, c.A));
        }

        if (draw.OffScreen(minX, minY, maxX, maxY))
        {
            draw.Frame.Batcher.Unreserve(triangles.Length);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Bends the mesh (drawing bends it once per frame for every camera; <paramref name="fresh"/> bends it
    /// again); false when there is nothing that can be drawn.
    /// </summary>
    private bool Bend(bool fresh)
    {
        var mesh = _mesh;
        if (mesh == null || mesh.IsUnloaded || mesh.VertexCount == 0)
        {
            return false;
        }

        var frame = Time.FrameCount;
        var skeleton = Skeleton;
        if (!fresh && _bentFrame == frame && ReferenceEquals(mesh, _mappedMesh) && mesh.Revision == _mappedRevision && ReferenceEquals(skeleton, _mappedSkeleton))
        {
            return true;
        }

        if (mesh.Check() is { } problem)
        {
            if (!ReferenceEquals(mesh, _warnedMesh) || mesh.Revision != _warnedRevision)
            {
                (_warnedMesh, _warnedRevision) = (mesh, mesh.Revision);
                Log.Warning($"{Name}: mesh '{mesh.Name}' is not drawn: {problem}");
            }

            return false;
        }

        if (!ReferenceEquals(mesh, _mappedMesh) || mesh.Revision != _mappedRevision || !ReferenceEquals(skeleton, _mappedSkeleton))
        {
            Map(mesh, skeleton);
        }

        var vertices = mesh.VertexSpan;
        if (_bent.Length < vertices.Length)
        {
            _bent = new Vector2[vertices.Length];
        }

        var scale = 1f / _pixelsPerUnit;
        var weights = mesh.WeightSpan;
        if (skeleton == null || weights.Length == 0)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                _bent[i] = new Vector2(vertices[i].X * scale, vertices[i].Y * scale);
            }
        }
        else
        {
            skeleton.WorldPlacements(_now, setupPose: false);
            for (var i = 0; i < vertices.Length; i++)
            {
                float x = 0f, y = 0f, total = 0f;
                var weight = weights[i];
                for (var slot = 0; slot < 4; slot++)
                {
                    var w = weight.Weight(slot);
                    var bone = w != 0f ? _boneMap[weight.Index(slot)] : -1;
                    if (bone < 0)
                    {
                        continue;
                    }

                    // From skeleton space at the set-up pose into the bone's own space, then out again where the bone is now.
                    var (lx, ly) = _setup[bone].Unapply(vertices[i].X, vertices[i].Y);
                    var (nx, ny) = _now[bone].Apply(lx, ly);
                    x += nx * w;
                    y += ny * w;
                    total += w;
                }

                _bent[i] = total > 0f ? new Vector2(x / total * scale, y / total * scale) : new Vector2(vertices[i].X * scale, vertices[i].Y * scale);
            }
        }

        _bentFrame = frame;
        return true;
    }

    /// <summary>Finds the skeleton bone of each of the mesh's bone names (-1 for a name the skeleton lacks) and the set-up placements.</summary>
    private void Map(Mesh mesh, Skeleton? skeleton)
    {
        var names = mesh.BoneNameList;
        _boneMap = new int[names.Count];
        var missing = new List<string>();
        for (var i = 0; i < names.Count; i++)
        {
            _boneMap[i] = -1;
            for (var b = 0; b < (skeleton?.Bones.Count ?? 0); b++)
            {
                if (skeleton!.Bones[b].Name == names[i])
                {
                    _boneMap[i] = b;
                    break;
                }
            }

            if (_boneMap[i] < 0 && skeleton != null)
            {
                missing.Add(names[i]);
            }
        }

        if (missing.Count > 0)
        {
            Log.Warning($"{Name}: skeleton '{skeleton!.Data.Name}' has no bone {string.Join(", ", missing.Select(n => "'" + n + "'"))} of mesh '{mesh.Name}'; those weights are left out");
        }

        if (skeleton != null)
        {
            _now = new BonePlacement[skeleton.Bones.Count];
            _setup = new BonePlacement[skeleton.Bones.Count];
            skeleton.WorldPlacements(_setup, setupPose: true);
        }

        _mappedMesh = mesh;
        _mappedRevision = mesh.Revision;
        _mappedSkeleton = skeleton;
    }
}
