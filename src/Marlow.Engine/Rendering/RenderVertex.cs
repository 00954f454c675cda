using System.Runtime.InteropServices;

namespace Marlow.Engine.Rendering;

/// <summary>
/// One vertex of a triangle list: a position in screen pixels (origin top-left, y down), a texture
/// coordinate ((0, 0) is the top-left corner of the image as it is seen, (1, 1) the bottom-right) and a
/// colour that tints the sampled texel.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex(float x, float y, float u, float v, RenderColor color)
{
    public float X = x;
    public float Y = y;
    public float U = u;
    public float V = v;
    public RenderColor Color = color;

    public RenderVertex(float x, float y, RenderColor color) : this(x, y, 0f, 0f, color)
    {
    }

    public override readonly string ToString() => $"({X}, {Y}) uv({U}, {V}) {Color}";
}
