using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Audio;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;

namespace Marlow.Shell.Net;

public sealed partial class WebRequestManager
{
    /// <summary>How many bytes of a streamed clip must arrive before it is handed over.</summary>
    public const int StreamHandOverBytes = 1024;

    /// <summary>GET of an image decoded into a readable texture; the callback always runs, without a texture on failure.</summary>
    public void GetTexture(string url, Action<HttpRequest, Texture2D?>? callback) =>
        StartRoutine(_GetTexture(url, callback));

    /// <summary>
    /// A streamed clip, handed over as soon as <see cref="StreamHandOverBytes"/> bytes have arrived; it keeps
    /// filling while the rest comes. Decoded clips are always held as samples, so <paramref name="compressed"/>
    /// changes nothing here.
    /// </summary>
    public void GetSteamAudioClip(string url, AudioType audioType, Action<AudioClip>? callback, bool compressed = false) =>
        StartRoutine(_GetSteamAudioClip(url, audioType, callback, compressed));

    /// <summary>
    /// A whole clip; the callback always runs, without a clip on failure. <paramref name="failCallback"/> runs
    /// only when the callback itself throws.
    /// </summary>
    public void GetAudioClip(string url, AudioType audioType, Action<HttpRequest, AudioClip?>? callback, Action? failCallback, bool compressed = false) =>
        StartRoutine(_GetAudioClip(url, audioType, callback, failCallback, compressed));

    public IEnumerator _GetTexture(string url, Action<HttpRequest, Texture2D?>? callback)
    {
        var handler = new TextureDownloadHandler(readable: true);
        using var request = HttpRequest.Get(url, handler);
        yield return request.SendRequest();
        var texture = IsTransferError(request) ? null : handler.Texture;
        callback?.Invoke(request, texture);
    }

    public IEnumerator _GetSteamAudioClip(string url, AudioType audioType, Action<AudioClip>? callback, bool compressed = false)
    {
        var handler = new StreamingAudioClipDownloadHandler(audioType, ClipName(url));
        using var request = HttpRequest.Get(url, handler);
        request.SendRequest();
        while (!request.IsDone && handler.ReceivedBytes < StreamHandOverBytes)
        {
            yield return null;
        }

        // An Ogg Vorbis clip only exists once its whole stream is in; a WAV clip once its header is.
        while (!request.IsDone && handler.AudioClip == null)
        {
            yield return null;
        }

        if (request.Result == HttpRequestResult.ConnectionError)
        {
            Log.Error("Error streaming music at " + url + "!\n" + request.Error);
            yield break;
        }

        var clip = handler.AudioClip;
        if (clip == null)
        {
            Log.Error($"GetSteamAudioClip: {url} gave no playable clip ({handler.DecodeError ?? request.Error ?? "no sound in the answer"})");
            yield break;
        }

        if (!HandOver(() => callback?.Invoke(clip), request, clip, "GetSteamAudioClip"))
        {
            yield break;
        }

        // The clip fills from this request, so it lives until the stream has ended.
        while (!request.IsDone)
        {
            yield return null;
        }
    }

    public IEnumerator _GetAudioClip(string url, AudioType audioType, Action<HttpRequest, AudioClip?>? callback, Action? failCallback, bool compressed = false)
    {
        var handler = new AudioClipDownloadHandler(audioType, ClipName(url));
        using var request = HttpRequest.Get(url, handler);
        yield return request.SendRequest();
        AudioClip? clip = null;
        if (request.Result == HttpRequestResult.Success)
        {
            clip = handler.AudioClip;
        }
        else
        {
            Log.Error(request.Error ?? $"GetAudioClip: {url} failed");
        }

        if (!HandOver(() => callback?.Invoke(request, clip), request, clip, "GetAudioClip"))
        {
            failCallback?.Invoke();
        }
    }

    private static bool IsTransferError(HttpRequest request) =>
        request.Result is HttpRequestResult.ConnectionError or HttpRequestResult.ProtocolError;

    /// <summary>
    /// Runs a clip callback; when it throws, the clip is released (nobody else holds it) and the request
    /// aborted. False when it threw.
    /// </summary>
    private static bool HandOver(Action callback, HttpRequest request, AudioClip? clip, string operation)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(operation + " callback", e);
            Log.Error($"{operation}: the callback failed; the clip is destroyed to prevent a memory leak");
            request.Abort();
            if (clip != null)
            {
                BuiltInResources.UnloadAsset(clip);
            }

            return false;
        }
    }

    private static string ClipName(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : "downloaded";
}
