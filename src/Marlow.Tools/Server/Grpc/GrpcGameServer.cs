using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Marlow.Tools.Server.Grpc;

/// <summary>
/// The development server of the game's gRPC message stream: the <c>GameClient</c> service on Kestrel over
/// plain HTTP/2, echoing and broadcasting every message (<see cref="GameClientService"/>); the tools can push
/// a message to every client through <see cref="Hub"/>.
/// </summary>
public sealed class GrpcGameServer : IAsyncDisposable, IDisposable
{
    private readonly GrpcGameServerOptions _options;
    private WebApplication? _app;

    public GrpcGameServer(GrpcGameServerOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>The host and port a client gives to its channel.</summary>
    public string Target => $"{_options.Address}:{Port}";

    public GameClientHub Hub { get; private set; } = new();

    public void Start() => StartAsync().GetAwaiter().GetResult();

    /// <exception cref="IOException">The address or port cannot be bound.</exception>
    public async Task StartAsync()
    {
        if (_app != null)
        {
            throw new InvalidOperationException("the gRPC game server is started already");
        }

        if (Hub.Stopping.IsCancellationRequested)
        {
            Hub = new GameClientHub();
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(_options.Address, _options.Port, o => o.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(Hub);
        // The console lifetime of the slim builder would take SIGTERM and Ctrl+C for itself, stopping this
        // server behind its owner's back and leaving the owner running; the owner stops it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        // Open calls end when the hub stops; this bounds the wait for any that do not.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.MapGrpcService<GameClientService>();
        await app.StartAsync().ConfigureAwait(false);
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        Log.Info($"gRPC game server listening on {Target}");
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (app == null)
        {
            return;
        }

        Hub.Stop();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync() => new(StopAsync());
}
