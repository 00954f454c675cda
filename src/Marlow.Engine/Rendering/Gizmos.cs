using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Debug guides drawn over the world and under the canvases: lines and wire boxes in world coordinates,
/// seen through every enabled camera, for map makers and developers. Nothing is drawn, and nothing is
/// collected, while <see cref="Enabled"/> is off. Guides last one frame: the registered
/// <see cref="IGizmoDrawer"/>s are asked for theirs every drawn frame, and lines drawn from other code
/// during a frame are shown with it. Main thread only.
/// </summary>
public static class Gizmos
{
    private static readonly List<IGizmoDrawer> Drawers = [];
    private static readonly List<GizmoLine> Lines = [];

    static Gizmos()
    {
        RenderHost.AddPass(GizmoPass.Instance);
        EngineLoop.WorldResetting += Reset;
    }

    /// <summary>Whether guides are drawn (off until a setting, a key or a script turns them on).</summary>
    public static bool Enabled { get; set; }

    /// <summary>The colour of the lines drawn from now on.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>How thick lines are drawn, in screen pixels.</summary>
    public static float LineWidth { get; set; } = 2f;

    /// <summary>Lines collected for the current frame.</summary>
    internal static IReadOnlyList<GizmoLine> Pending => Lines;

    internal static IReadOnlyList<IGizmoDrawer> RegisteredDrawers => Drawers;

    /// <summary>Asks <paramref name="drawer"/> for its guides every frame while guides are on (a second add does nothing).</summary>
    public static void AddDrawer(IGizmoDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!Drawers.Contains(drawer))
        {
            Drawers.Add(drawer);
        }
    }

    public static void RemoveDrawer(IGizmoDrawer drawer) => Drawers.Remove(drawer);

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        // Without a host drawing frames, nothing would ever take the lines away.
        if (Enabled && RenderHost.Current != null)
        {
            Lines.Add(new GizmoLine(from, to, Color, LineWidth));
        }
    }

    /// <summary>A line from <paramref name="from"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    /// <summary>A circle of <paramref name="radius"/> around <paramref name="center"/> in the drawing's x-y plane (what a sphere looks like from the 2D cameras).</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        if (!Enabled)
        {
            return;
        }

        const int Segments = 32;
        var previous = center + new Vector3(radius, 0f, 0f);
        for (var i = 1; i <= Segments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * 2f * MathF.PI / Segments);
            var next = center + new Vector3(radius * cos, radius * sin, 0f);
            DrawLine(previous, next);
            previous = next;
        }
    }

    /// <summary>The twelve edges of an axis-aligned box around <paramref name="center"/>.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        if (!Enabled)
        {
            return;
        }

        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            c[i] = new Vector3(
                center.X + ((i & 1) == 0 ? -h.X : h.X),
                center.Y + ((i & 2) == 0 ? -h.Y : h.Y),
                center.Z + ((i & 4) == 0 ? -h.Z : h.Z));
        }

        for (var i = 0; i < 8; i++)
        {
            // Each corner joins the corners that differ from it in one axis (counted once, from the lower one).
            for (var axis = 1; axis < 8; axis <<= 1)
            {
                if ((i & axis) == 0)
                {
                    DrawLine(c[i], c[i | axis]);
                }
            }
        }
    }

    /// <summary>Collects this frame's guides from the drawers; the pass then draws and forgets them.</summary>
    internal static void CollectFromDrawers()
    {
        // A drawer may remove itself (or be destroyed) while asked.
        foreach (var drawer in Drawers.ToArray())
        {
            var previous = Color;
            try
            {
                drawer.OnDrawGizmos();
            }
            catch (Exception e)
            {
                Log.Exception($"gizmos: {drawer.GetType().Name}", e);
            }
            finally
            {
                Color = previous;
            }
        }
    }

    internal static void ClearLines() => Lines.Clear();

    private static void Reset()
    {
        Enabled = false;
        Color = Color.White;
        LineWidth = 2f;
        Drawers.Clear();
        Lines.Clear();
    }
}

/// <summary>Something that draws debug guides (<see cref="Gizmos"/>) each frame while they are on.</summary>
public interface IGizmoDrawer
{
    void OnDrawGizmos();
}

/// <summary>One guide line in world coordinates.</summary>
internal readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color, float Width);
