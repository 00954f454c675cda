using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Assets;

/// <summary>How a renderer builds a sprite's mesh; only the full rectangle is drawn by this engine.</summary>
public enum SpriteMeshType
{
    FullRect,
    Tight,
}

/// <summary>
/// A rectangle of a texture drawn as one image: its pivot (normalised, (0, 0) bottom-left), how many texture
/// pixels make one world unit, and the border that nine-slice drawing keeps unstretched.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot relative to the rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    /// <summary>Pixels of each edge that nine-slice drawing does not stretch: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }

    /// <summary>The size in world units: the rectangle divided by <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle, (0, 0) bottom-left of the texture, (1, 1) top-right.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. The rectangle must lie inside the
    /// texture and <paramref name="pixelsPerUnit"/> must be positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentException($"sprite rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture '{texture.Name}'", nameof(rect));
        }

        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border) { Name = name ?? texture.Name };
    }

    /// <summary>A sprite over the whole texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 1, SpriteMeshType.FullRect, default, name);
}
