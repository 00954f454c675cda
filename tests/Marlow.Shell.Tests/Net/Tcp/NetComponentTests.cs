using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net.Tcp;

[Collection(RunAlone.Name)]
public sealed class NetComponentTests
{
    [Fact]
    public void The_component_drives_the_manager_every_frame_and_disconnects_when_destroyed()
    {
        using var host = new HeadlessHost();
        using var peer = new LoopbackPeer();
        var bus = new GameEventBase();
        var statuses = new List<int>();
        bus.RegisterEvent("test", GameEventType.G_NetStatus, args => statuses.Add((int)args[0]));
        var manager = new NetWorkManager { Reachability = new SettableReachability(), Events = bus };
        manager.OnStart();
        var managers = new SceneObject("GameManager");
        var component = managers.AddComponent<NetComponent>();
        component.Manager = manager;
        Assert.Same(component, NetComponent.Instance);

        manager.Connect("127.0.0.1", peer.Port);
        var server = peer.Accept();
        Assert.True(host.RunUntil(() => statuses.Count == 2, TimeSpan.FromSeconds(10)));
        EngineObject.Destroy(managers);
        host.RunFrames(1);

        Assert.Equal([1, 2], statuses);
        Assert.Equal(ConnectionStatus.CLOSED, manager.simpleClient!.m_TcpClient.Status);
        Assert.Null(NetComponent.Instance);
        server.ReceiveTimeout = 5000;
        Assert.Equal(0, server.Receive(new byte[1]));
    }
}
