using Marlow.Engine.Assets;

namespace Marlow.Engine.Networking;

/// <summary>
/// The older, simpler web request: it starts as it is made (a GET, or a POST with a body or form fields)
/// and is asked for its state (<see cref="IsDone"/>, <see cref="Progress"/>) and its answer (<see cref="Text"/>,
/// <see cref="Bytes"/>, <see cref="Texture"/>, <see cref="Error"/>). Built on <see cref="HttpRequest"/>, so it
/// follows the same rules (local files by file:// URL, the connection limit, timeouts). Main thread only.
/// </summary>
public sealed class WebDownload : IDisposable
{
    private readonly HttpRequest _request;
    private Texture2D? _texture;

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public WebDownload(string url)
        : this(HttpRequest.Get(url))
    {
    }

    /// <summary>A POST of <paramref name="postData"/> (sent as it is, with the headers given).</summary>
    public WebDownload(string url, byte[] postData, IReadOnlyDictionary<string, string>? headers = null)
        : this(Start(url, postData, headers))
    {
    }

    /// <summary>A POST of form fields, URL-encoded.</summary>
    public WebDownload(string url, IEnumerable<KeyValuePair<string, string>> form)
        : this(HttpRequest.Post(url, form))
    {
    }

    private WebDownload(HttpRequest request)
    {
        _request = request;
        Url = request.Url;
        _request.SendRequest();
    }

    public string Url { get; }

    public bool IsDone => _request.IsDone;

    /// <summary>How much of the answer has arrived (0 to 1).</summary>
    public float Progress => _request.IsDone ? 1f : _request.DownloadProgress;

    /// <summary>The failure (a transport error or an HTTP status of 400 and above), or none; none until done.</summary>
    public string? Error => _request.IsDone ? _request.Error : null;

    /// <summary>The HTTP status (0 until answered).</summary>
    public int ResponseCode => _request.ResponseCode;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _request.ResponseHeaders;

    /// <summary>The answer as UTF-8 text ("" until done).</summary>
    public string Text => _request.IsDone ? _request.DownloadHandler?.Text ?? "" : "";

    /// <summary>The answer's bytes (empty until done).</summary>
    public byte[] Bytes => _request.IsDone ? _request.DownloadHandler?.Data ?? [] : [];

    /// <summary>The answer decoded as a PNG or JPEG image (made once); none until done or when it is not an image.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture == null && Bytes is { Length: > 0 } bytes)
            {
                var texture = new Texture2D(2, 2) { Name = Url };
                _texture = texture.LoadImage(bytes) ? texture : null;
            }

            return _texture;
        }
    }

    /// <summary>Decodes the answer into <paramref name="texture"/> (its size becomes the image's); false when it is not done or not an image.</summary>
    public bool LoadImageIntoTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Bytes is { Length: > 0 } bytes && texture.LoadImage(bytes);
    }

    /// <summary>Stops a transfer under way and frees the answer.</summary>
    public void Dispose() => _request.Dispose();

    private static HttpRequest Start(string url, byte[] postData, IReadOnlyDictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(postData);
        var contentType = headers?.FirstOrDefault(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
        var request = HttpRequest.Post(url, postData, contentType ?? "application/x-www-form-urlencoded");
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                request.SetRequestHeader(name, value);
            }
        }

        return request;
    }
}
