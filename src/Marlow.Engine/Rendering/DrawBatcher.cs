namespace Marlow.Engine.Rendering;

/// <summary>
/// Collects triangles and hands them to the back end in as few draws as possible: consecutive triangles
/// with the same texture and material go out as one draw. Callers flush before changing the clip.
/// </summary>
internal sealed class DrawBatcher
{
    private RenderVertex[] _vertices = new RenderVertex[6 * 1024];
    private int _count;
    private RenderTexture? _texture;
    private RenderMaterial _material;
    private IRenderBackend? _backend;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(IRenderBackend backend)
    {
        _backend = backend;
        _count = 0;
        DrawCalls = 0;
    }

    /// <summary>Room for <paramref name="vertexCount"/> vertices drawn with a texture and material.</summary>
    public Span<RenderVertex> Reserve(RenderTexture? texture, in RenderMaterial material, int vertexCount)
    {
        if (_count > 0 && (texture != _texture || material != _material))
        {
            Flush();
        }

        _texture = texture;
        _material = material;
        if (_count + vertexCount > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertexCount));
        }

        var span = _vertices.AsSpan(_count, vertexCount);
        _count += vertexCount;
        return span;
    }

    /// <summary>Gives back the unused end of the last reservation (culled triangles).</summary>
    public void Unreserve(int vertexCount) => _count -= Math.Min(vertexCount, _count);

    public void Flush()
    {
        if (_count == 0 || _backend == null)
        {
            _count = 0;
            return;
        }

        _backend.DrawTriangles(_texture, _vertices.AsSpan(0, _count), _material);
        DrawCalls++;
        _count = 0;
    }
}
