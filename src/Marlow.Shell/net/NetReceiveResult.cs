namespace Marlow.Shell.Net;

/// <summary>What became of one received chunk; anything but <see cref="Ok"/> means the connection must be dropped.</summary>
public enum NetReceiveResult
{
    /// <summary>The chunk was taken; every complete packet in it was delivered.</summary>
    Ok,

    /// <summary>The chunk does not fit in the ring buffer's free room; nothing of it was taken.</summary>
    NoRoom,

    /// <summary>A header carried a negative body length.</summary>
    FramingError,
}
