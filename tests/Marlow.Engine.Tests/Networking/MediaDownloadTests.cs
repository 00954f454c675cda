using System.Net;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Marlow.Engine.Tests.Networking.RequestPump;
using AudioType = Marlow.Engine.Assets.Audio.AudioType;
using HttpRequest = Marlow.Engine.Networking.HttpRequest;

namespace Marlow.Engine.Tests.Networking;

/// <summary>A Kestrel server on 127.0.0.1 serving an image, a sound, and a sound whose body is held halfway.</summary>
public sealed class MediaServer : IAsyncLifetime
{
    public const int Rate = 8000;
    public const int HeadFrames = 4000;

    private WebApplication? _app;

    public static byte[] Png { get; } = TestImages.Png(4, 3, TestImages.Distinct);

    public static float[] Samples { get; } = Enumerable.Range(0, 2 * Rate).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray();

    public static byte[] Wav { get; } = TestSounds.Wav(Samples, 1, Rate, 16);

    public SemaphoreSlim Release { get; } = new(0);

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/image.png", (HttpContext c) => c.Response.Body.WriteAsync(Png).AsTask());
        app.MapGet("/notimage.png", (HttpContext c) => c.Response.WriteAsync("not an image"));
        app.MapGet("/sound.wav", (HttpContext c) => c.Response.Body.WriteAsync(Wav).AsTask());

        // The header and the first half second, a flush, then the rest once the test lets it go.
        app.MapGet("/stream.wav", async context =>
        {
            var head = 44 + HeadFrames * 2;
            context.Response.ContentLength = Wav.Length;
            await context.Response.Body.WriteAsync(Wav.AsMemory(0, head));
            await context.Response.Body.FlushAsync();
            await Release.WaitAsync(TimeSpan.FromSeconds(20), context.RequestAborted);
            await context.Response.Body.WriteAsync(Wav.AsMemory(head));
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        Release.Release(10);
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}

public sealed class MediaDownloadTests(MediaServer server) : IClassFixture<MediaServer>
{
    [Fact]
    public void TextureHandlerDecodesTheImageBottomRowFirst()
    {
        var handler = new TextureDownloadHandler();
        using var request = Run(HttpRequest.Get(server.BaseUrl + "/image.png", handler));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        var texture = handler.Texture!;
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        var (r, g, b, a) = TestImages.Distinct(1, 0);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), texture.GetPixel(1, 2));
        Assert.True(texture.IsReadable);
    }

    [Fact]
    public void TextureHandlerTurnsABodyThatIsNoImageIntoAProcessingError()
    {
        var handler = new TextureDownloadHandler();
        using var request = Run(HttpRequest.Get(server.BaseUrl + "/notimage.png", handler));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Null(handler.Texture);
        Assert.Contains("not an image", request.Error);
    }

    [Fact]
    public void AudioHandlerDecodesTheWholeClip()
    {
        var handler = new AudioClipDownloadHandler(AudioType.WAV, "sound");
        using var request = Run(HttpRequest.Get(server.BaseUrl + "/sound.wav", handler));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        var clip = handler.AudioClip!;
        Assert.Equal((1, MediaServer.Rate, MediaServer.Samples.Length), (clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[100];
        clip.GetData(data, 1000);
        Assert.Equal(MediaServer.Samples[1050], data[50], 3);
    }

    [Fact]
    public void StreamedClipCanPlayBeforeTheBodyEnds()
    {
        var handler = new StreamingAudioClipDownloadHandler();
        var request = HttpRequest.Get(server.BaseUrl + "/stream.wav", handler);
        var operation = request.SendRequest();
        try
        {
            WaitUntil(() => handler.AudioClip is { Samples: >= MediaServer.HeadFrames }, 10, "the first half second did not arrive");
            var clip = handler.AudioClip!;
            Assert.False(operation.IsDone);
            Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
            Assert.Equal(MediaServer.HeadFrames, clip.Samples);
            Assert.True(handler.ReceivedBytes < MediaServer.Wav.Length);

            server.Release.Release();
            WaitDone(operation);
            Assert.Equal(HttpRequestResult.Success, request.Result);
            Assert.Same(clip, handler.AudioClip);
            Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
            Assert.Equal(MediaServer.Samples.Length, clip.Samples);
        }
        finally
        {
            request.Dispose();
        }
    }
}
