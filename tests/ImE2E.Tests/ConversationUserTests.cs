/*
 * Follows conversation settings and user profiles through two client processes, u1 as a and u2 as
 * b. Most steps change something on one side with Call and then look at the other side, or read
 * the list again through Only. Call returns the outcome to the caller, while effects on the other
 * client arrive later, so they are awaited with WaitEvent before being checked. The steps build on
 * each other: later checks count on the messages and settings made earlier in the same test.
 */
using System.Text.Json.Nodes;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>Conversation settings and user records as two logged-in users see them.</summary>
public sealed class ConversationUserTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// Both users see their chat under this one id, so Only works for either client.
    /// </summary>
    const string Conv = "si_u1_u2";

    static JsonNode Only(ImUser c)
    {
        var all = c.Call("GetAllConversationList");
        Assert.True(all.Ok, all.ToString());
        // Demands exactly one match, so a conversation that is missing and one that is listed
        // twice both fail.
        return Assert.Single(all.Data!.AsArray(), x => (string?)x!["conversationID"] == Conv)!;
    }

    /// <summary>
    /// The receiver is fixed to u2, and true means the send succeeded for the sender; it says
    /// nothing about delivery.
    /// </summary>
    static bool Sends(ImUser from, string text) => from.Call("SendMessage", Make("CreateTextMessage", text), "u2", "", null).Ok;

    [Fact]
    public async Task ConversationSettingsStickAndTheReceiveOptionDecidesDelivery()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        Assert.True(Sends(a, "first"));
        b.WaitEvent("OnNewConversation", l => l!.AsArray().Any(c => (string?)c!["conversationID"] == Conv));
        var conv = Only(b);
        Assert.Equal("nick-u1", (string?)conv["showName"]);
        Assert.Equal("u1", (string?)conv["userID"]);
        Assert.Contains("first", (string?)conv["latestMsg"]);

        Assert.True(b.Call("PinConversation", Conv, true).Ok);
        Assert.True(b.Call("SetConversationDraft", Conv, "half a thought").Ok);
        conv = Only(b);
        Assert.True((bool)conv["isPinned"]!);
        Assert.Equal("half a thought", (string?)conv["draftText"]);
        // Settings are the owner's: the peer's side of the chat is untouched.
        Assert.False((bool)Only(a)["isPinned"]!);

        // Not receiving: nothing arrives, though the message is stored for the sender.
        Assert.True(b.Call("SetConversationRecvMessageOpt", Conv, 1).Ok);
        // The cast passes the array as one argument. Without it a string[] would itself be taken
        // as the argument list, with each id as a separate argument.
        Assert.Equal(1, (int)b.Call("GetConversationRecvMessageOpt", (object)new[] { Conv }).Data![0]!["result"]!);
        Assert.True(Sends(a, "unheard"));
        Assert.True(b.Call("SetConversationRecvMessageOpt", Conv, 0).Ok);
        Assert.True(Sends(a, "heard"));
        // "heard" serves as the end marker: it was sent after "unheard", so once it is here the
        // exact list below shows that the earlier text was withheld.
        b.WaitEvent("OnRecvNewMessage", m => (string?)m!["textElem"]!["content"] == "heard");
        Assert.Equal(["first", "heard"], b.Events("OnRecvNewMessage").Select(m => (string)m!["textElem"]!["content"]!));

        // A hidden conversation comes back with the next message.
        Assert.True(b.Call("HideConversation", Conv).Ok);
        Assert.DoesNotContain(b.Call("GetAllConversationList").Data!.AsArray(), c => (string?)c!["conversationID"] == Conv);
        Assert.True(Sends(a, "knock knock"));
        b.WaitEvent("OnRecvNewMessage", m => (string?)m!["textElem"]!["content"] == "knock knock");
        Assert.Contains("knock knock", (string?)Only(b)["latestMsg"]);

        var page = b.Call("GetConversationListSplit", 0, 1);
        Assert.True(page.Ok, page.ToString());
        Assert.Single(page.Data!.AsArray());
        // There is one conversation, so offset 1 lies just past the end. That has to succeed with
        // an empty array, not fail or return null.
        var beyond = b.Call("GetConversationListSplit", 1, 5);
        Assert.True(beyond.Ok, beyond.ToString());
        Assert.True(beyond.Data is JsonArray { Count: 0 }, beyond.ToString());
        // u2 and u3 have never talked in this test; the unknown id is left out of the answer and
        // the known one is still returned.
        var several = b.Call("GetMultipleConversation", (object)new[] { Conv, "si_u2_u3" });
        Assert.True(several.Ok, several.ToString());
        Assert.Equal(Conv, (string?)Assert.Single(several.Data!.AsArray())!["conversationID"]);
    }

    [Fact]
    public async Task AChangedProfileReachesOneselfAndThePeersViewAndStatusFollowsTheLogin()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var self = a.Call("GetSelfUserInfo");
        Assert.True(self.Ok, self.ToString());
        Assert.Equal("nick-u1", (string?)self.Data!["nickname"]);

        Assert.True(a.Call("SetSelfInfo", new { nickname = "Ada 艾达", faceURL = "http://img.local/ada.png" }).Ok);
        var updated = a.WaitEvent("OnSelfInfoUpdated")!;
        Assert.Equal("Ada 艾达", (string?)updated["nickname"]);
        var seen = Assert.Single(b.Call("GetUsersInfo", (object)new[] { "u1" }).Data!.AsArray())!;
        Assert.Equal("Ada 艾达", (string?)seen["publicInfo"]!["nickname"]);
        Assert.Equal("http://img.local/ada.png", (string?)seen["publicInfo"]!["faceURL"]);
        Assert.True(Sends(a, "new name"));
        // No filter is needed, as this is the one message sent in the test. It shows that the
        // sender's name in a message follows the new profile.
        Assert.Equal("Ada 艾达", (string?)b.WaitEvent("OnRecvNewMessage")!["senderNickname"]);
        // Accepts either no data or an empty list for an unknown user.
        Assert.Empty(b.Call("GetUsersInfo", (object)new[] { "nobody" }).Data?.AsArray() ?? []);

        // Subscribing has to come before the logout: it reports u1 as online (1) now and brings
        // the change to 0 later as an event.
        var status = b.Call("SubscribeUsersStatus", (object)new[] { "u1" });
        Assert.True(status.Ok, status.ToString());
        Assert.Equal(1, (int)Assert.Single(status.Data!.AsArray())!["status"]!);
        Assert.True(a.Call("Logout").Ok);
        b.WaitEvent("OnUserStatusChanged", s => (string?)s!["userID"] == "u1" && (int)s["status"]! == 0);
    }
}
