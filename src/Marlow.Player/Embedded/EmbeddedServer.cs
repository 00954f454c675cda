using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;
using Marlow.Tools.Packing;
using System.Net;
using System.Net.Sockets;
using Marlow.Tools.Server;
using Marlow.Tools.Server.Grpc;
using Marlow.Tools.Server.JsonApi;
using Marlow.Tools.Server.Login;
using Marlow.Tools.Server.Tcp;

namespace Marlow.Player.Embedded;

/// <summary>
/// The player's default server: the demo content packed into a cache folder under the data directory (again
/// only when its inputs changed), and in this process on free loopback ports the TCP and gRPC game servers
/// and the development server, whose login configuration names them and serves the pack.
/// <see cref="PointSettingsAtIt"/> makes the boot ask it for the login configuration and the first-start
/// unpack read the pack's packaged content.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly PackOptions _packOptions;
    private readonly string _cache;
    private readonly DevServerUrls _urls;
    private DevServer? _server;

    private EmbeddedServer(TcpGameServer tcp, GrpcGameServer grpc, CachedPack pack, PackOptions packOptions, string cache, DevServerUrls urls)
    {
        Tcp = tcp;
        Grpc = grpc;
        Pack = pack;
        _packOptions = packOptions;
        _cache = cache;
        _urls = urls;
        Listening = Task.CompletedTask;
    }

    /// <summary>The development server; only once <see cref="Listening"/> has completed.</summary>
    public DevServer Server => _server ?? throw new InvalidOperationException("the development server is not listening yet");

    public TcpGameServer Tcp { get; }

    public GrpcGameServer Grpc { get; }

    public CachedPack Pack { get; private set; }

    /// <summary>
    /// The start of the gRPC game server and then the development server, on pool threads; completes when both
    /// listen, fails with <see cref="EmbeddedServerException"/> when one cannot start.
    /// </summary>
    public Task Listening { get; private set; }

    /// <summary>Whether the player has told of a failed <see cref="Listening"/>.</summary>
    public bool FailureReported { get; set; }

    /// <summary>The content folder it packs.</summary>
    public string ContentDirectory => _packOptions.ContentDirectory;

    /// <summary>The login configuration URL the boot fetches.</summary>
    public string LoginConfigUrl => _urls.Login[0];

    /// <summary>Packs when needed, then starts the servers with the switches the pack needs, and returns once they listen.</summary>
    /// <exception cref="EmbeddedServerException">The content cannot be packed or the server cannot start.</exception>
    public static async Task<EmbeddedServer> StartAsync(Settings settings, TextWriter progress, CancellationToken cancel = default)
    {
        var embedded = Begin(settings, progress, cancel);
        try
        {
            await embedded.Listening.ConfigureAwait(false);
        }
        catch
        {
            await embedded.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return embedded;
    }

    /// <summary>
    /// Packs when needed and starts the TCP game server, then leaves the gRPC game server and the development
    /// server starting (<see cref="Listening"/>) on ports chosen now, so that the settings can name them and the
    /// player's own start runs alongside theirs.
    /// </summary>
    /// <exception cref="EmbeddedServerException">The content cannot be packed or the servers cannot be set up.</exception>
    public static EmbeddedServer Begin(Settings settings, TextWriter progress, CancellationToken cancel = default)
    {
        GrpcGameServerOptions grpcOptions;
        DevServerOptions devOptions;
        try
        {
            grpcOptions = GrpcGameServerOptions.FromSettings(settings);
            devOptions = DevServerOptions.FromSettings(settings);
        }
        catch (SettingsException e)
        {
            throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
        }

        // Free ports always: a second player, or a running "marlow serve", must not collide with this one.
        int grpcPort, devPort;
        try
        {
            var ports = FreePort.On(grpcOptions.Address, IPAddress.Loopback);
            (grpcPort, devPort) = (ports[0], ports[1]);
        }
        catch (SocketException e)
        {
            throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
        }

        var grpc = new GrpcGameServer(grpcOptions with { Port = grpcPort });

        // The gRPC server is the slowest to start and needs nothing of the pack: it starts on a pool thread
        // while the pack is checked or made.
        var grpcStarted = Task.Run(grpc.StartAsync, CancellationToken.None);
        TcpGameServer? tcp = null;
        try
        {
            var (pack, packOptions) = EnsurePack(settings, progress);
            tcp = StartTcp(settings);
            var options = devOptions with
            {
                Port = devPort,
                ContentDirectory = pack.Folder,
                InitialSwitches = new LoginSwitches
                {
                    HotfixVersion = pack.HotfixVersion,
                    AndroidVersion = Application.Version,
                    IosVersion = Application.Version,
                    LoginUrl = $"{tcp.Address}:{tcp.Port}",
                    GrpcUrl = $"{grpcOptions.Address}:{grpcPort}",
                },
                Cipher = PayloadEnvelopeCipher.FromSettings(settings),
            };
            var embedded = new EmbeddedServer(tcp, grpc, pack, packOptions, PlayerSettings.PackCacheDirectory(settings), DevServer.UrlsFor(options, devPort));
            embedded.Listening = Task.Run(() => embedded.StartServers(options, grpcStarted, cancel), CancellationToken.None);
            return embedded;
        }
        catch (Exception e)
        {
            tcp?.Dispose();
            try
            {
                grpcStarted.GetAwaiter().GetResult();
            }
            catch (Exception grpcFailure) when (grpcFailure is IOException or SocketException or InvalidOperationException)
            {
                // The pack's or the settings' failure is the news.
            }

            grpc.Dispose();
            if (e is DevServerException or SettingsException or SocketException or IOException)
            {
                throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
            }

            throw;
        }
    }

    private static TcpGameServer StartTcp(Settings settings)
    {
        var tcp = new TcpGameServer(TcpGameServerOptions.FromSettings(settings) with { Port = 0 });
        tcp.Start();
        return tcp;
    }

    private static (CachedPack Pack, PackOptions Options) EnsurePack(Settings settings, TextWriter progress)
    {
        var content = PlayerSettings.ContentDirectory(settings);
        var cache = PlayerSettings.PackCacheDirectory(settings);
        CachedPack pack;
        PackOptions packOptions;
        try
        {
            // The memo lets a later pack of this run (after a change) draw and build only what changed.
            packOptions = PackOptions.FromSettings(content, Path.Combine(cache, PackCache.PackFolderName), settings, memo: new PackMemo(Path.Combine(cache, PackCache.MemoFolderName)));
            pack = PackCache.Ensure(packOptions, cache, progress);
        }
        catch (PackException e)
        {
            throw new EmbeddedServerException($"the content folder {content} cannot be packed: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsException)
        {
            throw new EmbeddedServerException($"the pack cache {cache} cannot be used: {e.Message}", e);
        }

        Log.Info(pack.PackedNow
            ? $"player: packed {content} into {pack.Folder} (hotfix version {pack.HotfixVersion})"
            : $"player: the pack in {pack.Folder} is current (hotfix version {pack.HotfixVersion})");
        return (pack, packOptions);
    }

    // On a pool thread: touches only the servers, never scene objects or Lua.
    private async Task StartServers(DevServerOptions options, Task grpcStarted, CancellationToken cancel)
    {
        try
        {
            await grpcStarted.ConfigureAwait(false);
            var server = await DevServer.StartAsync(options, cancel).ConfigureAwait(false);
            _server = server;
            Log.Info($"player: development server at {server.Urls.Base} (login configuration {server.Urls.Login[0]}, admin {server.Urls.Admin}), " +
                     $"TCP game server {Tcp.Address}:{Tcp.Port}, gRPC game server {Grpc.Target}");
        }
        catch (Exception e) when (e is DevServerException or SettingsException or SocketException or IOException or InvalidOperationException)
        {
            throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
        }
    }

    /// <summary>
    /// Packs the content folder again where it changed and serves the new pack: the login configuration
    /// announces its hotfix version, so the next start of the game downloads what changed.
    /// </summary>
    /// <exception cref="PackException">The content cannot be packed; the previous pack is still served.</exception>
    public CachedPack Repack(TextWriter progress)
    {
        Listening.GetAwaiter().GetResult();
        var pack = PackCache.Ensure(_packOptions, _cache, progress);
        if (pack.HotfixVersion != Pack.HotfixVersion)
        {
            Server.Login.Update(switches => switches with { HotfixVersion = pack.HotfixVersion }, "reload");
        }

        Pack = pack;
        return pack;
    }

    /// The settings the road needs: the login configuration URL, the remote images, the analytics collector and the
    /// packaged content of the pack.
    /// </summary>
    public void PointSettingsAtIt(Settings settings)
    {
        settings.Set(ShellSettings.LoginConfigUrl, LoginConfigUrl);
        settings.Set(ShellSettings.CdnAssetUrl, _urls.Cdn);
        settings.Set(PlayerSettings.AnalyticsCollectorUrl, _urls.Analytics);
        settings.Set(PlayerSettings.StreamingDirectory, Path.Combine(Pack.Folder, Packer.PackagedFolder));
    }

    /// <summary>Stops every server, also one still starting (once its start has ended).</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await Listening.ConfigureAwait(false);
        }
        catch (EmbeddedServerException)
        {
            // Reported by whoever waits for the start; the servers that did start are stopped below.
        }

        if (_server != null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
        }

        Tcp.Dispose();
        await Grpc.DisposeAsync().ConfigureAwait(false);
    }
}
