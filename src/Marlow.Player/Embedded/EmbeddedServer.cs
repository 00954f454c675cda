using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;
using Marlow.Tools.Packing;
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

    private EmbeddedServer(DevServer server, TcpGameServer tcp, GrpcGameServer grpc, CachedPack pack, PackOptions packOptions, string cache)
    {
        Server = server;
        Tcp = tcp;
        Grpc = grpc;
        Pack = pack;
        _packOptions = packOptions;
        _cache = cache;
    }

    public DevServer Server { get; }

    public TcpGameServer Tcp { get; }

    public GrpcGameServer Grpc { get; }

    public CachedPack Pack { get; private set; }

    /// <summary>The content folder it packs.</summary>
    public string ContentDirectory => _packOptions.ContentDirectory;

    /// <summary>The login configuration URL the boot fetches.</summary>
    public string LoginConfigUrl => Server.Urls.Login[0];

    /// <summary>Packs when needed, then starts the server with the switches the pack needs.</summary>
    /// <exception cref="EmbeddedServerException">The content cannot be packed or the server cannot start.</exception>
    public static async Task<EmbeddedServer> StartAsync(Settings settings, TextWriter progress, CancellationToken cancel = default)
    {
        GrpcGameServer grpc;
        try
        {
            // Free ports always: a second player, or a running "marlow serve", must not collide with this one.
            grpc = new GrpcGameServer(GrpcGameServerOptions.FromSettings(settings) with { Port = 0 });
        }
        catch (SettingsException e)
        {
            throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
        }

        // The gRPC server is the slowest to start and needs nothing of the pack: it starts on a pool thread
        // while the pack is checked or made.
        var grpcStarted = Task.Run(grpc.StartAsync, CancellationToken.None);
        try
        {
            var (pack, packOptions) = EnsurePack(settings, progress);
            return await StartServers(settings, pack, packOptions, grpc, grpcStarted, cancel).ConfigureAwait(false);
        }
        catch
        {
            try
            {
                await grpcStarted.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
            {
                // Reported by StartServers when it got that far; otherwise the pack's failure is the news.
            }

            await grpc.DisposeAsync().ConfigureAwait(false);
            throw;
        }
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

    private static async Task<EmbeddedServer> StartServers(
        Settings settings, CachedPack pack, PackOptions packOptions, GrpcGameServer grpc, Task grpcStarted, CancellationToken cancel)
    {
        TcpGameServer? tcp = null;
        try
        {
            tcp = new TcpGameServer(TcpGameServerOptions.FromSettings(settings) with { Port = 0 });
            tcp.Start();
            await grpcStarted.ConfigureAwait(false);

            var options = DevServerOptions.FromSettings(settings) with
            {
                Port = 0,
                ContentDirectory = pack.Folder,
                InitialSwitches = new LoginSwitches
                {
                    HotfixVersion = pack.HotfixVersion,
                    AndroidVersion = Application.Version,
                    IosVersion = Application.Version,
                    LoginUrl = $"{tcp.Address}:{tcp.Port}",
                    GrpcUrl = grpc.Target,
                },
                Cipher = PayloadEnvelopeCipher.FromSettings(settings),
            };
            var server = await DevServer.StartAsync(options, cancel).ConfigureAwait(false);
            Log.Info($"player: development server at {server.Urls.Base} (login configuration {server.Urls.Login[0]}, admin {server.Urls.Admin}), " +
                     $"TCP game server {tcp.Address}:{tcp.Port}, gRPC game server {grpc.Target}");
            return new EmbeddedServer(server, tcp, grpc, pack, packOptions, PlayerSettings.PackCacheDirectory(settings));
        }
        catch (Exception e) when (e is DevServerException or SettingsException or SocketException or IOException)
        {
            tcp?.Dispose();
            throw new EmbeddedServerException($"the development servers cannot start: {e.Message}", e);
        }
        catch
        {
            tcp?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Packs the content folder again where it changed and serves the new pack: the login configuration
    /// announces its hotfix version, so the next start of the game downloads what changed.
    /// </summary>
    /// <exception cref="PackException">The content cannot be packed; the previous pack is still served.</exception>
    public CachedPack Repack(TextWriter progress)
    {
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
        settings.Set(ShellSettings.CdnAssetUrl, Server.Urls.Cdn);
        settings.Set(PlayerSettings.AnalyticsCollectorUrl, Server.Urls.Analytics);
        settings.Set(PlayerSettings.StreamingDirectory, Path.Combine(Pack.Folder, Packer.PackagedFolder));
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        Tcp.Dispose();
        await Grpc.DisposeAsync().ConfigureAwait(false);
    }
}
