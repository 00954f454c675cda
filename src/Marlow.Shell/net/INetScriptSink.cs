namespace Marlow.Shell.Net;

/// <summary>
/// Where received packets go on the script side. The Lua host implements it: it looks up the Lua global
/// <see cref="PacketFunctionName"/>, which the scripts define to receive every packet. Called on the main thread only.
/// </summary>
public interface INetScriptSink
{
    /// <summary>The Lua global that receives packets: (message id, body, result code).</summary>
    const string PacketFunctionName = "CSToLuaSendNetMsg";

    /// <summary>The scripts' packet function, or none when the global is not a function.</summary>
    INetPacketFunction? FindPacketFunction();
}
