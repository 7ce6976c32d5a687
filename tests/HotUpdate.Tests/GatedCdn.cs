/*
 * Lets a test decide when a bundle response goes out. The constructor starts an accept loop that
 * gives every request a task of its own, so one waiting at the gate does not block the others. A
 * test waits for Held to reach the number it expects, then calls LetOneThrough to free one waiter.
 */
using System.Net;
using System.Net.Sockets;

namespace HotUpdate.Tests;

/// <summary>
/// A loopback HTTP server over a CDN folder that answers version and manifest files at once and holds
/// every bundle until the test lets one through, so each file finishes in a frame of its own.
/// </summary>
public sealed class GatedCdn : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _dir;
    /// <summary>
    /// Starts with no permits; a release made before a request arrives is kept and lets that later
    /// request pass at once.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);
    private int _held;

    public string Root { get; }

    public GatedCdn(string cdnDir)
    {
        _dir = Path.GetFullPath(cdnDir);
        // HttpListener needs a definite port, so a socket bound to port 0 finds a free one and is
        // stopped before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Root + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>Bundle requests waiting at the gate.</summary>
    public int Held => Volatile.Read(ref _held);

    public void LetOneThrough() => _gate.Release();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        using var response = context.Response;
        var path = Path.GetFullPath(Path.Combine(_dir, context.Request.Url!.AbsolutePath.TrimStart('/')));
        // The path is already normalised, and the added separator keeps a sibling such as "cdn2"
        // from matching "cdn".
        if (!path.StartsWith(_dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            response.StatusCode = 404;
            return;
        }
        if (path.EndsWith(".bundle", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _held);
            await _gate.WaitAsync();
            Interlocked.Decrement(ref _held);
        }
        var bytes = await File.ReadAllBytesAsync(path);
        response.ContentLength64 = bytes.Length;
        try { await response.OutputStream.WriteAsync(bytes); }
        catch (HttpListenerException) { }
    }

    public void Dispose()
    {
        // Frees requests still held, so their tasks can finish.
        _gate.Release(1000);
        _listener.Close();
    }
}
