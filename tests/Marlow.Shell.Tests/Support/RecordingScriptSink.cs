using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Support;

/// <summary>Stands in for the Lua host: records every packet handed to "CSToLuaSendNetMsg", every look-up and release.</summary>
internal sealed class RecordingScriptSink : INetScriptSink
{
    public readonly List<(uint Id, byte[] Body, uint Code)> Calls = new();

    /// <summary>Whether the scripts define the function.</summary>
    public bool Defined { get; set; } = true;

    public int Lookups { get; private set; }

    public int Releases { get; private set; }

    public INetPacketFunction? FindPacketFunction()
    {
        Lookups++;
        return Defined ? new Function(this) : null;
    }

    private sealed class Function(RecordingScriptSink sink) : INetPacketFunction
    {
        public void Call(uint msgId, byte[] body, uint resultCode) => sink.Calls.Add((msgId, body, resultCode));

        public void Release() => sink.Releases++;
    }
}
