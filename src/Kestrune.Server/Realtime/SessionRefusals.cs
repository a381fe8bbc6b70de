using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The refusals of one connection that a well-behaved client does not cause: the first of an interval is logged in
/// full, the rest as one count, and past <see cref="RealtimeOptions.MaxRefusalsPerInterval"/> the connection has a
/// reason to be closed. Game outcomes (a full room, no match) are not counted.
/// </summary>
internal sealed class SessionRefusals(RealtimeOptions options, ILogger log)
{
    private static readonly HashSet<ErrorCode> ClientFaults =
    [
        ErrorCode.MalformedFrame, ErrorCode.FrameTooLarge, ErrorCode.NotAuthenticated, ErrorCode.InvalidArgument,
        ErrorCode.ContentTooLarge, ErrorCode.InvalidContent, ErrorCode.RateLimited, ErrorCode.ReservedEventCode,
    ];

    private readonly RefusalCounter _counter = new(options.Time, options.RefusalInterval);

    /// <summary>Why the connection is to be closed; null while it may go on.</summary>
    public string? Violation { get; private set; }

    /// <param name="who">The service and user, for the log.</param>
    public void Count((string Service, string User) who, Operation op, ErrorCode code, string message)
    {
        if (!ClientFaults.Contains(code)) return;
        var (first, unlogged) = _counter.Count();
        LogUnlogged(who, unlogged);
        if (first)
            log.LogWarning("{Service} frame refused from {User}: {Operation} {Code} ({Message})", who.Service, who.User, op, code, message);
        if (_counter.InInterval > options.MaxRefusalsPerInterval)
            Violation ??= $"too many refused frames (more than {options.MaxRefusalsPerInterval} in {options.RefusalInterval.TotalSeconds} s)";
    }

    /// <summary>The connection ends: the count not yet logged is.</summary>
    public void End((string Service, string User) who) => LogUnlogged(who, _counter.TakeUnlogged());

    private void LogUnlogged((string Service, string User) who, int count)
    {
        if (count > 0)
            log.LogWarning("{Service} refused {Count} more frames from {User} in {Interval} s",
                who.Service, count, who.User, options.RefusalInterval.TotalSeconds);
    }
}
