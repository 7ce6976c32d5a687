/*
 * Checks the native message factories: the JSON they return, the arguments they refuse, and who
 * owns the returned text. Arguments go in through U, and the returned pointer goes through Take,
 * which yields the text and releases it; the live-text counter proves that nothing is left over.
 * Counters are compared with a value read at the start of the test, so only the difference
 * matters. The last test feeds each result into the next call to see how nested replies grow.
 */
using System.Text.Json;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

public sealed class FactoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so every case starts with a
    /// newly initialised core.
    /// </summary>
    readonly CoreSession core = new();

    public void Dispose() => core.Dispose();

    /// <summary>
    /// Serves as the answered, merged and forwarded message. Its id q1 does not have the
    /// 32-hex-digit form of a made id, so a copied id is easy to tell from a new one.
    /// </summary>
    const string Quoted = """{"clientMsgID":"q1","contentType":101,"textElem":{"content":"hi"}}""";

    /// <summary>
    /// Each row gives the kind for Make, the expected contentType and the property that must hold
    /// the body. The forward row expects 101 and textElem because a forwarded message keeps the
    /// type of its source, here Quoted.
    /// </summary>
    public static TheoryData<string, int, string> Factories => new()
    {
        { "text", 101, "textElem" },
        { "advanced_text", 117, "advancedTextElem" },
        { "text_at", 106, "atTextElem" },
        { "location", 109, "locationElem" },
        { "custom", 110, "customElem" },
        { "quote", 114, "quoteElem" },
        { "card", 108, "cardElem" },
        { "video_by_url", 104, "videoElem" },
        { "sound", 103, "soundElem" },
        { "file_full_path", 105, "fileElem" },
        { "merger", 107, "mergeElem" },
        { "face", 115, "faceElem" },
        { "forward", 101, "textElem" },
    };

    /// <summary>
    /// Every kind in Factories needs an arm here, or the case ends in ArgumentException. The sound
    /// path names no existing file and still has to give a message, while the full-path file case
    /// uses the test assembly, a file sure to exist.
    /// </summary>
    static IntPtr Make(string kind) => kind switch
    {
        "text" => create_text_message(U("CreateTextMessage_1"), U("hello")),
        "advanced_text" => create_advanced_text_message(U("op"), U("see"), U("""[{"type":"url","offset":0,"length":3}]""")),
        "text_at" => create_text_at_message(U("op"), U("@a hi"), U("""["a"]"""), U("[]"), U("null")),
        "location" => create_location_message(U("op"), U("here"), 13.4, 52.5),
        "custom" => create_custom_message(U("op"), U("{\"k\":1}"), U("ext"), U("desc")),
        "quote" => create_quote_message(U("op"), U("reply"), U(Quoted)),
        "card" => create_card_message(U("op"), U("""{"UserID":"u9","nickname":"Nine"}""")),
        "video_by_url" => create_video_message_by_url(U("op"), U("""{"VideoUUID":"v1","videoUrl":"http://x/v.mp4","duration":3}""")),
        "sound" => create_sound_message(U("op"), U("/nonexistent/a.amr"), 7),
        "file_full_path" => create_file_message_from_full_path(U("op"), U(typeof(FactoryTests).Assembly.Location), U("t.dll")),
        "merger" => create_merger_message(U("op"), U("[" + Quoted + "]"), U("chat"), U("""["a: hi"]""")),
        "face" => create_face_message(U("op"), 3, U("smile")),
        "forward" => create_forward_message(U("op"), U(Quoted)),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void FactoryBuildsANewMessageOfItsKind(string kind, int contentType, string body)
    {
        // Read before the factory runs, so that this and the second clock reading below enclose
        // createTime.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var doc = JsonDocument.Parse(Take(Make(kind))!);
        var m = doc.RootElement;
        Assert.Equal(contentType, m.GetProperty("contentType").GetInt32());
        Assert.Equal(JsonValueKind.Object, m.GetProperty(body).ValueKind);
        Assert.Matches("^[0-9a-f]{32}$", m.GetProperty("clientMsgID").GetString());
        Assert.InRange(m.GetProperty("createTime").GetInt64(), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal("", m.GetProperty("sendID").GetString());
        Assert.Equal(CoreSession.Platform, m.GetProperty("senderPlatformID").GetInt32());
        // The count is exact and the same for all kinds: a top-level property added to or dropped
        // from the message fails every row until this number follows.
        Assert.Equal(39, m.EnumerateObject().Count());
    }

    [Fact]
    public void BodiesCarryTheArguments()
    {
        // The JSON text null is a valid quote here and comes out as a null quoteMessage, whereas
        // create_quote_message refuses the same text.
        using var at = JsonDocument.Parse(Take(create_text_at_message(U("op"), U("@a"), U("[\"a\"]"), U("[]"), U("null")))!);
        var atElem = at.RootElement.GetProperty("atTextElem");
        Assert.Equal("a", atElem.GetProperty("atUserList")[0].GetString());
        Assert.Equal(JsonValueKind.Null, atElem.GetProperty("quoteMessage").ValueKind);

        // Longitude comes before latitude in the call; two different values make a swap visible.
        using var loc = JsonDocument.Parse(Take(create_location_message(U("op"), U("here"), 13.4, 52.5))!);
        Assert.Equal(13.4, loc.RootElement.GetProperty("locationElem").GetProperty("longitude").GetDouble());
        Assert.Equal(52.5, loc.RootElement.GetProperty("locationElem").GetProperty("latitude").GetDouble());

        // The input spells the key UserID and the output userID, so the body is written anew and
        // not passed through as given. The video case below does the same with VideoUUID.
        using var card = JsonDocument.Parse(Take(create_card_message(U("op"), U("""{"UserID":"u9","nickname":"Nine"}""")))!);
        Assert.Equal("u9", card.RootElement.GetProperty("cardElem").GetProperty("userID").GetString());

        using var video = JsonDocument.Parse(Take(create_video_message_by_url(U("op"), U("""{"VideoUUID":"v1"}""")))!);
        Assert.Equal("v1", video.RootElement.GetProperty("videoElem").GetProperty("videoUUID").GetString());

        using var face = JsonDocument.Parse(Take(create_face_message(U("op"), 3, U("smile")))!);
        Assert.Equal(3, face.RootElement.GetProperty("faceElem").GetProperty("index").GetInt32());

        using var fwd = JsonDocument.Parse(Take(create_forward_message(U("op"), U(Quoted)))!);
        // Forwarding makes a new message: the content is kept, but the id must not be q1.
        Assert.NotEqual("q1", fwd.RootElement.GetProperty("clientMsgID").GetString());
        Assert.Equal("hi", fwd.RootElement.GetProperty("textElem").GetProperty("content").GetString());
    }

    [Fact]
    public void IdsAreUniqueAndEveryReturnedTextIsReleased()
    {
        long live = imsdk_test_live_texts();
        var ids = new HashSet<string>();
        for (int i = 0; i < 500; i++)
        {
            IntPtr p = create_text_message(U("op"), U("n" + i));
            // One text is outstanding between the factory call and Take, so the counter stands
            // exactly one above the start in every round.
            Assert.Equal(live + 1, imsdk_test_live_texts());
            using var doc = JsonDocument.Parse(Take(p)!);
            Assert.True(ids.Add(doc.RootElement.GetProperty("clientMsgID").GetString()!));
        }
        Assert.Equal(live, imsdk_test_live_texts());
    }

    [Fact]
    public void FreeingNullIsNothingAndASecondOrForeignFreeIsACountedFault()
    {
        long faults = imsdk_test_bad_frees();
        free_memory(IntPtr.Zero);
        Assert.Equal(faults, imsdk_test_bad_frees());

        // The first free is valid, the second counts one fault and the foreign block another,
        // which gives the 2 expected below. The null free above adds none.
        IntPtr p = create_text_message(U("op"), U("x"));
        free_memory(p);
        free_memory(p);
        IntPtr foreign = System.Runtime.InteropServices.Marshal.AllocHGlobal(8);
        free_memory(foreign);
        // The core never owned this block, so the test still has to release it with the allocator
        // it came from.
        System.Runtime.InteropServices.Marshal.FreeHGlobal(foreign);
        Assert.Equal(faults + 2, imsdk_test_bad_frees());
    }

    /// <summary>
    /// These labels select the arms of the switch in the test below; a label without an arm throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> MissingArguments => new()
    {
        "text null", "text \"null\"", "card null", "card \"null\"", "card not JSON", "quote without message",
        "forward null", "merger without list", "sound path null", "list of wrong kind",
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void MissingOrBrokenArgumentsMakeNoMessage(string kind)
    {
        long live = imsdk_test_live_texts();
        // A null pointer and the text null both count as a missing argument. The other arms pass
        // broken JSON or an object where a list is required.
        IntPtr p = kind switch
        {
            "text null" => create_text_message(U("op"), null),
            "text \"null\"" => create_text_message(null, U("null")),
            "card null" => create_card_message(U("op"), null),
            "card \"null\"" => create_card_message(U("op"), U("null")),
            "card not JSON" => create_card_message(U("op"), U("{oops")),
            "quote without message" => create_quote_message(U("op"), U("t"), U("null")),
            "forward null" => create_forward_message(U("op"), null),
            "merger without list" => create_merger_message(U("op"), U("null"), U("t"), U("[]")),
            "sound path null" => create_sound_message(U("op"), null, 1),
            "list of wrong kind" => create_advanced_text_message(U("op"), U("t"), U("{}")),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(IntPtr.Zero, p);
        // A refused call must not leave an allocated text behind, as the caller gets no pointer to
        // free.
        Assert.Equal(live, imsdk_test_live_texts());
    }

    [Fact]
    public void TextsOutsideAsciiComeBackUnchanged()
    {
        // The emoji is a surrogate pair in UTF-16 and four bytes in UTF-8, and the last letter
        // carries a separate combining accent. The comparison is ordinal, so each code unit has to
        // survive both conversions.
        const string text = "héllo 世界 🎮 ñ\u0301";
        using var doc = JsonDocument.Parse(Take(create_text_message(U("op"), U(text)))!);
        Assert.Equal(text, doc.RootElement.GetProperty("textElem").GetProperty("content").GetString());
    }

    [Fact]
    public void AChainOfRepliesKeepsEachAnsweredMessageAndGrowsAtMostLinearly()
    {
        string message = Take(create_text_message(U("op"), U("first")))!;
        var sizes = new List<int>();
        var chain = new List<string> { message };
        for (int level = 1; level <= 10; level++)
        {
            // Levels 3, 6 and 9 answer with an at-message and the rest with a quote, so both kinds
            // are embedded in each other. Level 10 is a quote of the at-message from level 9,
            // which the checks after the loop rely on.
            IntPtr made = level % 3 == 0
                ? create_text_at_message(U("op"), U("@u2 reply " + level), U("""["u2"]"""), U("[]"), U(message))
                : create_quote_message(U("op"), U("reply " + level), U(message));
            message = Take(made)!;
            chain.Add(message);
            // sizes[0] belongs to level 1, so sizes[1] is level 2, the first reply to a message
            // that is itself a reply. The bound below compares level 10 with it.
            sizes.Add(message.Length);
        }
        // Each level adds about one answered message; re-embedding whole chains multiplies the size per level.
        Assert.True(sizes[^1] < 2 * sizes[1], string.Join(", ", sizes));

        using var last = JsonDocument.Parse(chain[^1]);
        using var previous = JsonDocument.Parse(chain[^2]);
        var answered = last.RootElement.GetProperty("quoteElem").GetProperty("quoteMessage");
        Assert.Equal(previous.RootElement.GetProperty("clientMsgID").GetString(), answered.GetProperty("clientMsgID").GetString());
        Assert.Equal("@u2 reply 9", answered.GetProperty("atTextElem").GetProperty("text").GetString());
        // The answered message's content still says what its body says.
        using var content = JsonDocument.Parse(answered.GetProperty("content").GetString()!);
        // The embedded copy of level 9 has lost its own quote of level 8; this cut keeps the size
        // from growing with the chain.
        Assert.Equal(JsonValueKind.Null, content.RootElement.GetProperty("quoteMessage").ValueKind);
        // The content string of the newest message repeats its body, so it must name the same
        // answered message as quoteElem does.
        using var own = JsonDocument.Parse(last.RootElement.GetProperty("content").GetString()!);
        Assert.Equal(answered.GetProperty("clientMsgID").GetString(), own.RootElement.GetProperty("quoteMessage").GetProperty("clientMsgID").GetString());
    }
}
