using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Net;

/// <summary>
/// Shows remote images (banners, icons) in UI images and keeps a local copy of each, so every image is
/// fetched from the content server (<see cref="GameConfig.CdnAssetUrl"/>) only once. Images are named by a
/// path beginning with "/" ("/banner/a.png") that is appended to the server's address and to
/// <see cref="SavePath"/>; a path that would leave the cache is refused. A copy is stored under a temporary
/// name and renamed when complete, so an interrupted write never leaves an image that is then shown broken;
/// calls for an image that is being downloaded share that download. Main thread only.
/// </summary>
public sealed class AsyncImageDownload : Behaviour
{
    /// <summary>Seconds a download may take, body included.</summary>
    public const int DownloadTimeoutSeconds = 60;

    /// <summary>Upper-layer heights above this make an image half as wide as that height and as tall.</summary>
    public const float TallRootHeight = 2160f;

    internal const string PartialSuffix = ".tmp";

    private static AsyncImageDownload? instance;

    // Images waiting for a download in progress, by path; none stands for "cache only".
    private readonly Dictionary<string, List<Image?>> _downloading = new(StringComparer.Ordinal);

    /// <summary>The component the registry created; none before that.</summary>
    public static AsyncImageDownload? Instance => instance;

    /// <summary>The cache directory, the data path + "Android"; set on the first frame, changeable by scripts.</summary>
    public string SavePath { get; set; } = "";

    /// <summary>The cache directory as a file URL; set on the first frame, changeable by scripts.</summary>
    public string LoadPath { get; set; } = "";

    /// <summary>
    /// An image arrived and is being stored (<c>IsFinish</c> false), is stored (true, with <c>SaveFilePath</c>),
    /// or was already stored (true, no path). Only <c>SourceUrl</c>, <c>IsFinish</c>, <c>ErrMsg</c> and
    /// <c>SaveFilePath</c> are filled.
    /// </summary>
    public event EventHandler<HttpLoadFileEventArgs>? DownloadComplate;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SavePath = AppConfig.DataPath + "Android";
        // The data path of a Unix system begins with "/", which the URL's "file:///" already ends with.
        LoadPath = "file:///" + AppConfig.DataPath.TrimStart('/') + "Android";
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Shows the image <paramref name="url"/> in <paramref name="image"/>, from the cache or else downloaded
    /// and stored; with no image it only makes sure the image is cached. An empty <paramref name="url"/> does
    /// nothing.
    /// </summary>
    public void SetAsyncImage(string? url, Image? image)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        if (SavePath.Length == 0)
        {
            Log.Error($"AsyncImageDownload: {url} is not shown: the cache directory (SavePath) is not set yet");
            return;
        }

        if (!ContainedPath.TryResolveListedPath(SavePath, url, out var file, out var reason))
        {
            Log.Error($"AsyncImageDownload: the image path \"{url}\" is refused: it {reason}");
            return;
        }

        if (_downloading.TryGetValue(url, out var waiting))
        {
            waiting.Add(image);
            return;
        }

        if (File.Exists(file))
        {
            Raise(url, true, "");
            StartRoutine(LoadLocal(url, file, image));
            return;
        }

        var server = GameConfig.CdnAssetUrl;
        if (!server.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !server.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"AsyncImageDownload: {url} is not downloaded: CdnAssetUrl \"{server}\" is not an http or https address");
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AsyncImageDownload: {url} is not downloaded: its cache folder cannot be made: {e.Message}");
            return;
        }

        _downloading[url] = [image];
        StartRoutine(Download(server + url, url, file));
    }

    private IEnumerator Download(string address, string url, string file)
    {
        Texture2D? texture;
        using (var request = HttpRequest.Get(address, new TextureDownloadHandler()))
        {
            request.Timeout = DownloadTimeoutSeconds;
            yield return request.SendRequest();
            texture = request.Result == HttpRequestResult.Success ? ((TextureDownloadHandler)request.DownloadHandler!).Texture : null;
            if (texture == null)
            {
                _downloading.Remove(url);
                Log.Warning($"AsyncImageDownload: {address} is not downloaded: {request.Error}");
                yield break;
            }
        }

        var images = _downloading[url];
        _downloading.Remove(url);
        Raise(url, false, "");
        if (!Store(texture, url, file))
        {
            Release(texture);
            yield break;
        }

        Raise(url, true, file);
        ShowInAll(texture, images);
    }

    /// <summary>Writes the image again, as JPEG for a ".jpg" name and as PNG otherwise, under a temporary name that is then renamed.</summary>
    private static bool Store(Texture2D texture, string url, string file)
    {
        var extension = url[(url.LastIndexOf('.') + 1)..].ToLowerInvariant();
        var bytes = extension == "jpg" ? texture.EncodeToJPG() : texture.EncodeToPNG();
        var partial = file + PartialSuffix;
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AsyncImageDownload: {url} cannot be stored at {file}: {e.Message}");
            try
            {
                File.Delete(partial);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Overwritten by the next attempt.
            }

            return false;
        }
    }

    private IEnumerator LoadLocal(string url, string file, Image? image)
    {
        Texture2D? texture;
        using (var request = HttpRequest.Get(LoadPath + url, new TextureDownloadHandler()))
        {
            yield return request.SendRequest();
            texture = request.Result == HttpRequestResult.Success ? ((TextureDownloadHandler)request.DownloadHandler!).Texture : null;
            if (texture == null)
            {
                Log.Warning("downloading new image:" + url + "\t" + request.Error);
                if (request.Result == HttpRequestResult.DataProcessingError)
                {
                    // Not an image (damaged on disk): the next call downloads it again instead of failing for ever.
                    TryDelete(file);
                }

                yield break;
            }
        }

        ShowInAll(texture, [image]);
    }

    private void ShowInAll(Texture2D texture, List<Image?> images)
    {
        var shown = false;
        foreach (var image in images)
        {
            if (EngineObject.IsAlive(image))
            {
                Show(texture, image!);
                shown = true;
            }
        }

        if (!shown)
        {
            Release(texture);
        }
    }

    private static void Show(Texture2D texture, Image image)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        var root = CSUIManager.Instance?.UI_RootUp;
        if (EngineObject.IsAlive(root) && root!.GetComponent<RectTransform>() is { } rootRect && rootRect.Rect.Height > TallRootHeight)
        {
            var height = rootRect.Rect.Height;
            image.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, height / 2f);
            image.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }

        image.Sprite = sprite;
        image.Color = new Color(1f, 1f, 1f, 1f);
    }

    private static void Release(Texture2D texture)
    {
        // The engine's way of destroying a texture: it is marked unloaded and drops its pixels.
        BuiltInResources.UnloadAsset(texture);
        BuiltInResources.UnloadUnusedAssets();
    }

    private void Raise(string url, bool finished, string savedAt) =>
        DownloadComplate?.Invoke(this, new HttpLoadFileEventArgs { SourceUrl = url, IsFinish = finished, ErrMsg = "", SaveFilePath = savedAt });

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AsyncImageDownload: the damaged copy {file} cannot be removed: {e.Message}");
        }
    }
}
