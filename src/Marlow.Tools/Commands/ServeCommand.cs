using Marlow.Tools.Server.Grpc;
using Marlow.Tools.Server.Tcp;
using Marlow.Tools.Server.JsonApi;
using System.CommandLine;
using Marlow.Engine.Configuration;
using Marlow.Tools.Server;

namespace Marlow.Tools.Commands;

/// <summary>"serve": runs the development server until interrupted.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var content = new Option<DirectoryInfo?>("--content", "-c")
        {
            Description = "Packed content folder to serve as the update files (default: setting devServer.contentDirectory).",
        };
        var port = new Option<int?>("--port", "-p")
        {
            Description = "Port on 127.0.0.1; 0 takes a free one (default: setting devServer.port).",
        };
        var settingsFile = new Option<FileInfo?>("--settings")
        {
            Description = "A settings file laid over the defaults.",
        };
        var overrides = new Option<string[]>("--set")
        {
            Description = "Override one setting, e.g. --set devServer.updatePath=/files/ (repeatable).",
            AllowMultipleArgumentsPerToken = false,
        };

        var command = new Command("serve", "Run the development server: login configuration, update files, step reports, HTTP JSON routes and an admin page at /admin.")
        {
            content, port, settingsFile, overrides,
        };
        command.SetAction(async (result, cancel) =>
        {
            try
            {
                var settings = Settings.Load(userPath: result.GetValue(settingsFile)?.FullName, overrides: result.GetValue(overrides) ?? []);
                var options = DevServerOptions.FromSettings(settings) with { Cipher = PayloadEnvelopeCipher.FromSettings(settings) };
                if (result.GetValue(content) is { } folder)
                {
                    options = options with { ContentDirectory = folder.FullName };
                }

                if (result.GetValue(port) is { } chosen)
                {
                    options = options with { Port = chosen };
                }

                await using var server = await DevServer.StartAsync(options, cancel);
                Console.WriteLine($"login configuration: {string.Join("  ", server.Urls.Login)}");
                Console.WriteLine($"update files (hotFix): {server.Urls.Hotfix}");
                Console.WriteLine($"step reports: {server.Urls.Report}");
                Console.WriteLine($"HTTP JSON: {server.Urls.Api}");
                Console.WriteLine($"admin: {server.Urls.Admin}");
                using var tcp = new TcpGameServer(TcpGameServerOptions.FromSettings(settings));
                tcp.Start();
                await using var grpc = new GrpcGameServer(GrpcGameServerOptions.FromSettings(settings));
                await grpc.StartAsync();
                Console.WriteLine($"TCP game server: {tcp.Address}:{tcp.Port}");
                Console.WriteLine($"gRPC game server: http://{grpc.Target}");

                // The login configuration names the game servers unless the model chose others.
                server.Login.Update(s => s with
                {
                    LoginUrl = s.LoginUrl.Length > 0 ? s.LoginUrl : $"{tcp.Address}:{tcp.Port}",
                    GrpcUrl = s.GrpcUrl.Length > 0 ? s.GrpcUrl : grpc.Target,
                }, "serve");
                Console.WriteLine("Press Ctrl+C to stop.");
                try
                {
                    await Task.Delay(Timeout.Infinite, cancel);
                }
                catch (OperationCanceledException)
                {
                    // Ctrl+C: stop below.
                }

                return 0;
            }
            catch (Exception e) when (e is DevServerException or SettingsException)
            {
                Console.Error.WriteLine($"serve: {e.Message}");
                return 2;
            }
        });
        return command;
    }
}
