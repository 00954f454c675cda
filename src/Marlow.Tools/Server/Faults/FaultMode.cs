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

    /// <summary>200 with a small HTML page instead of the file (a proxy's or portal's error page).</summary>
    Html,

    /// <summary>200 with an empty body.</summary>
    Empty,

    /// <summary>200 with the file followed by filler, <see cref="FaultRule.AfterBytes"/> bytes in all (64 MiB and one byte unless given).</summary>
    Oversize,

    /// <summary>A Range request answered 200 with the whole file, as a server that does not do ranges answers.</summary>
    IgnoreRange,
}
