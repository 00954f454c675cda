using System.Collections.Concurrent;
using System.Net;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlow.Shell.Tests.Net.Grpc;

/// <summary>
/// An in-process Kestrel server of the <c>GameClient</c> service on 127.0.0.1 at a free port, whose answers
/// the message texts choose: "three" gets three messages back, "flood" a stream of messages until the call
/// ends, "deny" fails the call with PermissionDenied, anything else is echoed.
/// </summary>
internal sealed class ScriptedGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ScriptedGameServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public string Target => $"127.0.0.1:{Port}";

    public ScriptedService Service => _app.Services.GetRequiredService<ScriptedService>();

    public static async Task<ScriptedGameServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton<ScriptedService>();
        var app = builder.Build();
        app.MapGrpcService<ScriptedService>();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ScriptedGameServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    internal sealed class ScriptedService : GameClient.GameClientBase
    {
        /// <summary>Every message received: its text and its size on the wire.</summary>
        public readonly ConcurrentQueue<(string Content, int Size)> Received = new();

        /// <summary>The headers of the last call, in order.</summary>
        public IReadOnlyList<(string Key, string Value)> LastHeaders { get; private set; } = [];

        public override async Task sendMessage(IAsyncStreamReader<clientMessage> requestStream, IServerStreamWriter<clientMessage> responseStream, ServerCallContext context)
        {
            LastHeaders = context.RequestHeaders.Select(h => (h.Key, h.Value)).ToArray();
            while (await requestStream.MoveNext(context.CancellationToken))
            {
                var message = requestStream.Current;
                Received.Enqueue((message.Content, message.CalculateSize()));
                switch (message.Content)
                {
                    case "three":
                        foreach (var text in new[] { "one", "two", "three" })
                        {
                            await responseStream.WriteAsync(new clientMessage { Content = text });
                        }

                        break;
                    case "flood":
                        for (var i = 0; !context.CancellationToken.IsCancellationRequested; i++)
                        {
                            await responseStream.WriteAsync(new clientMessage { Content = "f" + i });
                            await Task.Delay(2);
                        }

                        return;
                    case "deny":
                        throw new RpcException(new Status(StatusCode.PermissionDenied, "not allowed"));
                    default:
                        await responseStream.WriteAsync(new clientMessage { Content = message.Content });
                        break;
                }
            }
        }
    }
}
