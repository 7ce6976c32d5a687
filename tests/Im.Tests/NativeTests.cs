/*
 * Checks what IMSDK keeps across calls into the core: the counter behind operation ids, the texts
 * the core hands out, and the callback and queue across initialisation. Core supplies the probes,
 * such as NextIndex, LiveTexts and BadFrees, and its Emit queues messages that the tests then
 * poll.
 */
using im_sdk;
using im_sdk.native;

namespace Im.Tests;

public class NativeTests
{
    public NativeTests() => Core.Ready();

    [Fact]
    public void SynchronousAndAsynchronousRequestsShareOneCounter()
    {
        // NextIndex uses up an index itself and returns the following one. From n, Logout takes n,
        // GetLoginStatus n+1, CreateTextMessage n+2, and the last two requests n+3 and n+4;
        // GetLoginUser takes none. The closing NextIndex takes n+5 and so returns n+6.
        int n = Core.NextIndex();
        // Answers queued first for the ids the requests must take; each carries its own marker.
        Core.Emit(MessageDef.Msg_ErrorOrSuc, Core.ErrorOrSuc($"Logout_{n}", 5, "a", 0, null));
        Core.Emit(MessageDef.Msg_ErrorOrSuc, Core.ErrorOrSuc($"NetworkStatusChanged_{n + 3}", 5, "b", 0, null));
        Core.Emit(MessageDef.Msg_ErrorOrSuc, Core.ErrorOrSuc($"SetAppBackGroundStatus_{n + 4}", 5, "c", 0, null));
        var got = new List<string?>();

        IMSDK.Logout((_, _, m) => got.Add(m));
        IMSDK.GetLoginStatus();
        IMSDK.CreateTextMessage("x");
        IMSDK.GetLoginUser();
        IMSDK.NetworkStatusChanged((_, _, m) => got.Add(m));
        IMSDK.SetAppBackGroundStatus(true, (_, _, m) => got.Add(m));
        IMSDK.Polling();

        Assert.Equal(new[] { "a", "b", "c" }, got);
        Assert.Equal(n + 6, Core.NextIndex());
    }

    [Fact]
    public void TextsTheCoreReturnsAreAllHandedBack()
    {
        long before = Core.LiveTexts;
        for (int i = 0; i < 200; i++)
        {
            Assert.NotNull(IMSDK.CreateTextMessage("t" + i));
            IMSDK.CreateCustomMessage("{}", null, "");
            IMSDK.CreateLocationMessage("here", 1.5, -2.25);
            IMSDK.GetAtAllTag();
            IMSDK.GetConversationIdBySessionType("u2", (int)ConversationType.Single);
            IMSDK.GetLoginUser();
        }
        // The first check catches a text leaked by this loop, the second one left over from
        // earlier work.
        Assert.Equal(before, Core.LiveTexts);
        Assert.Equal(0, Core.LiveTexts);
        Assert.Equal(0, Core.BadFrees);
    }

    [Fact]
    public void InitialisingAgainKeepsTheCallbackAndUninitialisingKeepsTheQueue()
    {
        var config = new IMConfig { PlatformID = (int)im_sdk.PlatformID.LinuxPlatformID, DataDir = Directory.CreateTempSubdirectory("im-init").FullName };
        int n = Core.NextIndex();
        Assert.True(IMSDK.InitSDK(config, Core.Listener));
        // InitSDK takes n and NextIndex takes n+1, which gives n+2: one index for an
        // initialisation.
        Assert.Equal(n + 2, Core.NextIndex());

        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        IMSDK.UnInitSDK();
        // The event queued before the shutdown must outlive it and be delivered after the next
        // init, ahead of the newer one.
        Assert.Equal(1, IMSDK.PendingMessages);
        Assert.True(IMSDK.InitSDK(config, Core.Listener));
        Core.Emit(MessageDef.Msg_SyncServerFinish, null);
        IMSDK.Polling();
        Assert.Equal(new[] { "OnSyncServerStart", "OnSyncServerFinish" }, Core.Listener.Calls.Select(c => c.Name));
    }
}
