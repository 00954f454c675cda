using Marlow.Shell.Net;
using static Marlow.Shell.Net.ConnectionStatus;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>The statuses the connect callback receives, in order, for each way a connection can go.</summary>
[Collection(TcpLoopback.Name)]
public sealed class ConnectionOutcomeTests
{
    public static TheoryData<string, ConnectionStatus[]> Outcomes => new()
    {
        { "accepts", [TRY_CONNECTING, CONNECTED] },
        { "refuses", [TRY_CONNECTING, CLOSED, CONNECT_FAILED] },
        { "accepts and closes", [TRY_CONNECTING, CONNECTED, CLOSED, RECPACKERROR] },
        { "never accepts", [TRY_CONNECTING, CLOSED, TIMEOUT] },
        { "no network", [NONET] },
        { "network lost", [TRY_CONNECTING, CONNECTED, CLOSED, NONET] },
        { "network changes", [TRY_CONNECTING, CONNECTED, CLOSED, CHANGENET] },
        { "script disconnects", [TRY_CONNECTING, CONNECTED, CLOSED] },
        { "connect while connected", [TRY_CONNECTING, CONNECTED, CLOSED, TRY_CONNECTING, CONNECTED] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_notifies_its_statuses_in_order_and_nothing_after(string scenario, ConnectionStatus[] expected)
    {
        using var peer = new LoopbackPeer(backlog: scenario == "never accepts" ? 0 : 16);
        using var harness = new ClientHarness();
        harness.Tcp.ConnectTimeout = TimeSpan.FromMilliseconds(300);

        switch (scenario)
        {
            case "accepts":
                harness.Connect(peer.Port);
                peer.Accept();
                break;
            case "refuses":
                harness.Connect(LoopbackPeer.ClosedPort());
                break;
            case "accepts and closes":
                harness.Connect(peer.Port);
                peer.Accept().Close();
                break;
            case "never accepts":
                peer.FillBacklog();
                harness.Connect(peer.Port);
                break;
            case "no network":
                harness.Reachability.Current = NetworkReachability.NotReachable;
                harness.Connect(peer.Port);
                Assert.False(peer.HasPendingConnection, "a socket connected although there is no network");
                break;
            case "network lost":
            case "network changes":
                harness.Connect(peer.Port);
                peer.Accept();
                Assert.True(harness.PumpUntilStatuses(2));
                harness.Reachability.Current = scenario == "network lost"
                    ? NetworkReachability.NotReachable
                    : NetworkReachability.ReachableViaCarrierDataNetwork;
                break;
            case "script disconnects":
                harness.Connect(peer.Port);
                peer.Accept();
                Assert.True(harness.PumpUntilStatuses(2));
                harness.Client.DisConnect();
                break;
            case "connect while connected":
                harness.Connect(peer.Port);
                peer.Accept();
                Assert.True(harness.PumpUntilStatuses(2));
                harness.Connect(peer.Port);
                peer.Accept();
                break;
            default:
                throw new ArgumentException("unknown scenario " + scenario);
        }

        Assert.True(harness.PumpUntilStatuses(expected.Length), $"{scenario}: only {string.Join(", ", harness.Statuses)}");
        harness.PumpFor(0.2);
        Assert.Equal(expected, harness.Statuses);
        Assert.Equal(expected[^1], harness.Tcp.Status);
        Assert.Equal(expected[^1] == CONNECTED, harness.Client.IsActive);
    }

    [Fact]
    public void The_manager_raises_each_status_as_G_NetStatus_with_an_integer()
    {
        using var peer = new LoopbackPeer();
        var bus = new GameEventBase();
        var received = new List<object[]>();
        bus.RegisterEvent("test", GameEventType.G_NetStatus, received.Add);
        var manager = new NetWorkManager { Reachability = new SettableReachability(), Events = bus };
        manager.OnStart();

        manager.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        Assert.True(Frames.PumpUntil(manager.OnUpdate, () => received.Count == 2));

        Assert.Equal([[1], [2]], received);
        Assert.Equal(("127.0.0.1", peer.Port), (manager.curConnectHostIp, manager.curConnectPort));
        manager.DisConnect();
    }

    [Fact]
    public void A_host_name_is_resolved_to_its_IPv4_address()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();

        // "localhost" comes from the hosts file; a name that needs a DNS server would leave the machine.
        harness.Client.Connect("localhost", peer.Port, harness.Statuses.Add);
        peer.Accept();

        Assert.Equal(CONNECTED, harness.Tcp.Status);
    }

    [Fact]
    public void The_manager_refuses_to_connect_or_send_before_it_has_a_client()
    {
        var manager = new NetWorkManager { Reachability = new SettableReachability() };

        Assert.Throws<InvalidOperationException>(() => manager.Connect("127.0.0.1", 1));
        Assert.Throws<InvalidOperationException>(() => manager.ReConnet());
        Assert.False(manager.SendMessage(1, [1, 2, 3]));
        manager.OnStart();
        Assert.False(manager.SendMessage(1, null));
        Assert.Null(manager.LuaToBytes(1, null));
    }
}
