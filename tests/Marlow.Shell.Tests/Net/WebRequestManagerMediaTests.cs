using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Audio;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

/// <summary>Textures and audio clips through the request manager, against a local Kestrel server.</summary>
[Collection(RunAlone.Name)]
public sealed class WebRequestManagerMediaTests : IAsyncLifetime
{
    private const int SampleRate = 8000;
    private const int Samples = 4000;

    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    private WebRequestManager _manager = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _server.Files["tone.wav"] = Wav(Samples);
        _world = new ShellWorld();
        _manager = new SceneObject("GameManager").AddComponent<WebRequestManager>();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void GetTextureCallsBackWithTheRequestAndNoTextureForAMissingFileAndAReadableOneForAnImage()
    {
        var picture = new Texture2D(6, 4, TextureFormat.RGBA32, false);
        _server.Files["pic.png"] = picture.EncodeToPNG();
        var missing = (Code: 0L, Result: HttpRequestResult.InProgress, Texture: (Texture2D?)null, Called: false);
        Texture2D? found = null;

        _manager.GetTexture(_server.Url("/file/none.png"), (r, t) => missing = (r.ResponseCode, r.Result, t, true));
        _manager.GetTexture(_server.Url("/file/pic.png"), (_, t) => found = t);
        _world.RunUntil(() => missing.Called && found != null, "both answers");

        Assert.Equal((404L, HttpRequestResult.ProtocolError, (Texture2D?)null), (missing.Code, missing.Result, missing.Texture));
        Assert.Equal((6, 4, true), (found!.Width, found.Height, found.IsReadable));
    }

    [Fact]
    public void GetAudioClipOnAnUnreachableHostCallsBackWithoutAClipAndLeavesTheFailureCallbackAlone()
    {
        var called = false;
        AudioClip? clip = null;
        var failed = false;

        _manager.GetAudioClip("http://127.0.0.1:1/tone.wav", AudioType.WAV, (_, c) =>
        {
            called = true;
            clip = c;
        }, () => failed = true);
        _world.RunUntil(() => called, "the failure");
        _world.Host.RunFrames(2);

        Assert.Null(clip);
        Assert.False(failed);
        Assert.Contains(_world.Logged, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void GetAudioClipHandsOverTheWholeClipAndWhenTheCallbackThrowsReleasesItAndCallsTheFailureCallback()
    {
        AudioClip? whole = null;
        AudioClip? dropped = null;
        var failures = 0;

        _manager.GetAudioClip(_server.Url("/file/tone.wav"), AudioType.WAV, (_, c) => whole = c, () => failures++);
        _manager.GetAudioClip(_server.Url("/file/tone.wav"), AudioType.WAV, (_, c) =>
        {
            dropped = c;
            throw new InvalidOperationException("the player broke");
        }, () => failures++);
        _world.RunUntil(() => whole != null && failures == 1, "both clips");

        Assert.Equal((Samples, SampleRate, 1), (whole!.Samples, whole.Frequency, whole.Channels));
        Assert.False(whole.IsUnloaded);
        Assert.True(dropped!.IsUnloaded);
        Assert.Contains(_world.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("the player broke", StringComparison.Ordinal));
    }

    [Fact]
    public void GetSteamAudioClipHandsTheClipOverAfterTheFirst1024BytesAndTheClipKeepsFilling()
    {
        AudioClip? clip = null;
        var stateAtHandOver = (Samples: 0, State: AudioDataLoadState.Unloaded);

        _manager.GetSteamAudioClip(_server.Url("/held/tone.wav"), AudioType.WAV, c =>
        {
            clip = c;
            stateAtHandOver = (c.Samples, c.LoadState);
        });

        // The server holds the rest of the body until released, so the clip must come from the head alone.
        _world.RunUntil(() => clip != null, "the streamed clip from the first bytes");
        Assert.True(clip!.IsStreaming);
        Assert.Equal(AudioDataLoadState.Loading, stateAtHandOver.State);
        Assert.InRange(stateAtHandOver.Samples, 1, (LocalWebServer.HeldHead - 44) / 2);

        _server.Release.Release();
        _world.RunUntil(() => clip.LoadState == AudioDataLoadState.Loaded, "the rest of the stream");
        Assert.Equal(Samples, clip.Samples);
    }

    [Fact]
    public void GetSteamAudioClipWaitsForTheFirst1024BytesEvenWhenTheHeaderIsIn()
    {
        AudioClip? clip = null;
        _manager.GetSteamAudioClip(_server.Url("/held/tone.wav?head=1000"), AudioType.WAV, c => clip = c);

        _world.RunUntil(() => _server.HeadWritten.Task.IsCompleted, "the server writing the head");
        var settle = System.Diagnostics.Stopwatch.StartNew();
        _world.RunUntil(() => settle.ElapsedMilliseconds > 300, "the settling time");
        Assert.Null(clip);

        _server.Release.Release();
        _world.RunUntil(() => clip != null, "the clip once more bytes arrived");
    }

    [Fact]
    public void GetSteamAudioClipOnAnUnreachableHostLogsTheErrorAndCallsNothing()
    {
        var called = false;
        const string url = "http://127.0.0.1:1/tone.wav";

        _manager.GetSteamAudioClip(url, AudioType.WAV, _ => called = true);
        _world.RunUntil(() => _world.Lines(LogLevel.Error).Any(l => l.StartsWith("Error streaming music at " + url + "!\n", StringComparison.Ordinal)), "the error line");

        Assert.False(called);
    }

    /// <summary>A mono 16-bit PCM WAV file of a ramp.</summary>
    private static byte[] Wav(int samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        writer.Write(36 + (samples * 2));
        writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            writer.Write((short)((i % 200) * 100));
        }

        writer.Flush();
        return stream.ToArray();
    }
}
