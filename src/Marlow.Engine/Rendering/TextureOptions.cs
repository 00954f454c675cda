namespace Marlow.Engine.Rendering;

/// <summary>Order of rows in a pixel array handed to or taken from a back end.</summary>
public enum PixelRowOrder
{
    /// <summary>The first row in memory is the top of the image (file and screen order).</summary>
    TopRowFirst,

    /// <summary>The first row in memory is the bottom of the image (the engine's Texture2D order).</summary>
    BottomRowFirst,
}

/// <summary>How texels are read between texel centres.</summary>
public enum TextureSampling
{
    Nearest,
    Bilinear,
}

/// <summary>What a texture coordinate outside [0, 1] reads.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge texel.</summary>
    Clamp,

    /// <summary>The texture tiles (scrolling backgrounds need this).</summary>
    Repeat,
}
