using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Triangles over vertices, for renderers that draw shapes rather than sprites: positions, texture
/// coordinates ((0, 0) the texture's bottom-left), optional colours, and for skinned meshes each vertex's bone
/// weights with the names of the bones they count in. The arrays are copied in and out; <see cref="Check"/>
/// says what is wrong with a mesh that cannot be drawn.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private BoneWeight[] _boneWeights = [];
    private string[] _boneNames = [];

    public Mesh(string name = "mesh") => Name = name;

    /// <summary>Grows with every change, so renderers know to look again.</summary>
    public int Revision { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => [.. _vertices];
        set => Set(ref _vertices, value);
    }

    public Vector2[] Uv
    {
        get => [.. _uv];
        set => Set(ref _uv, value);
    }

    /// <summary>A colour per vertex (none: white).</summary>
    public Color[] Colors
    {
        get => [.. _colors];
        set => Set(ref _colors, value);
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => [.. _triangles];
        set => Set(ref _triangles, value);
    }

    /// <summary>A bone weight per vertex (none: the mesh is not skinned).</summary>
    public BoneWeight[] BoneWeights
    {
        get => [.. _boneWeights];
        set => Set(ref _boneWeights, value);
    }

    /// <summary>The skeleton bones the weights' indices stand for, by name.</summary>
    public string[] BoneNames
    {
        get => [.. _boneNames];
        set => Set(ref _boneNames, value);
    }

    /// <summary>The box around the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_vertices.Length == 0)
            {
                return default;
            }

            var bounds = new Bounds(_vertices[0], Vector3.Zero);
            foreach (var v in _vertices)
            {
                bounds.Encapsulate(v);
            }

            return bounds;
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    internal ReadOnlySpan<BoneWeight> WeightSpan => _boneWeights;

    internal IReadOnlyList<string> BoneNameList => _boneNames;

    /// <summary>What keeps the mesh from being drawn, or none.</summary>
    public string? Check()
    {
        if (_triangles.Length % 3 != 0)
        {
            return $"{_triangles.Length} triangle indices are not a whole number of triangles";
        }

        foreach (var index in _triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                return $"a triangle names vertex {index} of {_vertices.Length}";
            }
        }

        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            return $"{_uv.Length} texture coordinates for {_vertices.Length} vertices";
        }

        if (_colors.Length != 0 && _colors.Length != _vertices.Length)
        {
            return $"{_colors.Length} colours for {_vertices.Length} vertices";
        }

        if (_boneWeights.Length != 0 && _boneWeights.Length != _vertices.Length)
        {
            return $"{_boneWeights.Length} bone weights for {_vertices.Length} vertices";
        }

        foreach (var weight in _boneWeights)
        {
            for (var slot = 0; slot < 4; slot++)
            {
                if (weight.Weight(slot) != 0f && (uint)weight.Index(slot) >= (uint)_boneNames.Length)
                {
                    return $"a bone weight names bone {weight.Index(slot)} of {_boneNames.Length}";
                }
            }
        }

        return null;
    }

    private void Set<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        field = [.. value];
        Revision++;
    }
}
