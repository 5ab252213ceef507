namespace TestSupport;

/// <summary>
/// A way for <see cref="StaticFileServer"/> to misbehave on purpose, globally or for one path. Several
/// switches may be combined; they apply in the order of the response: reset, header stall, status,
/// replaced body, body stall, cut body.
/// </summary>
public sealed class ServerFault
{
    /// <summary>Stands for "until <see cref="StaticFileServer.ReleaseStalls"/> or disposal" in the stall switches.</summary>
    public static readonly TimeSpan Forever = Timeout.InfiniteTimeSpan;

    /// <summary>Read the request, then reset the connection (TCP RST) without answering.</summary>
    public bool reset { get; init; }

    /// <summary>Wait this long before sending the response head; <see cref="Forever"/> waits until released.</summary>
    public TimeSpan stallHeaders { get; init; }

    /// <summary>Answer this status (with a short text body) instead of serving the file; 0 serves normally.</summary>
    public int status { get; init; }

    /// <summary>Serve these bytes instead of the file (also for paths that have no file).</summary>
    public byte[]? body { get; init; }

    /// <summary>After this many body bytes, stop for <see cref="stallBody"/>; negative never stalls.</summary>
    public long stallBodyAfter { get; init; } = -1;

    /// <summary>How long the body stops at <see cref="stallBodyAfter"/>; <see cref="Forever"/> waits until released.</summary>
    public TimeSpan stallBody { get; init; }

    /// <summary>Announce the full Content-Length but close the connection after this many body bytes; negative sends all.</summary>
    public long cutBodyAfter { get; init; } = -1;
}
