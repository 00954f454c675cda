namespace Marlow.Tools.Server.Faults;

/// <summary>How an injected fault spoils an answer.</summary>
public enum FaultMode
{
    /// <summary>Close the connection: before any answer, or after <see cref="FaultRule.AfterBytes"/> body bytes.</summary>
    Reset,

    /// <summary>A complete, well-framed answer whose body is shorter than the file (half, or <see cref="FaultRule.AfterBytes"/>).</summary>
    Truncate,

    /// <summary>Answer <see cref="FaultRule.Status"/> (a 5xx) instead of the body.</summary>
    ServerError,

    /// <summary>Send the headers and <see cref="FaultRule.AfterBytes"/> bytes, wait <see cref="FaultRule.StallMilliseconds"/>, then the rest.</summary>
    Stall,

    /// <summary>The right length with every byte altered.</summary>
    WrongBytes,
}
