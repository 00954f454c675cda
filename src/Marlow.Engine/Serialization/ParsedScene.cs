using System.Text.Json;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Serialization;

/// <summary>
/// A scene document checked and parsed, ready to be turned into objects on the main thread. Parsing touches
/// no scene object, so it may run on a worker thread.
/// </summary>
public sealed class ParsedScene
{
    internal ParsedScene(string file, JsonElement objects, IAssetResolver? resolver)
    {
        File = file;
        Objects = objects;
        Resolver = resolver;
    }

    /// <summary>The document's path in its container.</summary>
    public string File { get; }

    internal JsonElement Objects { get; }

    internal IAssetResolver? Resolver { get; }

    /// <summary>The decoding of the scene's images on pool threads, once started (see <see cref="ImagePrefetch"/>).</summary>
    internal Task? ImagesDecoding { get; private set; }

    /// <summary>Starts decoding the scene's images, so that the frame that builds it finds them decoded.</summary>
    internal ParsedScene DecodeImagesAhead()
    {
        ImagesDecoding = Task.Run(() => ImagePrefetch.Run(Objects, Resolver));
        return this;
    }
}
