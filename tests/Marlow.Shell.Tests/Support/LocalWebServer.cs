using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlow.Shell.Tests.Support;

/// <summary>What one request brought to the server.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The query's keys and values, decoded.</summary>
    public IReadOnlyDictionary<string, string> Query { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// A Kestrel server on 127.0.0.1 and a free port that records every request it receives, so tests check on
/// the server side what went over the wire. Routes:
/// "/echo" (any method) answers "ok"; "/status/N" answers status N;
/// "/config" drops the connection without an answer <see cref="RefuseConfig"/> times, then answers <see cref="ConfigText"/>;
/// "/file/NAME" serves <see cref="Files"/>[NAME] (as HTML when NAME ends in ".html") or 404; "/held/NAME[?head=N]" writes <see cref="HeldHead"/> (or N)
/// bytes of <see cref="Files"/>[NAME], then waits for <see cref="Release"/> before the rest;
/// "/ranged/NAME[?reset=START]" serves <see cref="Files"/>[NAME] with byte ranges (206, Content-Range, 416), except
/// that a range beginning at START gets a 206 head and part of its bytes and then a reset connection;
/// "/whole/NAME" answers every request, ranged or not, with the whole file and its length; "/cdn/PATH" serves
/// <see cref="Files"/>[PATH] (PATH may hold "/") with its length, or 404.
/// </summary>
internal sealed class LocalWebServer : IAsyncDisposable
{
    public const int HeldHead = 1100;

    private readonly WebApplication _app;
    private int _refuseConfig;

    private LocalWebServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public string ConfigText { get; set; } = "{\"maintain\":{}}";

    /// <summary>How many of the next "/config" requests are dropped.</summary>
    public int RefuseConfig
    {
        get => Volatile.Read(ref _refuseConfig);
        set => Volatile.Write(ref _refuseConfig, value);
    }

    /// <summary>Set once the held route has written its head; released by the test.</summary>
    public SemaphoreSlim Release { get; } = new(0);

    public TaskCompletionSource HeadWritten { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => BaseUrl + path;

    public ReceivedRequest[] RequestsTo(string path) => Received.Where(r => r.Path == path).ToArray();

    public static async Task<LocalWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LocalWebServer? server = null;

        app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            server!.Received.Enqueue(new ReceivedRequest(context.Request.Method, context.Request.Path.Value ?? "", headers, body.ToArray())
            {
                Query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            });
            await next(context);
        });

        app.Map("/echo", (HttpContext context) => context.Response.WriteAsync("ok"));
        app.Map("/status/{code:int}", (HttpContext context, int code) =>
        {
            context.Response.StatusCode = code;
            return context.Response.WriteAsync("status " + code);
        });
        app.MapGet("/config", (HttpContext context) =>
        {
            if (Interlocked.Decrement(ref server!._refuseConfig) >= 0)
            {
                context.Abort();
                return Task.CompletedTask;
            }

            Interlocked.Exchange(ref server._refuseConfig, 0);
            return context.Response.WriteAsync(server.ConfigText);
        });
        app.MapGet("/file/{name}", async (HttpContext context, string name) =>
        {
            if (!server!.Files.TryGetValue(name, out var bytes))
            {
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync("no such file");
                return;
            }

            if (name.EndsWith(".html", StringComparison.Ordinal))
            {
                context.Response.ContentType = "text/html; charset=utf-8";
            }

            await context.Response.Body.WriteAsync(bytes);
        });
        app.MapGet("/ranged/{name}", async (HttpContext context, string name) =>
        {
            if (!server!.Files.TryGetValue(name, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }

            var range = context.Request.Headers.Range.ToString();
            if (context.Request.Query["reset"] is { Count: 1 } reset && range.StartsWith("bytes=" + reset[0] + "-", StringComparison.Ordinal))
            {
                var start = int.Parse(reset[0]!, System.Globalization.CultureInfo.InvariantCulture);
                var end = int.Parse(range[(range.IndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                context.Response.StatusCode = 206;
                context.Response.ContentLength = end - start + 1;
                context.Response.Headers.ContentRange = $"bytes {start}-{end}/{bytes.Length}";
                await context.Response.Body.WriteAsync(bytes.AsMemory(start, (end - start + 1) / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            }

            await Results.Bytes(bytes, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
        });
        app.MapGet("/whole/{name}", async (HttpContext context, string name) =>
        {
            var bytes = server!.Files[name];
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        app.MapGet("/cdn/{**path}", async (HttpContext context, string path) =>
        {
            if (!server!.Files.TryGetValue(path, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }

            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        app.MapGet("/held/{name}", async (HttpContext context, string name) =>
        {
            var bytes = server!.Files[name];
            var head = int.TryParse(context.Request.Query["head"], out var n) ? n : HeldHead;
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, head));
            await context.Response.Body.FlushAsync();
            server.HeadWritten.TrySetResult();
            await server.Release.WaitAsync(TimeSpan.FromSeconds(20));
            await context.Response.Body.WriteAsync(bytes.AsMemory(head));
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LocalWebServer(app, address.TrimEnd('/'));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        Release.Release(100);
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _app.StopAsync(stop.Token);
        }

        await _app.DisposeAsync();
    }
}
