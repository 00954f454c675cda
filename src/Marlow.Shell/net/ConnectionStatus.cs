namespace Marlow.Shell.Net;

/// <summary>The states of the game's TCP connection, shared with Lua as plain integers.</summary>
public enum ConnectionStatus
{
    NONE = 0,
    TRY_CONNECTING = 1,
    CONNECTED = 2,
    CONNECT_FAILED = 3,
    RECONNECTION = 4,
    CLOSED = 5,
    NONET = 6,
    CHANGENET = 7,
    RECPACKERROR = 8,
    HEARTBEATLOST = 9,
    TIMEOUT = 10,
}
