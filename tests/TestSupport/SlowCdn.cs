/*
 * Speaks just enough HTTP over a raw socket to control the pace of a response body byte by byte.
 * The constructor starts the listener and the accept loop in ServeAsync, which hands each
 * connection to an AnswerAsync task of its own. A connection carries one request and is then
 * closed. The tasks share the _stop token, which Dispose cancels to end the loop and the answers
 * still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ostrel.Testing;

/// <summary>
/// A CDN root on loopback over a folder that is alive but useless: it answers every file one byte a
/// second (<see cref="Kind.Trickle"/>), or takes each request and never answers (<see cref="Kind.Stall"/>).
/// With <c>bundlesOnly</c> other files (version, manifest) are answered at once. Every request's path is recorded.
/// </summary>
public sealed class SlowCdn : IDisposable
{
    public enum Kind { Trickle, Stall }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _dir;
    private readonly Kind _kind;
    private readonly bool _bundlesOnly;

    public SlowCdn(string dir, Kind kind, bool bundlesOnly = false)
    {
        // Made absolute because AnswerAsync compares resolved file paths with this prefix.
        _dir = Path.GetFullPath(dir);
        _kind = kind;
        _bundlesOnly = bundlesOnly;
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Root => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Paths asked for, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a stalled or trickling answer does not hold up the next connection.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var reader = new StreamReader(s, Encoding.ASCII);
                // "GET /a.bundle?v=1 HTTP/1.1" gives "/a.bundle?v=1"; a connection closed before
                // sending a line gives "".
                string path = (await reader.ReadLineAsync(_stop.Token))?.Split(' ')[1] ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                // Recorded with its query and before any answer, so stalled and missing files
                // count too.
                Requests.Enqueue(path);
                // With _bundlesOnly, "/a.bundle?v=1" is slow and "/a.json" is not; without it
                // every path is slow.
                bool slow = !_bundlesOnly || path.Split('?')[0].EndsWith(".bundle", StringComparison.Ordinal);
                if (slow && _kind == Kind.Stall)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var file = Path.GetFullPath(Path.Combine(_dir, Uri.UnescapeDataString(path.Split('?')[0]).TrimStart('/')));
                // The separator matters: with "/tmp/cdn" as the folder, "/tmp/cdn2/x" is outside
                // and gets a 404.
                if (!file.StartsWith(_dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    await s.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    return;
                }
                var bytes = await File.ReadAllBytesAsync(file, _stop.Token);
                // The full length is announced first, so a client can tell that a trickled body is
                // still incomplete.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                if (!slow)
                {
                    await s.WriteAsync(bytes, _stop.Token);
                    return;
                }
                foreach (byte b in bytes)
                {
                    await s.WriteAsync(new[] { b }, _stop.Token);
                    // A 10-byte file takes about ten seconds, as the pause also follows the last
                    // byte.
                    await Task.Delay(1000, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or IndexOutOfRangeException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
