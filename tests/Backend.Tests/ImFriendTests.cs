using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImFriendTests
{
    [Fact]
    public async Task AFriendIsAppliedForAcceptedRemarkedAndDeletedWithAnEventForEachStep()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");

        var forged = new JsonObject { ["userIDReqMsg"] = new JsonObject { ["fromUserID"] = "bob", ["toUserID"] = "alice" } };
        Assert.Equal(ImErrors.NoPermission, await alice.FailAsync("add_friend", forged));
        await alice.OkAsync("add_friend", new JsonObject { ["userIDReqMsg"] = new JsonObject { ["fromUserID"] = "alice", ["toUserID"] = "bob", ["reqMsg"] = "hi" } });
        Assert.Equal("hi", (await bob.NextEventAsync(Msg_FriendApplicationAdded))!["reqMsg"]!.GetValue<string>());
        var inbox = await bob.OkAsync("get_friend_application_list_as_recipient");
        Assert.Equal("alice", inbox![0]!["fromUserID"]!.GetValue<string>());
        Assert.Single((await alice.OkAsync("get_friend_application_list_as_applicant"))!.AsArray());

        await bob.OkAsync("accept_friend_application", new JsonObject { ["userIDHandleMsg"] = new JsonObject { ["toUserID"] = "alice", ["handleMsg"] = "ok" } });
        Assert.Equal((int)im_sdk.HandleResult.Agree, (await alice.NextEventAsync(Msg_FriendApplicationAccepted))!["handleResult"]!.GetValue<int>());
        Assert.Equal("bob", (await alice.NextEventAsync(Msg_FriendAdded))!["userID"]!.GetValue<string>());
        Assert.Equal(ImErrors.RecordNotFound, await bob.FailAsync("accept_friend_application", new JsonObject { ["userIDHandleMsg"] = new JsonObject { ["toUserID"] = "alice" } }));

        var check = await alice.OkAsync("check_friend", new JsonObject { ["userIDList"] = new JsonArray("bob", "carol") });
        Assert.Equal([1, 0], check!.AsArray().Select(r => r!["result"]!.GetValue<int>()));
        await alice.OkAsync("set_friend_remark", new JsonObject { ["userIDRemark"] = new JsonObject { ["toUserID"] = "bob", ["remark"] = "Bobby" } });
        var found = await alice.OkAsync("search_friends", new JsonObject { ["searchParam"] = new JsonObject { ["keywordList"] = new JsonArray("bobb"), ["isSearchRemark"] = true } });
        Assert.Single(found!.AsArray());
        var list = await alice.OkAsync("get_friend_list");
        Assert.Equal("Bobby", list![0]!["friendInfo"]!["remark"]!.GetValue<string>());

        await alice.OkAsync("delete_friend", new JsonObject { ["friendUserID"] = "bob" });
        Assert.Equal("bob", (await alice.NextEventAsync(Msg_FriendDeleted))!["userID"]!.GetValue<string>());
        Assert.Empty((await alice.OkAsync("get_friend_list"))!.AsArray());
    }

    [Fact]
    public async Task TheBlacklistStopsMessagesAndApplications()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await ImMessageTests.SendAsync(bob, "alice", "before"); // a block made after a send still stops the next one
        await alice.OkAsync("add_black", new JsonObject { ["blackUserID"] = "bob", ["ex"] = "spam" });
        Assert.Equal("bob", (await alice.NextEventAsync(Msg_BlackAdded))!["blockUserID"]!.GetValue<string>());
        Assert.Equal("spam", (await alice.OkAsync("get_black_list"))![0]!["ex"]!.GetValue<string>());

        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("hey"), ["recvID"] = "alice" }));
        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("add_friend", new JsonObject { ["userIDReqMsg"] = new JsonObject { ["toUserID"] = "alice" } }));

        await alice.OkAsync("remove_black", new JsonObject { ["removeUserID"] = "bob" });
        await alice.NextEventAsync(Msg_BlackDeleted);
        await ImMessageTests.SendAsync(bob, "alice", "hey again");
    }
}
