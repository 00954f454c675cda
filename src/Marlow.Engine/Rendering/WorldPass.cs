using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws the world: every enabled camera in depth order, each drawing the renderers on its layers,
/// sorted by sorting layer, sorting order, then farthest first (larger z), then the order they were enabled.
/// The first camera that clears gives the frame's clear colour; later clearing cameras fill their viewport.
/// </summary>
internal sealed class WorldPass : IRenderPass
{
    private readonly List<Camera> _cameras = [];
    private SortKey[] _keys = new SortKey[256];
    private int _listVersion = -1;
    private Renderer[] _order = [];

    public int Order => 0;

    /// <summary>Sprites drawn in the last frame (for tests and statistics).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>The colour the frame starts from: the first clearing camera's background, or black.</summary>
    public static RenderColor ClearColor()
    {
        Camera? first = null;
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.IsActiveAndEnabled && (first == null || camera.Depth < first.Depth))
            {
                first = camera;
            }
        }

        if (first is { ClearFlags: CameraClearFlags.SolidColor })
        {
            var c = first.BackgroundColor;
            return RenderColor.FromFloats(c.R, c.G, c.B, 1f);
        }

        return RenderColor.Black;
    }

    public void Draw(RenderFrame frame)
    {
        SpritesDrawn = 0;
        _cameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _cameras.Add(camera);
            }
        }

        if (_cameras.Count == 0)
        {
            return;
        }

        // Stable by depth: equal depths keep the order the cameras were enabled in.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        var ordered = _cameras;
        var count = Sort();
        var batcher = frame.Batcher;
        batcher.Begin(frame.Backend);
        for (var ci = 0; ci < ordered.Count; ci++)
        {
            var camera = ordered[ci];
            if (ci > 0 && camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                FillViewport(frame, camera);
            }

            var toScreen = camera.WorldToDrawing(frame.Width, frame.Height);
            var mask = camera.CullingMask;
            for (var i = 0; i < count; i++)
            {
                var renderer = _keys[i].Renderer;
                if (renderer.DrawnSprite is not { IsUnloaded: false } || !renderer.IsActiveAndEnabled || (mask & (1 << renderer.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                if (DrawSprite(frame, renderer, toScreen))
                {
                    renderer.IsVisible = true;
                    SpritesDrawn++;
                }
            }
        }

        batcher.Flush();
        frame.DrawCalls += batcher.DrawCalls;
    }

    private static bool DrawSprite(RenderFrame frame, Renderer renderer, in Affine2D toScreen)
    {
        var sprite = renderer.DrawnSprite!;
        var texture = frame.Textures.Get(sprite.Texture);
        if (texture == null)
        {
            return false;
        }

        var m = toScreen.After(renderer.Transform.LocalToWorldMatrix);
        renderer.GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
        float ax = m.X(x0, y1, 0), ay = m.Y(x0, y1, 0);
        float bx = m.X(x1, y1, 0), by = m.Y(x1, y1, 0);
        float cx = m.X(x1, y0, 0), cy = m.Y(x1, y0, 0);
        float dx = m.X(x0, y0, 0), dy = m.Y(x0, y0, 0);
        var minX = MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx));
        var maxX = MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx));
        var minY = MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy));
        var maxY = MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy));
        if (maxX < 0 || maxY < 0 || minX > frame.Width || minY > frame.Height)
        {
            return false;
        }

        var material = renderer.SharedMaterial;
        var c = renderer.DrawnColor;
        if (renderer.DrawTint is { } tint)
        {
            c *= tint;
        }

        var color = RenderColor.FromFloats(c.R, c.G, c.B, c.A);
        var uv = sprite.UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Width;
        float vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        if (material is { HasTextureScale: true })
        {
            var s = material.MainTextureScale;
            (u0, u1) = (u0 * s.X, u1 * s.X);
            (vTop, vBottom) = (1f - (1f - vTop) * s.Y, 1f - (1f - vBottom) * s.Y);
        }

        var span = frame.Batcher.Reserve(texture, renderer.DrawMaterial, 6);
        span[0] = new RenderVertex(ax, ay, u0, vTop, color);
        span[1] = new RenderVertex(bx, by, u1, vTop, color);
        span[2] = new RenderVertex(cx, cy, u1, vBottom, color);
        span[3] = span[2];
        span[4] = new RenderVertex(dx, dy, u0, vBottom, color);
        span[5] = span[0];
        return true;
    }

    private static void FillViewport(RenderFrame frame, Camera camera)
    {
        var r = camera.ViewportRect;
        var rect = new RenderRect(r.X * frame.Width, (1f - r.Y - r.Height) * frame.Height, r.Width * frame.Width, r.Height * frame.Height);
        var c = camera.BackgroundColor;
        var color = RenderColor.FromFloats(c.R, c.G, c.B, 1f);
        var span = frame.Batcher.Reserve(null, default, 6);
        span[0] = new RenderVertex(rect.X, rect.Y, color);
        span[1] = new RenderVertex(rect.Right, rect.Y, color);
        span[2] = new RenderVertex(rect.Right, rect.Bottom, color);
        span[3] = span[2];
        span[4] = new RenderVertex(rect.X, rect.Bottom, color);
        span[5] = span[0];
    }

    /// <summary>
    /// The enabled renderers in drawing order. The last frame's order is the starting point, so a scene whose
    /// renderers and sorting did not change needs one pass and no sort.
    /// </summary>
    private int Sort()
    {
        var list = Renderer.EnabledList;
        if (Renderer.ListVersion != _listVersion || _order.Length != list.Count)
        {
            _listVersion = Renderer.ListVersion;
            _order = [.. list];
        }

        var n = _order.Length;
        if (_keys.Length < n)
        {
            _keys = new SortKey[Math.Max(n, _keys.Length * 2)];
        }

        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            var r = _order[i];
            r.IsVisible = false;
            _keys[i] = new SortKey(r.SortingLayerIndex, r.SortingOrder, r.Transform.LocalToWorldMatrix.M23, r.Sequence, r);
            if (sorted && i > 0 && SortKey.Compare(_keys[i - 1], _keys[i]) > 0)
            {
                sorted = false;
            }
        }

        if (!sorted)
        {
            Array.Sort(_keys, 0, n, SortKey.Comparer);
            for (var i = 0; i < n; i++)
            {
                _order[i] = _keys[i].Renderer;
            }
        }

        return n;
    }

    private readonly record struct SortKey(int Layer, int Order, float Z, int Sequence, Renderer Renderer)
    {
        public static readonly IComparer<SortKey> Comparer = Comparer<SortKey>.Create(static (a, b) => Compare(a, b));

        public static int Compare(in SortKey a, in SortKey b) =>
            a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Z != b.Z ? b.Z.CompareTo(a.Z)
            : a.Sequence.CompareTo(b.Sequence);
    }
}
