using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>
/// A <see cref="SimpleClient"/> driven from the test thread as the main thread would drive it, recording the
/// statuses its connect callback receives and the packets its script sink receives.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public ClientHarness()
    {
        Client = new SimpleClient(Reachability) { ScriptSink = Sink };
    }

    public SettableReachability Reachability { get; } = new();

    public RecordingScriptSink Sink { get; } = new();

    public SimpleClient Client { get; }

    public List<ConnectionStatus> Statuses { get; } = new();

    public NetTcpClient Tcp => Client.m_TcpClient;

    public void Connect(int port) => Client.Connect("127.0.0.1", port, Statuses.Add);

    /// <summary>Runs frames until the condition holds; false after the time-out.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) =>
        Frames.PumpUntil(() => Client.UpdateNetwork(1f / 60f), condition, seconds);

    /// <summary>Runs frames for a while, for checks that nothing more arrives.</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    public bool PumpUntilStatuses(int count) => PumpUntil(() => Statuses.Count >= count);

    public void Dispose() => Client.DisConnect();
}
