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
    /// <summary>The hotfix version the login configuration announces while nothing of the folder is packed.</summary>
    public const string UnpackedVersion = "unpacked";

    /// <summary>The maintenance message of the login configuration while nothing of the folder is packed.</summary>
    public const string UnpackedMessage = "The game's content cannot be packed yet; the developer is fixing it.";

    private readonly PackOptions _packOptions;
    private readonly string _cache;
    private readonly DevServerUrls _urls;
    private DevServer? _server;
    private CachedPack? _pack;

    private EmbeddedServer(
        TcpGameServer tcp, GrpcGameServer grpc, CachedPack? pack, IReadOnlyList<string> startProblems, PackOptions packOptions, string cache, DevServerUrls urls)
    {
        Tcp = tcp;
        Grpc = grpc;
        _pack = pack;
        StartProblems = startProblems;
        _packOptions = packOptions;
        _cache = cache;
        _urls = urls;
        Listening = Task.CompletedTask;
    }

    /// <summary>The development server; only once <see cref="Listening"/> has completed.</summary>
    public DevServer Server => _server ?? throw new InvalidOperationException("the development server is not listening yet");

    public TcpGameServer Tcp { get; }

    public GrpcGameServer Grpc { get; }

    /// <summary>The pack it serves; only once the folder packed (<see cref="HasPack"/>).</summary>
    public CachedPack Pack => _pack ?? throw new InvalidOperationException($"{ContentDirectory} has not been packed yet");

    /// <summary>
    /// Whether the folder has packed in this run. Until then the login configuration announces maintenance and
    /// hotfix version <see cref="UnpackedVersion"/>, and no update file is served.
    /// </summary>
    public bool HasPack => _pack != null;

    /// <summary>The problems that kept the folder from packing at the start (empty when it packed).</summary>
    public IReadOnlyList<string> StartProblems { get; }

    /// <summary>The folder the pack is written to and served from.</summary>
    public string PackFolder => Path.Combine(Path.GetFullPath(_cache), PackCache.PackFolderName);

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

    /// <summary>
    /// Packs when needed, then starts the servers with the switches the pack needs, and returns once they listen.
    /// Content that cannot be packed does not stop it: each problem is logged as an error, <see cref="StartProblems"/>
    /// lists them, and the servers start with nothing to serve until <see cref="Repack"/> succeeds.
    /// </summary>
    /// <exception cref="EmbeddedServerException">The pack cache cannot be used or the servers cannot start.</exception>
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
    /// <exception cref="EmbeddedServerException">The pack cache cannot be used or the servers cannot be set up.</exception>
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
            var (pack, problems, packOptions) = EnsurePack(settings, progress);
            var cache = PlayerSettings.PackCacheDirectory(settings);
            tcp = StartTcp(settings);
            var options = devOptions with
            {
                Port = devPort,
                ContentDirectory = Path.Combine(Path.GetFullPath(cache), PackCache.PackFolderName),
                InitialSwitches = new LoginSwitches
                {
                    // Until the folder packs, clients are told to wait rather than sent for files that do not exist.
                    Maintenance = pack == null,
                    MaintainMsg = pack == null ? UnpackedMessage : "",
                    HotfixVersion = pack?.HotfixVersion ?? UnpackedVersion,
                    AndroidVersion = Application.Version,
                    IosVersion = Application.Version,
                    LoginUrl = $"{tcp.Address}:{tcp.Port}",
                    GrpcUrl = $"{grpcOptions.Address}:{grpcPort}",
                },
                Cipher = PayloadEnvelopeCipher.FromSettings(settings),
            };
            var embedded = new EmbeddedServer(tcp, grpc, pack, problems, packOptions, cache, DevServer.UrlsFor(options, devPort));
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

    // The pack, or null with the problems that kept the folder from packing.
    private static (CachedPack? Pack, IReadOnlyList<string> Problems, PackOptions Options) EnsurePack(Settings settings, TextWriter progress)
    {
        var content = PlayerSettings.ContentDirectory(settings);
        var cache = PlayerSettings.PackCacheDirectory(settings);
        CachedPack? pack = null;
        IReadOnlyList<string> problems = [];
        PackOptions packOptions;
        try
        {
            // The memo lets a later pack of this run (after a change) draw and build only what changed.
            packOptions = PackOptions.FromSettings(content, Path.Combine(cache, PackCache.PackFolderName), settings, memo: new PackMemo(Path.Combine(cache, PackCache.MemoFolderName)));
            try
            {
                pack = PackCache.Ensure(packOptions, cache, progress);
            }
            catch (PackException e)
            {
                problems = e.Problems;
                // A pack of an earlier run must not be served as this folder's: the folder is served empty.
                PackCache.EmptyPackFolder(cache);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsException)
        {
            throw new EmbeddedServerException($"the pack cache {cache} cannot be used: {e.Message}", e);
        }

        if (pack == null)
        {
            foreach (var problem in problems)
            {
                Log.Error("pack: " + problem);
            }

            Log.Warning($"player: the content folder {content} cannot be packed ({problems.Count} problem(s)); nothing is served, " +
                        "and the game starts once a save under the folder makes it packable");
        }
        else
        {
            Log.Info(pack.PackedNow
                ? $"player: packed {content} into {pack.Folder} (hotfix version {pack.HotfixVersion})"
                : $"player: the pack in {pack.Folder} is current (hotfix version {pack.HotfixVersion})");
        }

        return (pack, problems, packOptions);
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
    /// <exception cref="PackException">The content cannot be packed; the previous pack (or nothing) is still served.</exception>
    public CachedPack Repack(TextWriter progress)
    {
        Listening.GetAwaiter().GetResult();
        var pack = PackCache.Ensure(_packOptions, _cache, progress);
        if (_pack == null)
        {
            Server.Login.Update(switches => switches with { Maintenance = false, MaintainMsg = "", HotfixVersion = pack.HotfixVersion }, "first pack");
        }
        else if (pack.HotfixVersion != _pack.HotfixVersion)
        {
            Server.Login.Update(switches => switches with { HotfixVersion = pack.HotfixVersion }, "reload");
        }

        _pack = pack;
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
        settings.Set(PlayerSettings.StreamingDirectory, Path.Combine(PackFolder, Packer.PackagedFolder));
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
