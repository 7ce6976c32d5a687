namespace Ostrel.Backend.Im;

/// <summary>
/// Pending-delivery rows whose frames the client acknowledged, not yet deleted from the store. They are
/// deleted together a few times a second, and before a login reads the user's pending rows, instead of
/// in a transaction of their own per frame; at worst a crash makes a delivered message come again at the
/// next login (the core drops it), never go missing.
/// </summary>
internal sealed class ImDeliveryLedger : IDisposable
{
    private readonly ImService _im;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string User, long From, long To)> _delivered = new();
    private readonly Timer _timer;

    public ImDeliveryLedger(ImService im)
    {
        _im = im;
        _timer = new Timer(_ => FlushOnTimer(), null, 250, 250);
    }

    /// <summary>The client acknowledged the frame that carried the user's rows (from, to].</summary>
    public void Note(string userId, long from, long to) => _delivered.Enqueue((userId, from, to));

    private void FlushOnTimer()
    {
        // Rows that failed are queued again and the next round tries them; the failure leaves a line.
        try { Flush(); }
        catch (Exception e) { ImLog.DeliveredNotWritten(_im.Log, e); }
    }

    /// <summary>Deletes the delivered rows in a transaction of its own. Takes the gate.</summary>
    public void Flush()
    {
        if (_delivered.IsEmpty) return;
        lock (_im.Gate)
        {
            if (_im.IsDisposed) return;
            var taken = new List<(string User, long From, long To)>();
            while (_delivered.TryDequeue(out var d)) taken.Add(d);
            try { _im.Store.InTransaction(() => { foreach (var (user, from, to) in taken) _im.Messages.Delivered(user, from, to); return 0; }); }
            catch (Exception) { foreach (var d in taken) _delivered.Enqueue(d); throw; }
        }
    }

    /// <summary>Stops the timer and writes what is left. Caller holds the gate.</summary>
    public void Dispose()
    {
        _timer.Dispose();
        try { Flush(); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { ImLog.DeliveredNotWritten(_im.Log, e); }
    }
}
