namespace Marlow.Engine.Rendering.Fonts;

/// <summary>
/// One character of a laid-out text: its rectangle on screen (pixels, origin top-left) and in the atlas
/// (UV). Every character of the text gets one, line feeds and spaces included (with an empty rectangle
/// where nothing is drawn), so vertex modifiers can index characters by position.
/// </summary>
public readonly record struct GlyphQuad(
    int Codepoint,
    int CharIndex,
    int Line,
    float X0,
    float Y0,
    float X1,
    float Y1,
    float U0,
    float V0,
    float U1,
    float V1)
{
    /// <summary>Whether the quad covers any pixel.</summary>
    public bool IsVisible => X1 > X0 && Y1 > Y0;

    /// <summary>
    /// Appends the quad as two triangles: top-left, top-right, bottom-right, then bottom-right,
    /// bottom-left, top-left (6 vertices, corners 0-1-2 and 2-3-0).
    /// </summary>
    public void AppendVertices(List<RenderVertex> target, RenderColor color)
    {
        var tl = new RenderVertex(X0, Y0, U0, V0, color);
        var tr = new RenderVertex(X1, Y0, U1, V0, color);
        var br = new RenderVertex(X1, Y1, U1, V1, color);
        var bl = new RenderVertex(X0, Y1, U0, V1, color);
        target.Add(tl);
        target.Add(tr);
        target.Add(br);
        target.Add(br);
        target.Add(bl);
        target.Add(tl);
    }
}

/// <summary>Size of a laid-out text in pixels.</summary>
public readonly record struct TextMetrics(float Width, float Height, int LineCount);
