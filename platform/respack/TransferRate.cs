namespace Ostrel.ResPack;

/// <summary>
/// Keeps one transfer above a minimum rate: it is cancelled when a window of seconds goes by in which
/// fewer than the window's share of bytes arrived (a stalled server, or one that trickles). Re-arming
/// only once per window's share keeps a slow-but-alive server from holding a transfer forever.
/// </summary>
internal sealed class TransferRate : IDisposable
{
    /// <summary>Bytes a second a transfer must keep up, judged over <see cref="WindowSeconds"/>.</summary>
    public const int MinBytesPerSecond = 1024;

    /// <summary>Length of the window the rate is judged over; the time to the first byte counts too.</summary>
    internal static int WindowSeconds = 10;

    private readonly CancellationTokenSource _cts;
    private readonly TimeSpan _window;
    private readonly long _share;
    private long _sinceRearm;

    /// <param name="timeoutSeconds">The caller's time-out; a shorter one shortens the window.</param>
    /// <param name="abandon">Cancels the transfer from outside too.</param>
    public TransferRate(int timeoutSeconds, CancellationToken abandon = default)
    {
        int seconds = Math.Max(1, Math.Min(WindowSeconds, timeoutSeconds));
        _window = TimeSpan.FromSeconds(seconds);
        _share = (long)MinBytesPerSecond * seconds;
        _cts = abandon.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(abandon) : new CancellationTokenSource();
        _cts.CancelAfter(_window);
    }

    public CancellationToken Token => _cts.Token;

    /// <summary>Counts bytes that arrived; a full window's share starts the next window.</summary>
    public void Arrived(int bytes)
    {
        _sinceRearm += bytes;
        if (_sinceRearm < _share) return;
        _sinceRearm = 0;
        _cts.CancelAfter(_window);
    }

    public string TooSlow(string url) => $"{url}: less than {_share} bytes in {_window.TotalSeconds:0} s";

    public void Dispose() => _cts.Dispose();
}
