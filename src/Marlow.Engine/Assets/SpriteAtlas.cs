namespace Marlow.Engine.Assets;

/// <summary>Sprites packed into shared textures, found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = [.. sprites];
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in _sprites)
        {
            _byName.TryAdd(sprite.Name, sprite);
        }
    }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite with that name (exact, or without a ".png"-style extension), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        var dot = name.LastIndexOf('.');
        return dot > 0 && _byName.TryGetValue(name[..dot], out sprite) ? sprite : null;
    }

    /// <summary>All sprites in stored order.</summary>
    public Sprite[] GetSprites() => [.. _sprites];

    protected override void OnUnloaded()
    {
        foreach (var sprite in _sprites)
        {
            sprite.MarkUnloaded();
        }
    }
}
