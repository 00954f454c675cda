using Marlow.Engine.App;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.UI;

/// <summary>Conversions between screen points (pixels from the bottom-left) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in its local space; false when the
    /// plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var (w, h) = ScreenSize();
        var m = WorldToDrawing(rect, w, h).After(rect.LocalToWorldMatrix);
        return m.TryInvert(screenPoint.X, h - screenPoint.Y, out localPoint);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local))
        {
            return false;
        }

        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    /// <summary>Where a world point of a UI tree appears on the screen (pixels from the bottom-left).</summary>
    public static Vector2 WorldToScreenPoint(RectTransform within, Vector3 worldPoint)
    {
        var (w, h) = ScreenSize();
        var p = WorldToDrawing(within, w, h).Apply(worldPoint);
        return new Vector2(p.X, h - p.Y);
    }

    internal static (int Width, int Height) ScreenSize() =>
        RenderHost.Current is { } host ? (host.Backend.ScreenWidth, host.Backend.ScreenHeight) : (Screen.Width, Screen.Height);

    private static Affine2D WorldToDrawing(RectTransform rect, int width, int height) =>
        rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.WorldToDrawing(width, height) : Affine2D.FlipY(height);
}
