/*
 * Runs the core against a service whose every frame is scripted, to check that bad input costs one
 * message, request or connection and not the whole session. Each test passes its script to
 * LoggedInAsync, which starts the service and logs the core in, then makes a request that sets the
 * script off. Results are read from the shared queue in Native, where waiting for one message
 * discards those ahead of it, so the order of the waits is itself part of what is tested. The
 * nested using blocks dispose the core before the service it is connected to.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using im_sdk;
using im_sdk.native;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>The core against a service that sends what no sound service would: frames nested too deep, frames too big.</summary>
public sealed class HostileServiceTests
{
    /// <summary>
    /// Nested(Deep) is 140,000 brackets, far below the 4 MiB that the frame limit test exceeds, so
    /// depth alone is what the core can object to.
    /// </summary>
    const int Deep = 70_000;

    static JsonElement Payload(Received m)
    {
        // The document is disposed on return, so the root is cloned to stay readable for the
        // caller.
        using var doc = JsonDocument.Parse(m.Text!);
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The request's seq is echoed so that the core can match the answer to it. The data goes in as
    /// raw JSON, which lets a test supply any structure, even an absurdly nested one.
    /// </summary>
    static string Ok(JsonObject req, string data = "null") => $$"""{"type":"resp","seq":{{req["seq"]}},"ok":true,"data":{{data}}}""";

    /// <summary>
    /// Returns only once the login has completed, so a test's script starts from a logged-in
    /// session. The caller owns both objects and must dispose them.
    /// </summary>
    static async Task<(HostileService, CoreSession)> LoggedInAsync(Func<JsonObject, string[]> answer)
    {
        var service = await HostileService.StartAsync(answer);
        var core = new CoreSession(service.WsAddr);
        login(U("Login_1"), U("u1"), U("t"));
        Assert.True(Payload(Completion("Login_1")).GetProperty("errCode").GetInt32() < 0);
        return (service, core);
    }

    [Fact]
    public async Task APushedEventNestedTooDeepIsDroppedAndTheSessionCarriesOn()
    {
        var (service, core) = await LoggedInAsync(req =>
        [
            $$"""{"type":"event","id":13,"data":{{HostileService.Nested(Deep)}}}""",
            """{"type":"event","id":13,"data":{"n":1}}""",
            Ok(req),
        ]);
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            // The deep event was sent first with the same id, so it would be the one found here
            // had the core handed it on.
            Assert.Equal("""{"n":1}""", NextWithId(Msg_Advanced_RecvNewMessage).Text);
            Assert.True(Payload(Completion("GetSelfUserInfo_2")).GetProperty("errCode").GetInt32() < 0);
            Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
        }
    }

    [Fact]
    public async Task AnAnswerNestedTooDeepFailsItsRequestWithAReason()
    {
        var (service, core) = await LoggedInAsync(req => [Ok(req, HostileService.Nested(Deep))]);
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            var failed = Payload(Completion("GetSelfUserInfo_2"));
            // The service said "ok" true; the error is the core's own verdict on data it would not
            // parse. The request must still be completed, or its caller would wait for ever.
            Assert.Equal((int)ErrorCode.SdkInternalError, failed.GetProperty("errCode").GetInt32());
            Assert.Contains("nested deeper", failed.GetProperty("errMsg").GetString());
            Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
        }
    }

    [Fact]
    public async Task AnAnswerWhosePartsNeverEndFailsItsRequestAndTheSessionCarriesOn()
    {
        // Each part is about 3 MB and so passes the 4 MiB frame limit on its own. Together the 24
        // parts come to some 72 MB, so it is the sum that has to be refused.
        var filler = "\"" + new string('p', 3_000_000) + "\"";
        var (service, core) = await LoggedInAsync(req => req["op"]!.GetValue<string>() == "get_all_conversation_list"
            ? [.. Enumerable.Repeat($$"""{"type":"resp","seq":{{req["seq"]}},"ok":true,"more":true,"data":[{{filler}}]}""", 24), Ok(req, "[]")]
            : [Ok(req)]);
        await using (service)
        using (core)
        {
            get_all_conversation_list(U("GetAllConversationList_2"));
            var failed = Payload(Completion("GetAllConversationList_2"));
            Assert.Equal((int)ErrorCode.SdkInternalError, failed.GetProperty("errCode").GetInt32());
            Assert.Contains("bytes", failed.GetProperty("errMsg").GetString());
            // Other operations get a plain answer from the script, so success here shows that the
            // failure stayed with the first request.
            get_self_user_info(U("GetSelfUserInfo_3"));
            Assert.True(Payload(Completion("GetSelfUserInfo_3")).GetProperty("errCode").GetInt32() < 0);
            Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
        }
    }

    [Fact]
    public async Task AFrameOverTheLimitDropsTheConnectionAndTheCoreReconnects()
    {
        // One character more than 4 MiB before the envelope is even counted, so the frame is over
        // the limit however the envelope is measured.
        string huge = new string('x', 4 * 1024 * 1024 + 1);
        var (service, core) = await LoggedInAsync(req => [$$"""{"type":"event","id":13,"data":"{{huge}}"}""", Ok(req)]);
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            // The pending request has to fail before the connection events arrive: Completion
            // discards what it skips, so a Msg_ConnectFailed ahead of it would be lost and the
            // wait below would fail.
            var failed = Payload(Completion("GetSelfUserInfo_2"));
            Assert.Equal((int)ErrorCode.NetworkError, failed.GetProperty("errCode").GetInt32());
            NextWithId(Msg_ConnectFailed);
            NextWithId(Msg_Connecting);
            NextWithId(Msg_ConnectSuccess);
            Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
        }
    }

    [Fact]
    public async Task ATokenRefusedOnReconnectIsReportedAsExpiredAndNotTriedAgain()
    {
        var (service, core) = await LoggedInAsync(_ => [HostileService.Close]);
        // Set after the first login and before the request that makes the service hang up, so the
        // reconnect counts as login 2 and gets the refusal.
        service.Login = n => n == 1 ? """{"type":"login","ok":true}""" : """{"type":"login","ok":false,"code":1501,"msg":"token expired"}""";
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            Assert.Equal((int)ErrorCode.NetworkError, Payload(Completion("GetSelfUserInfo_2")).GetProperty("errCode").GetInt32());
            NextWithId(Msg_Connecting);
            NextWithId(Msg_UserTokenExpired);
            // Long enough to catch another try: by the steps checked in
            // ReconnectPausesGrowFromTryToTry, a second pause would last 600 ms at most.
            await Task.Delay(1500);
            var later = new List<Received>();
            while (Messages.TryTake(out var m)) later.Add(m);
            Assert.DoesNotContain(later, m => m.Id is Msg_Connecting or Msg_ConnectSuccess or Msg_ConnectFailed);
            Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
        }
    }

    [Fact]
    public async Task ReconnectPausesGrowFromTryToTry()
    {
        var (service, core) = await LoggedInAsync(_ => [HostileService.Close]);
        // Every upgrade after the first is dropped, so the core keeps failing and its pauses keep
        // growing.
        service.Login = n => n == 1 ? """{"type":"login","ok":true}""" : HostileService.Close;
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            Assert.Equal((int)ErrorCode.NetworkError, Payload(Completion("GetSelfUserInfo_2")).GetProperty("errCode").GetInt32());
            // Each try starts with "connecting"; the pause before it is the one the core logged.
            const int Tries = 4;
            // Holds one more entry than there are tries: starts[i + 1] - starts[i] is the wait
            // before try i, and the first entry stands for the moment the connection was lost.
            var starts = new List<DateTime> { DateTime.UtcNow };
            for (int i = 0; i < Tries; i++)
            {
                NextWithId(Msg_Connecting);
                starts.Add(DateTime.UtcNow);
            }
            logout(U("Logout_3"));
            Completion("Logout_3");
            // The core is still alive and may hold its log open for writing, so the file is opened
            // with sharing for both reading and writing.
            using var log = new FileStream(Path.Combine(core.LogDir, "imsdk.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // A further pause may be logged after the fourth try, so only the first four are kept.
            var pauses = System.Text.RegularExpressions.Regex.Matches(new StreamReader(log).ReadToEnd(), @"reconnecting in (\d+) ms")
                .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Take(Tries).ToList();
            Assert.Equal(Tries, pauses.Count);
            for (int i = 0; i < Tries; i++)
            {
                // Doubling from 300 ms, each drawn from the upper half of its step.
                int full = 300 << i;
                // The steps are 300, 600, 1200 and 2400 ms, which gives the ranges 150 to 300, 300
                // to 600, 600 to 1200 and 1200 to 2400.
                Assert.InRange(pauses[i], full / 2, full);
                // The 20 ms of slack allow for a start time noted a little late here, which makes
                // the measured gap shorter than the real pause.
                Assert.True(starts[i + 1] - starts[i] >= TimeSpan.FromMilliseconds(pauses[i] - 20), $"try {i + 1} came before its pause of {pauses[i]} ms");
            }
        }
    }

    /// <summary>
    /// A group id makes it a group message, with sessionType 3 and no recvID; without one it is a
    /// single chat from u2 to u1. The same seq can therefore occur in two conversations.
    /// </summary>
    static string Msg(string clientMsgId, long seq, string groupId = "")
        => new JsonObject
        {
            ["clientMsgID"] = clientMsgId, ["seq"] = seq, ["sendID"] = "u2", ["recvID"] = groupId.Length > 0 ? "" : "u1",
            ["groupID"] = groupId, ["sessionType"] = groupId.Length > 0 ? 3 : 1, ["contentType"] = 101,
        }.ToJsonString();

    /// <summary>
    /// The "ack" field is written only for a positive number, so single events carry none and only
    /// batches ask to be acknowledged.
    /// </summary>
    static string Ev(MessageDef id, string data, long ack = 0)
        => $$"""{"type":"event","id":{{(int)id}},"data":{{data}}{{(ack > 0 ? $",\"ack\":{ack}" : "")}}}""";

    [Fact]
    public async Task AMessageAlreadyHandedOnIsDroppedWhenItComesAgainAndEveryBatchIsAcknowledged()
    {
        var acks = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var (service, core) = await LoggedInAsync(req =>
        {
            // An acknowledgement gets no frames back; answering it like a request would play the
            // whole script again.
            if ((string?)req["type"] == "ack") { acks.Enqueue((long)req["ack"]!); return []; }
            return
            [
                Ev(Msg_Advanced_RecvNewMessage, Msg("c1", 1)), Ev(Msg_Batch_RecvNewMessages, $"[{Msg("c1", 1)}]", ack: 1),
                // The same message again, as offline after a lost acknowledgement: by seq and by client id.
                Ev(Msg_Advanced_RecvOfflineNewMessage, Msg("c1", 1)), Ev(Msg_Advanced_RecvOfflineNewMessage, Msg("c1", 7)), Ev(Msg_Batch_RecvOfflineNewMessages, $"[{Msg("c1", 1)}]", ack: 2),
                // New ones: the next seq, and seq 1 of another conversation.
                Ev(Msg_Advanced_RecvNewMessage, Msg("c2", 2)), Ev(Msg_Batch_RecvNewMessages, $"[{Msg("c2", 2)}]", ack: 3),
                Ev(Msg_Advanced_RecvOfflineNewMessage, Msg("c3", 1, "g1")), Ev(Msg_Batch_RecvOfflineNewMessages, $"[{Msg("c1", 1)},{Msg("c3", 1, "g1")}]", ack: 4),
                Ok(req),
            ];
        });
        await using (service)
        using (core)
        {
            get_self_user_info(U("GetSelfUserInfo_2"));
            var handed = new List<(MessageDef, string)>();
            while (true)
            {
                var m = Next();
                // The script sends the request's answer last, so its arrival means that all the
                // events before it have been seen.
                if (m.Id == Msg_ErrorOrSuc) break;
                if (m.Id is Msg_Advanced_RecvNewMessage or Msg_Advanced_RecvOfflineNewMessage or Msg_Batch_RecvNewMessages or Msg_Batch_RecvOfflineNewMessages)
                {
                    var node = JsonNode.Parse(m.Text!)!;
                    var ids = node is JsonArray a ? string.Join(",", a.Select(x => (string)x!["clientMsgID"]!)) : (string)node["clientMsgID"]!;
                    handed.Add((m.Id, ids));
                }
            }
            // Batch 2 held only the known c1 and is missing altogether, while batch 4 held c1 and
            // c3 and comes through with c3 alone. A batch still arrives after its messages were
            // handed on singly.
            Assert.Equal(
            [
                (Msg_Advanced_RecvNewMessage, "c1"), (Msg_Batch_RecvNewMessages, "c1"), (Msg_Advanced_RecvNewMessage, "c2"),
                (Msg_Batch_RecvNewMessages, "c2"), (Msg_Advanced_RecvOfflineNewMessage, "c3"), (Msg_Batch_RecvOfflineNewMessages, "c3"),
            ], handed);
            // Acknowledgements reach the service independently of the completion, so they get up
            // to 5 seconds. All four are due, including the one for the batch that was not handed
            // on.
            for (int i = 0; i < 50 && acks.Count < 4; i++) await Task.Delay(100);
            Assert.Equal([1L, 2, 3, 4], acks.ToArray());
        }
    }
}
