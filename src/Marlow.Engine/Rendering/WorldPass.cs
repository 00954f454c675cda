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

    /// <summary>Renderers drawn in the last frame, counted once per camera (for tests and statistics).</summary>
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
            var lit = frame.Lighting.Any;
            for (var i = 0; i < count; i++)
            {
                var renderer = _keys[i].Renderer;
                var layer = renderer.SceneObject.Layer;
                if (!renderer.IsActiveAndEnabled || (mask & (1 << layer)) == 0)
                {
                    continue;
                }

                var lighting = lit ? frame.Lighting.For(camera, toScreen, layer) : null;
                if (renderer.Draw(new WorldDraw(frame, camera, toScreen, lighting)))
                {
                    renderer.IsVisible = true;
                    SpritesDrawn++;
                }
            }
        }

        batcher.Flush();
        frame.DrawCalls += batcher.DrawCalls;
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
