/*
 * Checks message delivery when the network misbehaves. One test puts u2 behind a proxy, kills that
 * link, lets u1 send five messages and expects each acknowledged id to reach u2 once, in order,
 * after reconnection. The other keeps 500 loops opening idle sockets while the backend restarts,
 * and times how soon two real users get in. xUnit builds a new instance per test, so each case
 * gets its own ImWorld. Marks taken before a disturbance are passed to later waits, so events from
 * before it cannot satisfy them.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>What a player on a real network meets: a link that goes silent or is reset, and a script that holds sockets open.</summary>
public sealed class LiveDeliveryTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    static readonly TimeSpan Long = TimeSpan.FromSeconds(25);
    static readonly string[] Received = ["OnRecvNewMessage", "OnRecvOfflineNewMessage"];

    static string Id(JsonNode? m) => (string)m!["clientMsgID"]!;

    /// <summary>
    /// Reads the raw lines instead of one event name, so live and offline deliveries stay in one
    /// sequence and a message delivered once through each route shows as a duplicate.
    /// </summary>
    static List<string> ReceivedIds(ImUser c)
        => c.Lines.Where(l => (string?)l["ev"] == "event" && Received.Contains((string?)l["name"])).Select(l => Id(l["args"]![0])).ToList();

    [Theory]
    [InlineData(false)] // the link goes silent: no FIN, no RST
    [InlineData(true)] // the link is reset
    public async Task EveryMessageAcknowledgedToItsSenderReachesAReceiverWhoseLinkDiedOnce(bool reset)
    {
        using var proxy = new FreezingProxy(world.HttpPort);
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2", wsAddr: proxy.WsAddr);
        // The cast passes the array as one argument; without it array covariance would spread it
        // into separate ones. The subscription is what later lets u1 see u2 go offline.
        Assert.True(a.Call("SubscribeUsersStatus", (object)new[] { "u2" }).Ok);
        var first = a.Call("SendMessage", Make("CreateTextMessage", "before"), "u2", "", null);
        b.WaitEvent("OnRecvNewMessage", m => Id(m) == Id(first.Data));
        int markA = a.Mark, markB = b.Mark;

        proxy.Freeze();
        var died = Stopwatch.StartNew();
        var sent = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var done = a.Call("SendMessage", Make("CreateTextMessage", "while away " + i), "u2", "", null);
            Assert.True(done.Ok, done.ToString());
            sent.Add(Id(done.Data));
        }
        if (reset) proxy.Reset();
        else
        {
            // Both ends find the silent link by themselves: the service ends the session (its subscriber sees
            // the user go offline), the core reports the drop.
            a.WaitEvent("OnUserStatusChanged", s => (string?)s!["userID"] == "u2" && (int)s["status"]! == 0, markA, Long);
            var serviceFound = died.Elapsed;
            b.WaitEvent("OnConnectFailed", from: markB, wait: Long);
            var coreFound = died.Elapsed;
            // The waits allow 25 seconds but the limit is 18, so a late discovery fails here with
            // both times printed. The core's time is read after the service's wait, so it is an
            // upper bound.
            Assert.True(serviceFound < TimeSpan.FromSeconds(18) && coreFound < TimeSpan.FromSeconds(18),
                $"the silent link was found after {serviceFound} by the service, after {coreFound} by the core");
        }
        proxy.AllowNew();
        b.WaitEvent("OnConnectSuccess", from: markB, wait: Long);
        b.WaitEvent("OnSyncServerFinish", from: markB, wait: Long);

        var got = ReceivedIds(b);
        Assert.Equal(got.Distinct(), got);
        // The filter drops "before", which was sent ahead of the freeze. What remains must equal
        // the five acknowledged ids, so a loss or a swapped pair fails here.
        Assert.Equal(sent, got.Where(sent.Contains));
    }

    [Fact]
    public async Task IdleSocketsFromOneSourceLockNoPlayerOut()
    {
        var returning = await world.ClientAsync("u1");
        var newcomer = await world.ClientAsync("u2", login: false);
        using var stop = new CancellationTokenSource();
        int open = 0;
        // 500 sockets that never log in, each opened again as soon as it is closed or turned away.
        var script = Enumerable.Range(0, 500).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var ws = new ClientWebSocket();
                try
                {
                    await ws.ConnectAsync(new Uri(world.WsAddr + "/im/ws"), stop.Token);
                    Interlocked.Increment(ref open);
                    try { await ws.ReceiveAsync(new byte[64], stop.Token); }
                    finally { Interlocked.Decrement(ref open); }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
                {
                    // The pause keeps a refused socket from retrying in a tight loop. Cancellation
                    // is swallowed so the task ends through the loop condition and the final
                    // WhenAll does not throw.
                    try { await Task.Delay(250, stop.Token); } catch (OperationCanceledException) { }
                }
            }
        })).ToList();
        try
        {
            for (int i = 0; i < 200 && Volatile.Read(ref open) < 64; i++) await Task.Delay(50);
            Assert.True(Volatile.Read(ref open) >= 64, $"only {open} idle sockets open");

            // Taken before the restart, so the wait below needs a new connection and not the one
            // made at login.
            int mark = returning.Mark;
            await world.RestartBackendAsync(TimeSpan.FromSeconds(1));
            var since = Stopwatch.StartNew();
            await world.LoginAsync(newcomer);
            returning.WaitEvent("OnConnectSuccess", from: mark);
            Assert.True(since.Elapsed < TimeSpan.FromSeconds(10), $"the players got in after {since.Elapsed}");
            var done = newcomer.Call("SendMessage", Make("CreateTextMessage", "made it"), "u1", "", null);
            Assert.True(done.Ok, done.ToString());
            returning.WaitEvent("OnRecvNewMessage", m => Id(m) == Id(done.Data), mark);
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(script);
        }
    }
}
