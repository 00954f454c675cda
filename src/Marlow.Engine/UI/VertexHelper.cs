using Marlow.Engine.Mathematics;

namespace Marlow.Engine.UI;

/// <summary>
/// A UI mesh being built: vertices and the triangles joining them. A quad is four vertices (clockwise from
/// its first corner) and the triangles (0, 1, 2) and (2, 3, 0); as a triangle stream each quad is six
/// vertices in that order. Mesh modifiers read and rewrite it between a graphic's build and its drawing.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int index0, int index1, int index2)
    {
        _indices.Add(index0);
        _indices.Add(index1);
        _indices.Add(index2);
    }

    /// <summary>Adds four vertices as a quad.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"a quad has 4 vertices, not {quad.Length}", nameof(quad));
        }

        var start = _vertices.Count;
        foreach (var v in quad)
        {
            _vertices.Add(v);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and triangles whose indices count from the first added vertex.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        foreach (var i in indices)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>Adds a triangle stream: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0)
        {
            throw new ArgumentException($"a triangle stream needs a multiple of 3 vertices, got {stream.Count}", nameof(stream));
        }

        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i < stream.Count; i++)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle stream (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;
}
