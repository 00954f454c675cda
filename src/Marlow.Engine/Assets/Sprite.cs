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
    private Sprite(Texture2D texture, SpriteRect rect, (float X, float Y) pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType, (float Left, float Bottom, float Right, float Top) border)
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

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public SpriteRect Rect { get; }

    /// <summary>The pivot relative to the rectangle: (0.5, 0.5) is the centre.</summary>
    public (float X, float Y) Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public (float X, float Y) PivotPixels => (Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    /// <summary>Pixels of each edge (left, bottom, right, top) that nine-slice drawing does not stretch.</summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; }

    /// <summary>The size in world units: the rectangle divided by <see cref="PixelsPerUnit"/>.</summary>
    public (float Width, float Height) Size => (Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle, (0, 0) bottom-left of the texture.</summary>
    public (float UMin, float VMin, float UMax, float VMax) UV =>
        (Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. The rectangle must lie inside the
    /// texture and <paramref name="pixelsPerUnit"/> must be positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, SpriteRect rect, (float X, float Y) pivot, float pixelsPerUnit = 100f,
        uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, (float Left, float Bottom, float Right, float Top) border = default,
        string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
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
        Create(texture, new SpriteRect(0, 0, texture.Width, texture.Height), (0.5f, 0.5f), 100f, 1, SpriteMeshType.FullRect, default, name);
}
