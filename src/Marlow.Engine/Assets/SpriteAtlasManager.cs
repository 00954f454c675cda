namespace Marlow.Engine.Assets;

/// <summary>
/// Late binding of sprite atlases: a sprite that names its atlas asks for it here, and the application
/// answers through <see cref="AtlasRequested"/> (it knows which bundle holds which atlas). An answered atlas
/// stays bound by name, so later requests for it are served at once. Main thread only.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> Bound = new(StringComparer.Ordinal);

    /// <summary>An atlas is needed: its name, and the callback to hand it to.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>An atlas was bound under its requested name.</summary>
    public static event Action<SpriteAtlas>? AtlasRegistered;

    /// <summary>
    /// Hands the atlas <paramref name="atlasName"/> to <paramref name="onAtlas"/>: at once when it is bound,
    /// otherwise when the application answers. False when it is not bound and nobody answers requests.
    /// </summary>
    public static bool RequestAtlas(string atlasName, Action<SpriteAtlas> onAtlas)
    {
        ArgumentNullException.ThrowIfNull(atlasName);
        ArgumentNullException.ThrowIfNull(onAtlas);
        if (Bound.TryGetValue(atlasName, out var bound))
        {
            onAtlas(bound);
            return true;
        }

        var requested = AtlasRequested;
        if (requested == null)
        {
            return false;
        }

        requested(atlasName, atlas =>
        {
            ArgumentNullException.ThrowIfNull(atlas);
            Bound[atlasName] = atlas;
            AtlasRegistered?.Invoke(atlas);
            onAtlas(atlas);
        });
        return true;
    }

    /// <summary>Hands the sprite <paramref name="spriteName"/> of the named atlas to <paramref name="onSprite"/> (null when the atlas lacks it).</summary>
    public static bool RequestSprite(string atlasName, string spriteName, Action<Sprite?> onSprite)
    {
        ArgumentNullException.ThrowIfNull(onSprite);
        return RequestAtlas(atlasName, atlas => onSprite(atlas.GetSprite(spriteName)));
    }

    /// <summary>The atlas bound under <paramref name="atlasName"/>, or null.</summary>
    public static SpriteAtlas? GetBound(string atlasName) => Bound.GetValueOrDefault(atlasName);

    /// <summary>Forgets every bound atlas (a new world, or content replaced by an update).</summary>
    public static void Clear() => Bound.Clear();
}
