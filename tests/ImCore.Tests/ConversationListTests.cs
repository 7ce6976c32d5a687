/*
 * Seeds ten thousand single conversations over the raw WebSocket protocol, then reads them back
 * through the native core to check that the whole list and its pages agree. InitializeAsync runs
 * before the test and must keep its order: the backend first, then one message per peer, and the
 * core last. The test then logs in, takes the full list as its reference and compares two pages
 * with it. Every answer of the core goes through Ids, which checks the completion and reduces it
 * to conversation ids, so only identity and order are compared.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using im_sdk.native;
using Ostrel.Testing;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>A user with ten thousand conversations, listed whole and by page through the core.</summary>
public sealed class ConversationListTests : IAsyncLifetime, IAsyncDisposable
{
    const int Peers = 10_000;
    TestBackend backend = null!;
    CoreSession core = null!;

    /// <summary>
    /// Five zero-padded digits give every peer an id of the same length: Peer(42) is "p00042" and
    /// the last one is "p09999".
    /// </summary>
    static string Peer(int i) => "p" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync(new[] { "me" }.Concat(Enumerable.Range(0, Peers).Select(Peer)));
        await WriteToEveryPeerAsync();
        core = new CoreSession(backend.WsRoot);
    }

    public async Task DisposeAsync()
    {
        core.Dispose();
        await backend.DisposeAsync();
    }

    // The runner tears down through IAsyncLifetime; anyone else disposing this gets the same teardown.
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    /// <summary>One message from "me" to each peer, over the wire, before the core logs in as "me".</summary>
    async Task WriteToEveryPeerAsync()
    {
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(backend.WsRoot + "/im/ws"), CancellationToken.None);
        await SendAsync(ws, new JsonObject { ["type"] = "login", ["userID"] = "me", ["token"] = backend.Token("me"), ["platformID"] = 3 });
        // Reading starts before the first request goes out, so answers are taken off the socket
        // while the loop is still sending. Left unread, thousands of them could fill the buffers
        // and stall both sides.
        var answers = ReadAnswersAsync(ws, Peers);
        for (int i = 0; i < Peers; i++)
            await SendAsync(ws, new JsonObject
            {
                ["type"] = "req", ["seq"] = i + 1, ["op"] = "send_message",
                ["args"] = new JsonObject
                {
                    ["recvID"] = Peer(i),
                    ["message"] = new JsonObject { ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = "hello " + Peer(i) } },
                },
            });
        // The count covers only answers with "ok" true, so a single refused message fails the
        // set-up here rather than as a puzzling gap in the list later.
        Assert.Equal(Peers, await answers);
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    static Task SendAsync(ClientWebSocket ws, JsonObject frame)
        => ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    static async Task<int> ReadAnswersAsync(ClientWebSocket ws, int wanted)
    {
        var buffer = new byte[1 << 20];
        var frame = new MemoryStream();
        int ok = 0, answered = 0;
        while (answered < wanted)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            frame.Write(buffer, 0, r.Count);
            // A message may arrive in several pieces; they gather in the stream until the last
            // one, and only then is the text parsed and the stream emptied for the next message.
            if (!r.EndOfMessage) continue;
            var f = JsonNode.Parse(frame.ToArray())!;
            frame.SetLength(0);
            // Frames that answer no request, such as the one for the login, must not count towards
            // the wanted total.
            if (f["type"]?.ToString() != "resp") continue;
            answered++;
            if (f["ok"]!.GetValue<bool>()) ok++;
        }
        return ok;
    }

    static List<string> Ids(Received completion)
    {
        var text = completion.Text!;
        using var doc = JsonDocument.Parse(text);
        // A negative errCode marks success. On failure the assertion shows at most 300 characters,
        // since a full list would swamp the report.
        Assert.True(doc.RootElement.GetProperty("errCode").GetInt32() < 0, text[..Math.Min(300, text.Length)]);
        Assert.Equal((int)DataTypeDef.DataType_LocalConversation_List, doc.RootElement.GetProperty("dataType").GetInt32());
        // The list is JSON inside a JSON string, so "data" is taken out as text and parsed a
        // second time.
        return JsonNode.Parse(doc.RootElement.GetProperty("data").GetString()!)!.AsArray()
            .Select(c => c!["conversationID"]!.GetValue<string>()).ToList();
    }

    [Fact]
    public async Task TenThousandConversationsListWholeInOneCompletionAndPageInTheSameOrder()
    {
        login(U("Login_1"), U("me"), U(backend.Token("me")));
        Assert.True(JsonDocument.Parse(Completion("Login_1").Text!).RootElement.GetProperty("errCode").GetInt32() < 0);

        get_all_conversation_list(U("GetAllConversationList_2"));
        var all = Ids(Completion("GetAllConversationList_2"));
        // Newest first: the last peer written to leads.
        Assert.Equal(Enumerable.Range(0, Peers).Reverse().Select(i => "si_me_" + Peer(i)), all);

        get_conversation_list_split(U("GetConversationListSplit_3"), 0, 100);
        Assert.Equal(all.Take(100), Ids(Completion("GetConversationListSplit_3")));
        // Offset 9,950 leaves only 50 conversations for a count of 100: the last page must come
        // back short, not fail.
        get_conversation_list_split(U("GetConversationListSplit_4"), Peers - 50, 100);
        Assert.Equal(all.Skip(Peers - 50), Ids(Completion("GetConversationListSplit_4")));
    }
}
