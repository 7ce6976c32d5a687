/*
 * Checks who can log in to the message service, who can read a conversation and whose message a
 * client id stands for. The tests start a real backend, log users in over WebSocket and compare
 * error codes, and two of them restart the backend on the same data folder to see what is kept.
 * Behind the conversation tests lies the form of a single chat's id: "si_" and the two user ids
 * joined by "_", which becomes ambiguous when the user ids contain "_" themselves. The duplicate
 * tests reuse one client message id, "same-id", across two users.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Ostrel.Backend;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>Tokens without a built-in secret, conversations that never cross between pairs, duplicates judged per sender.</summary>
public class ImSecurityTests
{
    /// <summary>
    /// Unix file modes cannot be read or set on Windows. The attribute tells the platform analyzer
    /// so, but it does not make the test runner skip the test.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task WithoutAConfiguredSecretTheBackendMakesItsOwnKeptOwnerOnlyAndAcrossRestarts()
    {
        var data = Directory.CreateTempSubdirectory("ostrel-im-secret-").FullName;
        try
        {
            string token;
            // The braces end the first host before the second one starts on the same folder, which
            // makes this a restart and not two backends side by side.
            await using (var host = await BackendHost.StartAsync(new BackendOptions { DataDir = data }))
                token = host.MintImToken("alice")!.Value.Token;
            var keyFile = Path.Combine(data, "im", "token.key");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // The trimmed text is used as the secret itself further down, so whitespace around it
            // in the file must not count.
            var secret = File.ReadAllText(keyFile).Trim();
            Assert.True(secret.Length >= 32);
            // A file someone widened is narrowed again at the next start.
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

            await using var again = await BackendHost.StartAsync(new BackendOptions { DataDir = data });
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // A user the backend does not know gets null, even when the host is asked directly and
            // no secret is involved.
            Assert.Null(again.MintImToken("nobody"));
            var ws = again.HttpRoot.Replace("http://", "ws://");
            // The first case shows that the key outlived the restart. The third signs outside the
            // host with the text of the key file, which proves that this text is the signing
            // secret in use.
            foreach (var (why, t, ok) in new[]
            {
                ("minted before the restart", token, true),
                ("signed with the former built-in secret", new ImTokens("ostrel-local-im-secret").Mint("alice", DateTime.UtcNow, DateTime.UtcNow.AddHours(1)), false),
                ("signed with the kept secret", new ImTokens(secret).Mint("alice", DateTime.UtcNow, DateTime.UtcNow.AddHours(1)), true),
            })
            {
                await using var c = await ImClient.ConnectAsync(ws);
                var answer = await c.LoginAsync("alice", t);
                Assert.True(ok == answer["ok"]!.GetValue<bool>(), why + ": " + answer.ToJsonString());
            }
            using var http = new HttpClient();
            // The fixed string must fail here as well as in a signature: this route hands out
            // tokens to a caller who presents the secret.
            using var refused = await http.PostAsync(again.HttpRoot + "/auth/user_token",
                new StringContent("""{"userID":"alice","secret":"ostrel-local-im-secret"}"""));
            Assert.Equal(403, (int)refused.StatusCode);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async Task AUserWhoseIdWouldLetTwoPairsShareAConversationIsNotAdded()
    {
        // "si_x_y_z" is x with y_z and also x_y with z: the last of the four is refused.
        await using var b = await ImBackend.StartAsync("x", "y_z", "z", "x_y", "w_v");
        // The secret is right, so 404 and not 403 shows that x_y was left out when the users were
        // added.
        var (status, _) = await b.PostAsync("/auth/user_token", new { userID = "x_y", secret = ImBackend.Secret });
        Assert.Equal(404, status);
        await using var x = await b.LoginAsync("x");
        await using var yz = await b.LoginAsync("y_z");
        await using var wv = await b.LoginAsync("w_v");
        // This conversation is si_x_y_z. Had x_y been added, a chat between x_y and z would have
        // had the same id.
        await ImMessageTests.SendAsync(x, "y_z", "for y_z");
        await ImMessageTests.SendAsync(x, "w_v", "ids with _ that split one way only are fine");
        Assert.Equal("for y_z", (await yz.NextEventAsync(Msg_Advanced_RecvNewMessage))!["textElem"]!["content"]!.GetValue<string>());
    }

    [Fact]
    public async Task AStoreWhereAnIdNamesTwoPairsRefusesThatIdToAllOfThem()
    {
        // Without x_y the id si_x_y_z has one reading, so the message is stored normally before
        // the store is changed.
        await using var b = await ImBackend.StartAsync("x", "y_z", "z");
        await using (var x = await b.LoginAsync("x")) await ImMessageTests.SendAsync(x, "y_z", "private to y_z");
        // The host lets go of the database before the test writes to it directly.
        await b.Host.DisposeAsync();
        // A store from before the check: the fourth user is already there.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(b.DataDir, "im", "im.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO users(user_id, nickname) VALUES('x_y', 'x_y')";
            cmd.ExecuteNonQuery();
        }
        await b.RestartAsync();

        await using var xy = await b.LoginAsync("x_y");
        // Builds a new object at each call, because a JsonNode can have one parent only and an
        // object already placed in one request could not go into a second.
        static JsonObject history() => new() { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_x_y_z", ["count"] = 20 } };
        Assert.Equal(ImErrors.NoPermission, await xy.FailAsync("get_advanced_history_message_list", history()));
        // A message from x_y to z would land in si_x_y_z, next to the one x sent to y_z.
        Assert.Equal(ImErrors.NoPermission, await xy.FailAsync("send_message", new JsonObject
        {
            ["message"] = ImMessageTests.Text("to z"), ["recvID"] = "z", ["groupID"] = "",
        }));
        await using var x2 = await b.LoginAsync("x");
        // Even x, who wrote the stored message, is refused: the id alone no longer tells which
        // pair it belongs to.
        Assert.Equal(ImErrors.NoPermission, await x2.FailAsync("get_advanced_history_message_list", history()));
    }

    [Fact]
    public async Task ASendIsNeverTakenForAnotherUsersLocalInsertWithTheSameClientId()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        // Bob stores a message on his own side that names alice as its sender. If duplicates were
        // looked up by the claimed sender and client id, alice's real send would be answered with
        // bob's note.
        await bob.OkAsync("insert_single_message_to_local_storage", new JsonObject
        {
            ["message"] = ImMessageTests.Text("bob's own note", "same-id"), ["recvID"] = "bob", ["sendID"] = "alice",
        });

        var sent = await ImMessageTests.SendAsync(alice, "bob", "alice's real message", "same-id");
        Assert.Equal("alice's real message", sent!["textElem"]!["content"]!.GetValue<string>());
        // The answer to alice is not enough, since her message could be acknowledged and still not
        // be delivered; bob has to receive it too.
        Assert.Equal("alice's real message", (await bob.NextEventAsync(Msg_Advanced_RecvNewMessage))!["textElem"]!["content"]!.GetValue<string>());
        // Her own resend is still answered with what she stored, once.
        var again = await ImMessageTests.SendAsync(alice, "bob", "resent", "same-id");
        // The text differs this time, but the server id is that of the first send, so nothing new
        // was stored under the client id.
        Assert.Equal(sent["serverMsgID"]!.GetValue<string>(), again!["serverMsgID"]!.GetValue<string>());
    }

    [Fact]
    public async Task AClientIdAnotherUserAlreadySentWithIsRefusedAndNeverAnsweredWithTheirMessage()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await ImMessageTests.SendAsync(bob, "alice", "bob's real message", "same-id");

        // CallAsync gives the whole answer frame, which is needed to check the code and to search
        // the text.
        var r = await alice.CallAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("alice's", "same-id"), ["recvID"] = "bob", ["groupID"] = "" });
        Assert.False(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        Assert.Equal(ImErrors.Duplicate, r["code"]!.GetValue<int>());
        // The search covers the frame as JSON text, so bob's message would be found in whichever
        // field it appeared.
        Assert.DoesNotContain("bob's real message", r.ToJsonString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Operations that read or change a conversation, each given si_bob_alice, while the chat
    /// between the two is stored as si_alice_bob.
    /// </summary>
    public static TheoryData<string, JsonObject> ReversedIdOps => new()
    {
        { "get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_bob_alice", ["count"] = 20 } } },
        { "mark_conversation_message_as_read", new JsonObject { ["conversationID"] = "si_bob_alice" } },
        { "set_conversation_draft", new JsonObject { ["conversationID"] = "si_bob_alice", ["draftText"] = "x" } },
        { "pin_conversation", new JsonObject { ["conversationID"] = "si_bob_alice", ["isPinned"] = 1 } },
        { "get_multiple_conversation", new JsonObject { ["conversationIdList"] = new JsonArray("si_bob_alice") } },
    };

    [Theory]
    [MemberData(nameof(ReversedIdOps))]
    public async Task ASingleChatIdWithItsUsersReversedIsRefused(string op, JsonObject args)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        // Creates the real conversation first, so the refusal cannot come from there being no chat
        // between the two.
        await ImMessageTests.SendAsync(alice, "bob", "hi");
        Assert.Equal(ImErrors.NoPermission, await alice.FailAsync(op, args));
        // The list still holds the one proper id, so the refused operation has not left a second
        // conversation under the reversed one.
        Assert.Equal(["si_alice_bob"], (await alice.OkAsync("get_all_conversation_list"))!.AsArray().Select(c => c!["conversationID"]!.GetValue<string>()));
    }
}
