using System.Runtime.InteropServices;
using System.Text.Json;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>Every entry point, called with null pointers or the text null in all its arguments.</summary>
public sealed unsafe class EveryEntryTests : IDisposable
{
    // Set-up entries change the core itself; they have tests of their own.
    static readonly HashSet<string> Lifecycle = ["SetMessageHandler", "init_sdk", "un_init_sdk"];
    static readonly HashSet<string> Synchronous =
        ["free_memory", "get_login_status", "get_login_user", "get_at_all_tag", "get_conversation_id_by_session_type"];

    readonly CoreSession core = new();
    readonly IntPtr lib = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libimsdk.so"));

    public void Dispose() => core.Dispose();

    // On the C calling convention of this platform, integer and pointer arguments travel in order in
    // the same slots, and a callee ignores slots beyond its own arguments: one shape with seven slots
    // reaches every entry, whatever mix of texts, ints and longs it takes (doubles do not use these slots).
    IntPtr Call(string name, IntPtr operationId, IntPtr arg)
    {
        var f = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)
            NativeLibrary.GetExport(lib, name);
        return f(operationId, arg, arg, arg, arg, arg, arg);
    }

    public static TheoryData<string, string?> Passes => new()
    {
        { null!, null }, { "Op", null }, { "Op", "null" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void EachRequestGetsOneCleanAnswerAndEachTextEntryStaysWhole(string? operationId, string? arg)
    {
        IntPtr op = operationId == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(operationId);
        IntPtr a = arg == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(arg);
        try
        {
            long live = imsdk_test_live_texts();
            foreach (var name in ExportTests.EntryPoints.Where(n => !Lifecycle.Contains(n)))
            {
                IntPtr result = Call(name, op, a);
                bool factory = name.StartsWith("create_", StringComparison.Ordinal) && name.Contains("_message");
                if (factory || name is "get_login_user" or "get_at_all_tag" or "get_conversation_id_by_session_type")
                {
                    string? text = Take(result);
                    if (text != null && factory) JsonDocument.Parse(text).Dispose();
                    continue;
                }
                if (Synchronous.Contains(name)) continue;

                var m = Next();
                Assert.True(m.Id == (name.StartsWith("send_message", StringComparison.Ordinal) ? Msg_SendMessage_Error : Msg_ErrorOrSuc), name);
                using var doc = JsonDocument.Parse(m.Text!);
                var p = doc.RootElement;
                Assert.Equal(operationId ?? "", p.GetProperty("operationId").GetString());
                bool logoutWhileLoggedOut = name == "logout" && operationId != null;
                if (!logoutWhileLoggedOut)
                {
                    Assert.True(p.GetProperty("errCode").GetInt32() >= 0, name);
                    Assert.False(string.IsNullOrEmpty(p.GetProperty("errMsg").GetString()), name);
                }
            }
            Assert.Equal(live, imsdk_test_live_texts());

            // Nothing beyond one answer per request: the next message is this marker.
            imsdk_test_emit(45, U("marker"));
            Assert.Equal("marker", Next().Text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(op);
            Marshal.FreeCoTaskMem(a);
        }
    }
}
