/*
 * Checks how client processes keep and secure their connection: one test restarts the backend
 * under them, two connect over TLS. ImWorld owns the backend and hands out clients; each client's
 * output is read as a growing list of JSON lines. A mark is a position in that list, so a test can
 * ask for what came after a certain moment. SendTexts returns message ids in sending order, which
 * are then compared with the ids the receiver was handed.
 */
using System.Text.Json.Nodes;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>The connection the core holds: a service restart under connected clients, and the IM service over TLS.</summary>
public sealed class ConnectionTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    static string Id(JsonNode? m) => (string)m!["clientMsgID"]!;
    /// <summary>
    /// A message can be delivered live or as one missed while offline. Both count, since after a
    /// restart either may happen.
    /// </summary>
    static readonly string[] Received = ["OnRecvNewMessage", "OnRecvOfflineNewMessage"];

    static List<string> SendTexts(ImUser from, string to, string prefix, int n)
    {
        var ids = new List<string>();
        for (int i = 0; i < n; i++)
        {
            // Waits for the outcome of one send before starting the next, so the order of the ids
            // is the order of sending.
            var done = from.Call("SendMessage", Make("CreateTextMessage", prefix + i), to, "", null);
            Assert.True(done.Ok, done.ToString());
            ids.Add(Id(done.Data));
        }
        return ids;
    }

    /// <summary>Ids of the messages the client was handed one by one since the mark, in arrival order.</summary>
    static List<string> ReceivedSince(ImUser c, int mark)
        => c.Lines.Skip(mark).Where(l => (string?)l["ev"] == "event" && Received.Contains((string?)l["name"]))
            .Select(l => Id(l["args"]![0])).ToList();

    /// <summary>
    /// Also finds a line that came before the call, as long as it lies after the mark, so ids can
    /// be awaited in any order.
    /// </summary>
    static void WaitReceived(ImUser c, string id, int mark)
        => c.WaitLine(l => (string?)l["ev"] == "event" && Received.Contains((string?)l["name"]) && Id(l["args"]![0]) == id, "message " + id, mark);

    [Fact]
    public async Task TwoClientsSurviveAServiceRestartAndSeeEveryMessageOnceInOrder()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var c = await world.ClientAsync("u3", login: false);
        var before = SendTexts(a, "u2", "before-", 3);
        foreach (var id in before) WaitReceived(b, id, 0);
        // Taken only once b has received the first three messages. A late one would otherwise land
        // after the mark and look like a repeated delivery.
        int markA = a.Mark, markB = b.Mark;

        await world.RestartBackendAsync(TimeSpan.FromSeconds(2));
        // A fresh client sends at once, most likely while the others are still waiting to reconnect.
        await world.LoginAsync(c);
        var fromC = SendTexts(c, "u2", "c-", 10);
        a.WaitEvent("OnConnectSuccess", from: markA);
        var fromA = SendTexts(a, "u2", "a-", 10);
        b.WaitEvent("OnConnectSuccess", from: markB);
        foreach (var id in fromC.Concat(fromA)) WaitReceived(b, id, markB);

        var got = ReceivedSince(b, markB);
        // Distinct keeps first occurrences in order, so a repeat such as x, y, x shrinks to x, y
        // and no longer equals the list.
        Assert.Equal(got.Distinct(), got);
        // Order is checked for each sender by itself; how the two streams interleave is left open.
        Assert.Equal(fromC, got.Where(fromC.Contains));
        Assert.Equal(fromA, got.Where(fromA.Contains));
        Assert.DoesNotContain(got, before.Contains);

        // Each client told its host of the drop and of every try, and none needed a new login.
        foreach (var (client, mark) in new[] { (a, markA), (b, markB) })
        {
            // The prefix covers OnConnecting, OnConnectFailed and OnConnectSuccess. After the mark
            // the first has to be the drop and the last the recovery.
            var names = client.Lines.Skip(mark).Where(l => (string?)l["ev"] == "event" && ((string?)l["name"])!.StartsWith("OnConnect", StringComparison.Ordinal))
                .Select(l => (string)l["name"]!).ToList();
            Assert.Equal("OnConnectFailed", names[0]);
            Assert.Equal("OnConnectSuccess", names[^1]);
            Assert.Contains("OnConnecting", names);
            Assert.Equal(3, (int)client.Sync("GetLoginStatus")!);
        }
        Assert.Empty(a.Events("OnKickedOffline"));
        Assert.Empty(b.Events("OnUserTokenExpired"));
    }

    [Fact]
    public async Task MessagesTravelOverWssWithTheBackendCertificatePinned()
    {
        var a = await world.ClientAsync("u1", wsAddr: world.WssAddr);
        var b = await world.ClientAsync("u2", wsAddr: world.WssAddr);
        var sent = SendTexts(a, "u2", "over tls ", 3);
        foreach (var id in sent) WaitReceived(b, id, 0);
        Assert.Equal(sent, ReceivedSince(b, 0));
    }

    [Fact]
    public async Task AWssServiceWhoseCertificateIsNotTrustedIsRefused()
    {
        var c = await world.ClientAsync("u3", login: false, wsAddr: world.WssAddr, trustedCertificate: "");
        var done = c.Call("Login", "u3", await world.TokenAsync("u3"));
        Assert.False(done.Ok);
        var failed = c.WaitLine(l => (string?)l["ev"] == "event" && (string?)l["name"] == "OnConnectFailed", "OnConnectFailed");
        // The reason is checked too, so a connection that failed for some other cause does not
        // pass as a refused certificate.
        Assert.Contains("certificate verify failed", (string?)failed["args"]![1]);
        Assert.Equal(1, (int)c.Sync("GetLoginStatus")!);
    }
}
