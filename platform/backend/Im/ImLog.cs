/*
 * Logging's source generator writes the bodies of these partial methods from their attributes. It
 * matches placeholders to parameters by name, ignoring case, so rename both together; an Exception
 * parameter has no placeholder and is attached to the entry instead.
 */
using Microsoft.Extensions.Logging;

namespace Ostrel.Backend.Im;

/// <summary>The IM service's log events; they go through the backend host's logging, at its level.</summary>
internal static partial class ImLog
{
    [LoggerMessage(EventId = 10, Level = LogLevel.Error, Message = "IM request {Op} failed")]
    public static partial void RequestFailed(ILogger log, string op, Exception error);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error, Message = "IM commit of {Count} requests failed; none of them landed")]
    public static partial void CommitFailed(ILogger log, int count, Exception error);

    /// <summary>
    /// ImSession.Send calls this only for frames that aren't answers; an oversized answer goes out
    /// as a TooBig failure without this line.
    /// </summary>
    [LoggerMessage(EventId = 12, Level = LogLevel.Warning, Message = "IM event of {Bytes} bytes to {User} dropped, over the frame limit")]
    public static partial void EventTooBig(ILogger log, int bytes, string user);

    /// <summary>
    /// Send passes the limit as bytes, 8 × 4 MiB = 33,554,432, not the measured backlog.
    /// </summary>
    [LoggerMessage(EventId = 13, Level = LogLevel.Warning, Message = "IM session of {User} dropped, {Bytes} bytes waiting that it does not read")]
    public static partial void SessionNotReading(ILogger log, string user, long bytes);

    [LoggerMessage(EventId = 14, Level = LogLevel.Warning, Message = "IM user {User} not added: with {Clash} its single-chat ids would name two pairs")]
    public static partial void UserClash(ILogger log, string user, string clash);

    /// <summary>
    /// Flush requeues its rows before rethrowing, so after a timer failure the next 250 ms round
    /// retries them.
    /// </summary>
    [LoggerMessage(EventId = 15, Level = LogLevel.Error, Message = "IM delivery marks not written; they are tried again")]
    public static partial void DeliveredNotWritten(ILogger log, Exception error);
}
