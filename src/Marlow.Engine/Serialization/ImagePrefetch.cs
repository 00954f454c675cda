using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Decodes the images a scene document refers to side by side on pool threads, from when the document is read
/// until the scene is built on the main thread, which then finds them in its bundle's cache: the decoding
/// runs while the rest of that frame and the wait for the next go by, instead of inside the frame that opens
/// the scene. Only images of resource bundles (their image decoding is safe off the main thread); a failure
/// is left for the build to report where the image is used, as before.
/// </summary>
internal static class ImagePrefetch
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public static void Run(JsonElement objects, IAssetResolver? resolver)
    {
        if (resolver is not ResourceBundle bundle)
        {
            return;
        }

        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(objects, paths);
        if (paths.Count == 0)
        {
            return;
        }

        Parallel.ForEach(paths, path =>
        {
            try
            {
                bundle.Resolve(path, typeof(Texture2D));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The build resolves the same reference and reports it where it is used.
            }
        });
    }

    // Every {"asset": "....png"} of the document; its depth is bounded by the parser's.
    private static void Collect(JsonElement element, HashSet<string> paths)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.NameEquals("asset") && property.Value.ValueKind == JsonValueKind.String)
                    {
                        var path = property.Value.GetString()!;
                        if (ImageExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                        {
                            paths.Add(path);
                        }
                    }
                    else
                    {
                        Collect(property.Value, paths);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, paths);
                }

                break;
        }
    }
}
