using Grpc.Core;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Shell;
using Marlow.Shell.Net.Grpc;
using Marlow.Tools.Server.Grpc;

namespace Marlow.Tools.Tests.Server.Grpc;

/// <summary>The game's gRPC client component against the development server, on the frame loop as the game runs it.</summary>
[Collection(RunAlone.Name)]
public sealed class GameClientComponentTests
{
    [Fact]
    public void The_component_gets_the_echo_of_what_it_sends_as_message_events_in_order()
    {
        using var server = new GrpcGameServer(GrpcGameServerOptions.Loopback);
        server.Start();
        using var host = new HeadlessHost();
        var bus = new GameEventBase();
        var texts = new List<object>();
        bus.RegisterEvent("test", GameEventType.G_GrpcReviceMessage, args => texts.Add(args[0]));
        var client = new SceneObject("GameManager").AddComponent<GrpcClient>();
        client.Events = bus;

        client.StartClient(server.Target, ChannelCredentials.Insecure);
        _ = client.ReviceMessageAsync();
        client.SendGrpcMessage("ping");
        client.SendGrpcMessage("pong");
        Assert.True(host.RunUntil(() => texts.Count == 2, TimeSpan.FromSeconds(10)));
        client.StopClient();

        Assert.Equal(["ping", "pong"], texts);
    }
}
