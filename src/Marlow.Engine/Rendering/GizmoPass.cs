using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws the frame's guide lines through every enabled camera that shows the world (its culling mask holds the
/// "Default" layer; a camera kept for the UI layers only draws none), over the world and under the canvases.
/// </summary>
internal sealed class GizmoPass : IRenderPass
{
    public static readonly GizmoPass Instance = new();

    private GizmoPass()
    {
    }

    /// <summary>The "Default" layer, where the world's objects are unless put elsewhere.</summary>
    private const int WorldLayers = 1 << 0;

    public int Order => 50;

    /// <summary>Line segments drawn in the last frame (each camera counts its own).</summary>
    public int LinesDrawn { get; private set; }

    public void Draw(RenderFrame frame)
    {
        LinesDrawn = 0;
        if (!Gizmos.Enabled)
        {
            Gizmos.ClearLines();
            return;
        }

        Gizmos.CollectFromDrawers();
        var lines = Gizmos.Pending;
        if (lines.Count == 0)
        {
            return;
        }

        var batcher = frame.Batcher;
        batcher.Begin(frame.Backend);
        foreach (var camera in Camera.AllCameras)
        {
            if (!camera.IsActiveAndEnabled || (camera.CullingMask & WorldLayers) == 0)
            {
                continue;
            }

            var toScreen = camera.WorldToDrawing(frame.Width, frame.Height);
            foreach (var line in lines)
            {
                if (AppendLine(batcher, toScreen.Apply(line.From), toScreen.Apply(line.To), line))
                {
                    LinesDrawn++;
                }
            }
        }

        batcher.Flush();
        frame.DrawCalls += batcher.DrawCalls;
        Gizmos.ClearLines();
    }

    /// <summary>A line as a quad of the line's width around the segment; a segment seen end-on draws nothing.</summary>
    private static bool AppendLine(DrawBatcher batcher, Vector2 a, Vector2 b, in GizmoLine line)
    {
        var d = b - a;
        var length = d.Magnitude;
        if (length < 1e-3f)
        {
            return false;
        }

        // Half the width across the segment, and half a width beyond each end so that corners close.
        var half = Math.Max(line.Width, 1f) * 0.5f;
        var along = d * (half / length);
        var across = new Vector2(-along.Y, along.X);
        var p0 = a - along + across;
        var p1 = b + along + across;
        var p2 = b + along - across;
        var p3 = a - along - across;
        var c = line.Color;
        var color = RenderColor.FromFloats(c.R, c.G, c.B, c.A);
        var span = batcher.Reserve(null, default, 6);
        span[0] = new RenderVertex(p0.X, p0.Y, color);
        span[1] = new RenderVertex(p1.X, p1.Y, color);
        span[2] = new RenderVertex(p2.X, p2.Y, color);
        span[3] = span[2];
        span[4] = new RenderVertex(p3.X, p3.Y, color);
        span[5] = span[0];
        return true;
    }
}
