namespace Marlow.Engine.Assets;

/// <summary>Base of everything that can be loaded from built-in resources or a resource bundle.</summary>
public abstract class Asset
{
    /// <summary>The asset's name (the file name without extension, as loaders report it).</summary>
    public string Name { get; set; } = "";

    /// <summary>
    /// Whether the container the asset came from was unloaded together with its objects (or the asset was
    /// unloaded on its own). An unloaded asset stays a valid object but should no longer be drawn or played.
    /// </summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Marks the asset unloaded; containers call it when they release their objects.</summary>
    internal void MarkUnloaded()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        OnUnloaded();
    }

    /// <summary>Lets a kind drop what it holds (pixels, samples) once unloaded.</summary>
    protected virtual void OnUnloaded()
    {
    }
}

/// <summary>The raw form of one asset as a container holds it.</summary>
/// <param name="Name">Name without extension.</param>
/// <param name="Path">Path inside the container, with extension, lower case for bundles.</param>
/// <param name="Bytes">The stored bytes.</param>
/// <param name="Resolver">Finds other assets of the same container (a template referencing a sprite).</param>
public sealed record AssetData(string Name, string Path, byte[] Bytes, IAssetResolver Resolver);

/// <summary>Looks up another asset of the same container by path (with or without extension).</summary>
public interface IAssetResolver
{
    Asset? Resolve(string path, Type assetType);
}

/// <summary>Turns the stored bytes of one kind of asset into the loaded asset.</summary>
public interface IAssetDecoder
{
    /// <summary>The asset type produced (a request for a base type accepts it too).</summary>
    Type AssetType { get; }

    /// <summary>File extensions (lower case, with the dot) this decoder reads, e.g. ".png".</summary>
    IReadOnlyList<string> Extensions { get; }

    Asset Decode(AssetData data);
}

/// <summary>
/// The decoders shared by built-in resources and resource bundles. Engine parts register their kinds
/// (text, texture, sprite, atlas, audio, template, scene) once; lookups are by requested type and extension.
/// </summary>
public static class AssetDecoders
{
    private static readonly object Gate = new();
    private static IAssetDecoder[] _decoders = [];

    public static void Register(IAssetDecoder decoder)
    {
        lock (Gate)
        {
            if (_decoders.Any(d => d.GetType() == decoder.GetType()))
            {
                return;
            }

            _decoders = [.. _decoders, decoder];
        }
    }

    /// <summary>The decoder for a stored file and a requested type, or null when none applies.</summary>
    public static IAssetDecoder? Find(string path, Type requested)
    {
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        foreach (var d in Volatile.Read(ref _decoders))
        {
            if (requested.IsAssignableFrom(d.AssetType) && d.Extensions.Contains(ext))
            {
                return d;
            }
        }

        return null;
    }

    public static IReadOnlyList<IAssetDecoder> All => Volatile.Read(ref _decoders);
}
