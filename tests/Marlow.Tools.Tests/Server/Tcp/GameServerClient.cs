using System.Diagnostics;
using Marlow.Shell;
using Marlow.Shell.Net;

namespace Marlow.Tools.Tests.Server.Tcp;

/// <summary>The game's own TCP client (the network manager) pointed at a server, with its statuses and packets recorded.</summary>
internal sealed class GameServerClient : IDisposable, INetScriptSink, INetPacketFunction
{
    public GameServerClient(NetFramingOptions framing)
    {
        var bus = new GameEventBase();
        bus.RegisterEvent("test", GameEventType.G_NetStatus, args => Statuses.Add((ConnectionStatus)(int)args[0]));
        Manager = new NetWorkManager { Reachability = new AlwaysReachable(), Events = bus, FramingOptions = framing, ScriptSink = this };
        Manager.OnStart();
    }

    public NetWorkManager Manager { get; }

    public List<ConnectionStatus> Statuses { get; } = new();

    public List<(uint Id, byte[] Body, uint Code)> Packets { get; } = new();

    public void Connect(int port)
    {
        Manager.Connect("127.0.0.1", port);
        if (!PumpUntil(() => Manager.simpleClient!.IsActive))
        {
            throw new InvalidOperationException("no connection: " + string.Join(", ", Statuses));
        }
    }

    /// <summary>Runs frames on the test thread until the condition holds; false after ten seconds.</summary>
    public bool PumpUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            Manager.OnUpdate();
            Thread.Sleep(1);
        }

        return true;
    }

    public INetPacketFunction FindPacketFunction() => this;

    public void Call(uint msgId, byte[] body, uint resultCode) => Packets.Add((msgId, body, resultCode));

    public void Release()
    {
    }

    public void Dispose() => Manager.DisConnect();

    private sealed class AlwaysReachable : INetReachability
    {
        public NetworkReachability Current => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
