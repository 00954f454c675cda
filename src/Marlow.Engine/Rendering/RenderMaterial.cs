namespace Marlow.Engine.Rendering;

/// <summary>
/// The per-draw material effects every back end implements. The texel is sampled at the vertex UV plus
/// <see cref="TextureOffsetU"/>/<see cref="TextureOffsetV"/> and multiplied by the vertex colour; then its
/// colour channels are blended toward <see cref="FillColor"/> by <see cref="FillPhase"/>, and the result
/// toward its own luminance by <see cref="GrayPhase"/>, and last multiplied by the <see cref="Lighting"/>
/// at the pixel, when the draw is lit. Alpha is never changed by fill, gray or light.
/// The default value is the plain material (no effect).
/// </summary>
public readonly record struct RenderMaterial(
    float FillPhase = 0f,
    RenderColor FillColor = default,
    float GrayPhase = 0f,
    float TextureOffsetU = 0f,
    float TextureOffsetV = 0f,
    ScreenLighting? Lighting = null)
{
    /// <summary>Material property names as materials and scripts spell them.</summary>
    public const string FillPhaseProperty = "_FillPhase";
    public const string FillColorProperty = "_FillColor";
    public const string GrayPhaseProperty = "_GrayPhase";

    public static readonly RenderMaterial None = default;

    /// <summary>Luminance weights used by the gray effect (Rec. 601).</summary>
    public const float LumaR = 0.299f, LumaG = 0.587f, LumaB = 0.114f;

    /// <summary>Whether the colour stage changes anything (the texture offset aside).</summary>
    public bool HasColorEffect => FillPhase != 0f || GrayPhase != 0f;

    /// <summary>Whether lights tint the draw.</summary>
    public bool IsLit => Lighting != null;

    public bool HasTextureOffset => TextureOffsetU != 0f || TextureOffsetV != 0f;

    /// <summary>Sets a named float property; returns false for names this material does not know.</summary>
    public bool TryWithFloat(string name, float value, out RenderMaterial result)
    {
        switch (name)
        {
            case FillPhaseProperty:
                result = this with { FillPhase = value };
                return true;
            case GrayPhaseProperty:
                result = this with { GrayPhase = value };
                return true;
            default:
                result = this;
                return false;
        }
    }

    /// <summary>Sets a named colour property; returns false for names this material does not know.</summary>
    public bool TryWithColor(string name, RenderColor value, out RenderMaterial result)
    {
        if (name == FillColorProperty)
        {
            result = this with { FillColor = value };
            return true;
        }

        result = this;
        return false;
    }

    /// <summary>
    /// Applies the fill and gray stages to one tinted texel (channels 0-255, straight alpha), exactly as
    /// the window back end's shader does, so both back ends agree on the result.
    /// </summary>
    public void Apply(ref float r, ref float g, ref float b)
    {
        if (FillPhase != 0f)
        {
            r += (FillColor.R - r) * FillPhase;
            g += (FillColor.G - g) * FillPhase;
            b += (FillColor.B - b) * FillPhase;
        }

        if (GrayPhase != 0f)
        {
            var l = r * LumaR + g * LumaG + b * LumaB;
            r += (l - r) * GrayPhase;
            g += (l - g) * GrayPhase;
            b += (l - b) * GrayPhase;
        }
    }
}
