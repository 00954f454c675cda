namespace Marlow.Shell.Net;

/// <summary>A reference to the scripts' packet function, kept between frames and released when the connection drops.</summary>
public interface INetPacketFunction
{
    /// <summary>Calls the function with the packet's message id, body and result code; Lua errors are the host's to log.</summary>
    void Call(uint msgId, byte[] body, uint resultCode);

    /// <summary>Drops the reference; called once.</summary>
    void Release();
}
