using Marlow.Engine.Mathematics;

namespace Marlow.Engine.UI;

/// <summary>
/// One vertex of a UI mesh: a position in the graphic's local space (y up), a colour and a texture
/// coordinate ((0, 0) bottom-left of the texture, (1, 1) top-right).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public static UIVertex Simple => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);

    public override readonly string ToString() => $"{Position} {Color} uv{Uv0}";
}
