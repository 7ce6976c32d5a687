using System.Net;
using System.Net.Sockets;

namespace ImE2E.Tests;

/// <summary>
/// A TCP proxy on a loopback port in front of the IM service: the network between one client and the
/// service. It can freeze its links (stop forwarding, no FIN, no RST: a phone out of coverage), reset
/// them, and turn new connections away until told otherwise.
/// </summary>
public sealed class FreezingProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int targetPort;
    readonly List<Link> links = [];
    volatile bool refuseNew;

    sealed class Link(TcpClient client, TcpClient service)
    {
        public readonly TcpClient Client = client, Service = service;
        public volatile bool Frozen;
    }

    public FreezingProxy(int targetPort)
    {
        this.targetPort = targetPort;
        listener.Start();
        _ = AcceptAsync();
    }

    public string WsAddr => $"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Stops forwarding on every open link and turns new connections away.</summary>
    public void Freeze()
    {
        refuseNew = true;
        lock (links) foreach (var l in links) l.Frozen = true;
    }

    /// <summary>Resets every open link at both ends.</summary>
    public void Reset()
    {
        lock (links)
        {
            foreach (var l in links) { Abort(l.Client); Abort(l.Service); }
            links.Clear();
        }
    }

    /// <summary>Forwards new connections again (frozen links stay frozen).</summary>
    public void AllowNew() => refuseNew = false;

    static void Abort(TcpClient c)
    {
        try
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (refuseNew) { Abort(client); continue; }
            var service = new TcpClient();
            try { await service.ConnectAsync(IPAddress.Loopback, targetPort); }
            catch (SocketException) { Abort(client); service.Dispose(); continue; }
            var link = new Link(client, service);
            lock (links) links.Add(link);
            _ = PumpAsync(link, client, service);
            _ = PumpAsync(link, service, client);
        }
    }

    static async Task PumpAsync(Link link, TcpClient from, TcpClient to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (!link.Frozen)
            {
                int n = await from.GetStream().ReadAsync(buffer);
                // A frozen link forwards nothing more, and reads nothing more: what is on its way stays in the sockets.
                if (link.Frozen) return;
                if (n == 0) { to.Client.Shutdown(SocketShutdown.Send); return; }
                await to.GetStream().WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { Abort(from); Abort(to); }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (links)
        {
            foreach (var l in links) { l.Client.Dispose(); l.Service.Dispose(); }
            links.Clear();
        }
    }
}
