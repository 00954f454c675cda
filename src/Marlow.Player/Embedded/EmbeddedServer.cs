using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;
using Marlow.Tools.Packing;
using Marlow.Tools.Server;
using Marlow.Tools.Server.JsonApi;
using Marlow.Tools.Server.Login;

namespace Marlow.Player.Embedded;

/// <summary>
/// The player's default server: the demo content packed into a cache folder under the data directory (again
/// only when its inputs changed) and the development server running in this process on a free loopback port,
/// serving that pack. <see cref="PointSettingsAtIt"/> makes the boot ask it for the login configuration and
/// the first-start unpack read the pack's packaged content.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private EmbeddedServer(DevServer server, CachedPack pack)
    {
        Server = server;
        Pack = pack;
    }

    public DevServer Server { get; }

    public CachedPack Pack { get; }

    /// <summary>The login configuration URL the boot fetches.</summary>
    public string LoginConfigUrl => Server.Urls.Login[0];

    /// <summary>Packs when needed, then starts the server with the switches the pack needs.</summary>
    /// <exception cref="EmbeddedServerException">The content cannot be packed or the server cannot start.</exception>
    public static async Task<EmbeddedServer> StartAsync(Settings settings, TextWriter progress, CancellationToken cancel = default)
    {
        var content = PlayerSettings.ContentDirectory(settings);
        var cache = PlayerSettings.PackCacheDirectory(settings);
        CachedPack pack;
        try
        {
            pack = PackCache.Ensure(PackOptions.FromSettings(content, Path.Combine(cache, PackCache.PackFolderName), settings), cache, progress);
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

        DevServerOptions options;
        try
        {
            options = DevServerOptions.FromSettings(settings) with
            {
                Port = 0,
                ContentDirectory = pack.Folder,
                InitialSwitches = new LoginSwitches { HotfixVersion = pack.HotfixVersion, AndroidVersion = Application.Version, IosVersion = Application.Version },
                Cipher = PayloadEnvelopeCipher.FromSettings(settings),
            };
        }
        catch (Exception e) when (e is DevServerException or SettingsException)
        {
            throw new EmbeddedServerException($"the development server's settings are not usable: {e.Message}", e);
        }

        DevServer server;
        try
        {
            server = await DevServer.StartAsync(options, cancel).ConfigureAwait(false);
        }
        catch (DevServerException e)
        {
            throw new EmbeddedServerException($"the development server cannot start: {e.Message}", e);
        }

        Log.Info($"player: development server at {server.Urls.Base} (login configuration {server.Urls.Login[0]}, admin {server.Urls.Admin})");
        return new EmbeddedServer(server, pack);
    }

    /// <summary>The settings the road needs: the login configuration URL and the packaged content of the pack.</summary>
    public void PointSettingsAtIt(Settings settings)
    {
        settings.Set(ShellSettings.LoginConfigUrl, LoginConfigUrl);
        settings.Set(PlayerSettings.StreamingDirectory, Path.Combine(Pack.Folder, Packer.PackagedFolder));
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync().ConfigureAwait(false);
}

/// <summary>The embedded server could not be made ready; the message says why.</summary>
internal sealed class EmbeddedServerException(string message, Exception inner) : Exception(message, inner);
