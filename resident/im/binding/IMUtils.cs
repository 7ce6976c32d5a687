using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace im_sdk.util;

/// <summary>JSON and text helpers every IM call goes through, and the one operation counter.</summary>
public static class IMUtils
{
    private static int randomIndex;

    public static string ToJson(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Json.Options);

    /// <summary>Reads <paramref name="json"/> as T; a null text is rejected by the reader.</summary>
    public static T? FromJson<T>(string? json) => JsonSerializer.Deserialize<T>(json!, Json.Options);

    /// <summary>Unmanaged narrow copy of <paramref name="str"/> (null as empty); free with Marshal.FreeHGlobal.</summary>
    public static IntPtr String2IntPtr(string? str) => Marshal.StringToHGlobalAnsi(str ?? "");

    public static string IntPtr2String(IntPtr ptr)
    {
        if (ptr == IntPtr.Zero) return "";
        try { return Marshal.PtrToStringAnsi(ptr) ?? ""; }
        catch { return ""; }
    }

    /// <summary>The current counter as decimal text; the counter then moves on by one.</summary>
    public static string GetOperationIndex() => (randomIndex++).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Trace hook of the binding; it writes nothing.</summary>
    public static void Log(params object?[] args)
    {
    }

    private static class Json
    {
        // Records are plain public fields; keys match in any letter case and unknown keys are skipped.
        // Non-ASCII text is written as is: the core reads UTF-8 JSON, nothing here ends up in HTML.
        // Quotes and merges nest whole messages, two or three levels each, so the reader's usual 64 levels
        // would drop a long reply chain; the bound stays so a hostile nesting cannot exhaust the stack.
        public static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 1024,
        };
    }
}
