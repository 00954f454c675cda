namespace Marlow.Engine.Assets;

/// <summary>The steps every container shares: choose the decoder for a stored file, decode through the cache.</summary>
internal static class ContainerLoading
{
    /// <summary>The first candidate path that a decoder can turn into <paramref name="type"/>, with that decoder.</summary>
    public static (IAssetDecoder Decoder, string Path)? Pick(IEnumerable<string> candidates, Type type)
    {
        foreach (var path in candidates)
        {
            if (AssetDecoders.Find(path, type) is { } decoder)
            {
                return (decoder, path);
            }
        }

        return null;
    }

    /// <summary>The cached asset, or the decoded one (cached); decoding failures name the file.</summary>
    public static Asset DecodeCached(AssetCache cache, IAssetDecoder decoder, AssetData data)
    {
        if (cache.Get(data.Path, decoder.AssetType) is { } cached)
        {
            return cached;
        }

        Asset asset;
        try
        {
            asset = decoder.Decode(data);
        }
        catch (AssetFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetFormatException($"'{data.Path}' could not be loaded as {decoder.AssetType.Name}: {e.Message}", e);
        }

        if (asset.Name.Length == 0)
        {
            asset.Name = data.Name;
        }

        return cache.Add(data.Path, decoder.AssetType, asset);
    }

    /// <summary>The file name without folder and without its extension(s): "a/b/Icon.png" gives "Icon".</summary>
    public static string BareName(string path)
    {
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The path without the extension(s) of its file name: "a/b.c/x.lua.bytes" gives "a/b.c/x".</summary>
    public static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.IndexOf('.', slash + 1);
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>Forward slashes, no leading "/" or "./", no surrounding blanks.</summary>
    public static string NormalizePath(string path)
    {
        var p = path.Trim().Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal))
        {
            p = p[2..];
        }

        return p.TrimStart('/');
    }
}
