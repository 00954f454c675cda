using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlow.Engine.Tests.Networking;

/// <summary>
/// A Kestrel server on 127.0.0.1 and a free port. Endpoints answer what they received, so tests check on the
/// server side what went over the wire.
/// </summary>
public sealed class LocalHttpServer : IAsyncLifetime
{
    public const int StreamHead = 1024;
    public const int StreamTail = 3000;

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Released by a test to let "/stream" write the rest of its body.</summary>
    public ConcurrentDictionary<string, SemaphoreSlim> Gates { get; } = new();

    /// <summary>Ids of held requests the server has seen arrive, and those whose client went away.</summary>
    public ConcurrentDictionary<string, bool> Arrived { get; } = new();

    public ConcurrentDictionary<string, bool> ClientGone { get; } = new();

    public string Url(string path) => BaseUrl + path;

    public SemaphoreSlim Gate(string id) => Gates.GetOrAdd(id, _ => new SemaphoreSlim(0));

    public static byte[] Pattern(int length, int start = 0) =>
        Enumerable.Range(start, length).Select(i => (byte)(i * 7 % 251)).ToArray();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/text", async context =>
        {
            context.Response.Headers["X-Test"] = "yes";
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("héllo, 世界");
        });

        app.MapGet("/status/{code:int}", async (HttpContext context, int code) =>
        {
            context.Response.StatusCode = code;
            if (code != 204 && code != 304)
            {
                await context.Response.WriteAsync($"status {code}");
            }
        });

        app.MapGet("/bytes/{length:int}", async (HttpContext context, int length) =>
        {
            context.Response.ContentLength = length;
            await context.Response.Body.WriteAsync(Pattern(length));
        });

        // No length announced: the body goes out in chunks of 1000 bytes.
        app.MapGet("/chunked/{length:int}", async (HttpContext context, int length) =>
        {
            var body = Pattern(length);
            for (var at = 0; at < length; at += 1000)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(1000, length - at)));
                await context.Response.Body.FlushAsync();
            }
        });

        // Holds the request until the test releases its gate or the client leaves.
        app.MapGet("/hold/{id}", async (HttpContext context, string id) =>
        {
            Arrived[id] = true;
            try
            {
                await Gate(id).WaitAsync(TimeSpan.FromSeconds(20), context.RequestAborted);
                await context.Response.WriteAsync("released " + id);
            }
            catch (OperationCanceledException)
            {
                ClientGone[id] = true;
            }
        });

        // The first 1 024 bytes, a flush, then the rest once the test releases the gate.
        app.MapGet("/stream/{id}", async (HttpContext context, string id) =>
        {
            var body = Pattern(StreamHead + StreamTail);
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, StreamHead));
            await context.Response.Body.FlushAsync();
            await Gate(id).WaitAsync(TimeSpan.FromSeconds(20), context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(StreamHead));
        });

        // Reports method, headers and raw body as received.
        app.Map("/echo", async context =>
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            await context.Response.WriteAsJsonAsync(new Echo(context.Request.Method, headers, Convert.ToBase64String(buffer.ToArray())));
        });

        // Reports the form fields and files as the server parsed them.
        app.MapPost("/form", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            var files = new List<EchoFile>();
            foreach (var file in form.Files)
            {
                using var content = new MemoryStream();
                await file.CopyToAsync(content);
                files.Add(new EchoFile(file.Name, file.FileName, file.ContentType, Convert.ToBase64String(content.ToArray())));
            }

            await context.Response.WriteAsJsonAsync(new EchoForm(context.Request.ContentType ?? "", fields, files));
        });

        await app.StartAsync();
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        foreach (var gate in Gates.Values)
        {
            gate.Release(100);
        }

        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    public static T Parse<T>(string? json) =>
        JsonSerializer.Deserialize<T>(json ?? "null", new JsonSerializerOptions(JsonSerializerDefaults.Web))
        ?? throw new InvalidOperationException("no JSON answer");

    public sealed record Echo(string Method, Dictionary<string, string> Headers, string Body)
    {
        public byte[] BodyBytes => Convert.FromBase64String(Body);

        public string BodyText => Encoding.UTF8.GetString(BodyBytes);
    }

    public sealed record EchoFile(string Name, string FileName, string ContentType, string Content)
    {
        public byte[] Bytes => Convert.FromBase64String(Content);
    }

    public sealed record EchoForm(string ContentType, Dictionary<string, string> Fields, List<EchoFile> Files);
}

[CollectionDefinition(Name)]
public sealed class HttpServerCollection : ICollectionFixture<LocalHttpServer>
{
    public const string Name = "local HTTP server";
}
