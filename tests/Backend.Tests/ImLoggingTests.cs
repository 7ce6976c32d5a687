/*
 * Makes the message service's delivery timer fail on purpose and checks that the failures reach
 * the host's log as errors and that the work is tried again. The test gives ImService an in-memory
 * logger, renames the table the timer needs, notes a delivery and polls the logger for lines with
 * event id 15.
 */
using Microsoft.Extensions.Logging;
using Ostrel.Backend;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>The IM service reports through the host's logging, also from its background work.</summary>
public class ImLoggingTests
{
    private sealed class Lines : ILogger
    {
        /// <summary>
        /// A concurrent queue, because background work adds lines while the test is still counting
        /// them.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, EventId Id, string Text)> Seen = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Seen.Enqueue((logLevel, eventId, formatter(state, exception) + " " + exception?.Message));
    }

    [Fact]
    public async Task DeliveryMarksThatCannotBeWrittenLeaveALineAndAreTriedAgain()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-im-log-" + Guid.NewGuid().ToString("N"));
        var lines = new Lines();
        try
        {
            using (var im = new ImService(new BackendOptions { DataDir = dir }, lines))
            {
                // The table the marks are deleted from is gone: every round of the delivery timer fails.
                lock (im.Gate) im.Store.Exec("ALTER TABLE inbox RENAME TO inbox_away");
                im.Delivery.Note("alice", 0, 1);
                // Two lines are awaited: the first shows that the failure was logged, the second
                // that the work was tried again. The deadline ends the wait if the lines never
                // come, and the count is asserted below.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (lines.Seen.Count(l => l.Id.Id == 15) < 2 && DateTime.UtcNow < until) await Task.Delay(50);
                // The name is put back while the service still runs, so its disposal finds the
                // table again.
                lock (im.Gate) im.Store.Exec("ALTER TABLE inbox_away RENAME TO inbox");
            }
            var failed = lines.Seen.Where(l => l.Id.Id == 15).ToList();
            Assert.True(failed.Count >= 2, "the delivery timer's failures left no line");
            Assert.All(failed, l => Assert.Equal(LogLevel.Error, l.Level));
            Assert.Contains("inbox", failed[0].Text, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
