using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Routines;

namespace Marlow.Shell.Net;

public sealed partial class WebRequestManager
{
    /// <summary>GET of an encoded image decoded into a new texture of the given format; the callback runs only on success.</summary>
    public void GetTexture2(string url, TextureFormat format, Action<HttpRequest, Texture2D>? callback) =>
        StartRoutine(_GetTexture2(url, format, callback));

    /// <summary>A nearest-neighbour rescale of a texture by <paramref name="ratio"/>, handed over at the end of the frame.</summary>
    public void GetTextureCut(Texture2D texture, TextureFormat format, float ratio, Action<Texture2D>? callback) =>
        StartRoutine(_TextureCut(texture, format, ratio, callback));

    public IEnumerator _GetTexture2(string url, TextureFormat format, Action<HttpRequest, Texture2D>? callback)
    {
        using var request = HttpRequest.Get(url);
        yield return request.SendRequest();
        if (request.Result != HttpRequestResult.Success || callback == null)
        {
            yield break;
        }

        // The engine's textures are at least 1 x 1; loading the image gives it the image's size.
        var texture = new Texture2D(1, 1, format, false);
        if (!texture.LoadImage(request.DownloadHandler!.Data!))
        {
            Log.Warning($"GetTexture2: the answer of {url} is not an encoded image");
        }

        callback(request, texture);
    }

    /// <summary>
    /// Destination pixel (j, i) is the source pixel at column truncate(j / ratio) and row truncate(i / ratio).
    /// The pixels are set but not applied; the receiver applies them.
    /// </summary>
    public IEnumerator _TextureCut(Texture2D texture, TextureFormat format, float ratio, Action<Texture2D>? callback)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var width = (int)(ratio * texture.Width);
        var height = (int)(ratio * texture.Height);
        if (!(ratio > 0f) || width <= 0 || height <= 0)
        {
            Log.Error($"GetTextureCut: ratio {ratio} leaves nothing of a {texture.Width}x{texture.Height} texture");
            yield break;
        }

        Log.Info($"TextureCut: {texture.Width}x{texture.Height} to {width}x{height}");
        var cut = new Texture2D(width, height, format, false);
        var step = 1f / ratio;
        for (var i = 0; i < height; i++)
        {
            for (var j = 0; j < width; j++)
            {
                cut.SetPixel(j, i, texture.GetPixel((int)(step * j), (int)(step * i)));
            }
        }

        Log.Info("TextureCut: pixels set");
        yield return WaitForEndOfFrame.Instance;
        Log.Info("TextureCut: handing over");
        callback?.Invoke(cut);
    }
}
