using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.UI;

/// <summary>
/// Draws the canvases after the world: sizes the root canvases, rebuilds pending layouts, then walks each
/// canvas's tree in hierarchy order, batching graphics that share a texture and material and clipping
/// what lies under a mask. Also answers which graphics lie under a screen point, topmost first.
/// </summary>
internal sealed class CanvasPass : IRenderPass
{
    public static readonly CanvasPass Instance = new();

    private static bool _registered;

    private readonly List<Canvas> _order = [];
    private readonly List<RenderRect> _clips = [];
    private Camera? _lightView;
    private Affine2D? _lightMap;

    private CanvasPass()
    {
    }

    public int Order => 100;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    public static void Register()
    {
        if (!_registered)
        {
            _registered = true;
            RenderHost.AddPass(Instance);
        }
    }

    public void Prepare(RenderFrame frame) => UpdateCanvases(frame.Width, frame.Height);

    public void UpdateCanvases(int width, int height)
    {
        Graphic.AdvanceFades();
        var active = Canvas.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var canvas = active[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                canvas.UpdateRoot(width, height);
            }
        }

        LayoutRebuilder.RebuildDirty();
    }

    public void Draw(RenderFrame frame)
    {
        GraphicsDrawn = 0;
        var batcher = frame.Batcher;
        batcher.Begin(frame.Backend);
        foreach (var canvas in SortedCanvases())
        {
            if (canvas.RootCanvas.RenderMode == RenderMode.WorldSpace && canvas.RootCanvas.DrawingCamera == null)
            {
                continue;
            }

            var toScreen = canvas.WorldToDrawing(frame.Width, frame.Height);
            _lightView = LightView(canvas.RootCanvas);
            _lightMap = _lightView?.WorldToDrawing(frame.Width, frame.Height);
            DrawTree(frame, canvas.Transform, canvas, toScreen, isRoot: true, InheritedAlpha(canvas.Transform.Parent));
        }

        batcher.Flush();
        frame.DrawCalls += batcher.DrawCalls;
    }

    /// <summary>
    /// The raycast targets under a screen point (pixels from the bottom-left), topmost first: canvases by
    /// sorting order, then later in the hierarchy before earlier.
    /// </summary>
    public void Raycast(Vector2 screenPoint, int width, int height, List<RaycastHit> results)
    {
        results.Clear();
        var sorted = SortedCanvases();
        var drawX = screenPoint.X;
        var drawY = height - screenPoint.Y;
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            if (canvas.RootCanvas.RenderMode == RenderMode.WorldSpace && canvas.RootCanvas.DrawingCamera == null || !GraphicRaycaster.Allows(canvas))
            {
                continue;
            }

            var start = results.Count;
            var toScreen = canvas.WorldToDrawing(width, height);
            _clips.Clear();
            var depth = 0;
            HitTree(canvas.Transform, canvas, toScreen, drawX, drawY, screenPoint, isRoot: true, ref depth, results);

            // Within a canvas the last drawn is on top.
            results.Reverse(start, results.Count - start);
        }
    }

    /// <summary>The camera whose view places the world's point lights over a canvas: its own, else the main camera.</summary>
    private static Camera? LightView(Canvas root) => root.DrawingCamera ?? Camera.Main;

    /// <summary>The light on a graphic's layer, as its canvas's camera shows the world (null: unlit).</summary>
    private ScreenLighting? LightingFor(RenderFrame frame, Graphic graphic)
    {
        if (!frame.Lighting.Any)
        {
            return null;
        }

        return frame.Lighting.For(_lightView ?? (object)this, _lightMap, graphic.SceneObject.Layer);
    }

    /// <summary>The canvases that draw on their own, in drawing order.</summary>
    private List<Canvas> SortedCanvases()
    {
        _order.Clear();
        foreach (var canvas in Canvas.Active)
        {
            if (canvas.IsActiveAndEnabled && (canvas.IsRootCanvas || canvas.OverrideSorting))
            {
                _order.Add(canvas);
            }
        }

        // Stable: equal sorting orders keep the order of enabling.
        for (var i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            var j = i - 1;
            while (j >= 0 && _order[j].SortingOrder > c.SortingOrder)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = c;
        }

        return _order;
    }

    private void DrawTree(RenderFrame frame, Transform t, Canvas canvas, in Affine2D toScreen, bool isRoot, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        Behaviour? clipper = null;
        foreach (var component in obj.ComponentList)
        {
            switch (component)
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } nested when !isRoot && nested != canvas:
                    return;
                case Graphic { IsActiveAndEnabled: true } g when graphic == null:
                    graphic = g;
                    break;
                case Mask { IsActiveAndEnabled: true } m:
                    clipper ??= m;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } r:
                    clipper ??= r;
                    break;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        if (graphic != null && !(clipper is Mask { ShowMaskGraphic: false } && graphic.SceneObject == obj))
        {
            DrawGraphic(frame, graphic, toScreen, alpha);
        }

        if (t.ChildCount == 0)
        {
            return;
        }

        var clipped = false;
        if (clipper != null && t is RectTransform rect)
        {
            frame.Batcher.Flush();
            frame.Backend.PushClip(ScreenBounds(rect, toScreen));
            clipped = true;
        }

        foreach (var child in t.Children)
        {
            DrawTree(frame, child, canvas, toScreen, isRoot: false, alpha);
        }

        if (clipped)
        {
            frame.Batcher.Flush();
            frame.Backend.PopClip();
        }
    }

    private void DrawGraphic(RenderFrame frame, Graphic graphic, in Affine2D toScreen, float alpha)
    {
        var mesh = graphic.EnsureMesh();
        if (mesh.Length == 0)
        {
            return;
        }

        var texture = graphic.ResolveTexture(frame.Textures);
        var material = graphic.Material;
        var m = toScreen.After(graphic.Transform.LocalToWorldMatrix);
        var tint = graphic.CanvasRendererColor;
        if (material.HasTint)
        {
            tint *= material.Color;
        }

        tint.A *= alpha;

        var plain = tint.Equals(Color.White);
        Color32 t32 = tint;
        var scaled = material.HasTextureScale;
        var scale = material.MainTextureScale;
        var lighting = LightingFor(frame, graphic);
        var render = lighting == null ? material.Render : material.Render with { Lighting = lighting };
        var span = frame.Batcher.Reserve(texture, render, mesh.Length);
        for (var i = 0; i < mesh.Length; i++)
        {
            ref readonly var v = ref mesh[i];
            var p = v.Position;
            var c = v.Color;
            var color = plain
                ? new RenderColor(c.R, c.G, c.B, c.A)
                : new RenderColor(Mul(c.R, t32.R), Mul(c.G, t32.G), Mul(c.B, t32.B), Mul(c.A, t32.A));
            var u = v.Uv0.X;
            var uvY = v.Uv0.Y;
            if (scaled)
            {
                u *= scale.X;
                uvY *= scale.Y;
            }

            span[i] = new RenderVertex(m.X(p.X, p.Y, p.Z), m.Y(p.X, p.Y, p.Z), u, 1f - uvY, color);
        }

        GraphicsDrawn++;
    }

    private void HitTree(Transform t, Canvas canvas, in Affine2D toScreen, float drawX, float drawY, Vector2 screenPoint, bool isRoot, ref int depth, List<RaycastHit> results)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        var clips = false;
        foreach (var component in obj.ComponentList)
        {
            switch (component)
            {
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } nested when !isRoot && nested != canvas:
                    return;
                case Graphic { IsActiveAndEnabled: true } g when graphic == null:
                    graphic = g;
                    break;
                case Mask { IsActiveAndEnabled: true }:
                case RectMask2D { IsActiveAndEnabled: true }:
                    clips = true;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }:
                    return;
            }
        }

        depth++;
        if (graphic is { RaycastTarget: true } && InsideClips(graphic, drawX, drawY) && Hits(graphic, toScreen, drawX, drawY) && graphic.IsRaycastLocationValid(screenPoint))
        {
            results.Add(new RaycastHit(graphic, canvas, depth));
        }

        if (t.ChildCount == 0)
        {
            return;
        }

        if (clips && t is RectTransform rect)
        {
            _clips.Add(ScreenBounds(rect, toScreen));
        }

        foreach (var child in t.Children)
        {
            HitTree(child, canvas, toScreen, drawX, drawY, screenPoint, isRoot: false, ref depth, results);
        }

        if (clips && t is RectTransform)
        {
            _clips.RemoveAt(_clips.Count - 1);
        }
    }

    private bool InsideClips(Graphic graphic, float x, float y)
    {
        if (!graphic.Maskable)
        {
            return true;
        }

        foreach (var clip in _clips)
        {
            if (!clip.Contains(x, y))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Hits(Graphic graphic, in Affine2D toScreen, float x, float y)
    {
        var m = toScreen.After(graphic.Transform.LocalToWorldMatrix);
        if (!m.TryInvert(x, y, out var local))
        {
            return false;
        }

        var r = graphic.RectTransform.Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    /// <summary>The alpha of the canvas groups above a canvas's own object.</summary>
    private static float InheritedAlpha(Transform? t)
    {
        var alpha = 1f;
        for (; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.ComponentList)
            {
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    /// <summary>The drawing-space box around a rectangle's corners (masks clip to it).</summary>
    internal static RenderRect ScreenBounds(RectTransform rect, in Affine2D toScreen)
    {
        var m = toScreen.After(rect.LocalToWorldMatrix);
        var r = rect.Rect;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        var ax = m.X(x0, y0, 0);
        var ay = m.Y(x0, y0, 0);
        var bx = m.X(x1, y0, 0);
        var by = m.Y(x1, y0, 0);
        var cx = m.X(x1, y1, 0);
        var cy = m.Y(x1, y1, 0);
        var dx = m.X(x0, y1, 0);
        var dy = m.Y(x0, y1, 0);
        var minX = MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx));
        var maxX = MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx));
        var minY = MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy));
        var maxY = MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy));
        return new RenderRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
}

/// <summary>A graphic found under a point, with its canvas and its place in drawing order.</summary>
internal readonly record struct RaycastHit(Graphic Graphic, Canvas Canvas, int Depth);
