/*
 * Runs a Lua script that opens the game's gRPC stream to a loopback server, sends three messages
 * and collects the echoes as game events. xUnit awaits InitializeAsync before the test and
 * DisposeAsync after it, so the server is listening before the script world exists and is shut
 * down after it. The test pumps the world until Lua has counted the echoes, then compares the Lua
 * side with what the server's hub recorded.
 */
using Marlow.Shell.Net.Grpc;
using Marlow.Tools.Server.Grpc;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The game's gRPC stream driven by a script through the registry, against the development gRPC server.</summary>
[Collection(RunAlone.Name)]
public sealed class GrpcFromLuaTests : IAsyncLifetime
{
    private readonly GrpcGameServer _server = new(GrpcGameServerOptions.Loopback);
    private ScriptWorld _world = null!;

    public async Task InitializeAsync()
    {
        await _server.StartAsync();
        _world = new ScriptWorld();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Three_messages_sent_from_Lua_come_back_as_events_in_order()
    {
        var received = new List<string>();
        _server.Hub.MessageReceived += (_, content) =>
        {
            // The hub may raise this on a server thread while the test thread reads the list, so
            // both take the same lock.
            lock (received)
            {
                received.Add(content);
            }
        };
        _world.Lua.SetGlobal("TARGET", _server.Target);
        _world.Run("""
            arrived = {}
            Host.GameEvent.RegisterEvent('chat', 63, function(content) arrived[#arrived + 1] = content end)
            local client = Host.GameManager.Instance.grpcClient
            client:StartClient(TARGET, Host.ChannelCredentials.Insecure, {['player-id'] = '7'})
            client:ReviceMessageAsync()
            client:SendGrpcMessage('one')
            client:SendGrpcMessage('two')
            client:SendGrpcMessage('three')
            """);

        // Echoes arrive asynchronously, so the world must keep running until Lua holds three. Lua
        // integers reach C# as long, hence the cast and the 3L below.
        _world.RunUntil(() => (long)_world.Run("return #arrived")[0]! >= 3, "three echoes");
        Assert.Equal<object?>(["one", "two", "three", 3L, true], _world.Run(
            "return arrived[1], arrived[2], arrived[3], #arrived, Host.GameManager.Instance.grpcClient.IsActive"));

        // The library's channel and the open call, as scripts reach them through the client.
        Assert.Equal<object?>([true, true], _world.Run("""
            local client = Host.GameManager.Instance.grpcClient
            return client.channel.Target ~= nil and TARGET:find(client.channel.Target, 1, true) ~= nil, client.msgStream.RequestStream ~= nil
            """));
        lock (received)
        {
            Assert.Equal(["one", "two", "three"], received);
        }

        // Errors are checked after the stop, so one raised while closing the stream fails the test
        // too.
        _world.Run("Host.GameManager.Instance.grpcClient:StopClient()");
        Assert.False(GrpcClient.Instance!.IsActive);
        Assert.Empty(_world.Errors);
    }
}
