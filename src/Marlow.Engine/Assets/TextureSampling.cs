namespace Marlow.Engine.Assets;

/// <summary>How a renderer samples a texture between pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What coordinates outside the texture read.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
