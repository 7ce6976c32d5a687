using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// The entry points of the IM core, each bound on its first call and kept for the run.
/// Texts go in as UTF-8 copies that live for the call; records and arrays arrive here already as JSON.
/// </summary>
public static unsafe partial class IMNativeSDK
{
    private const string IMDLLName = "imsdk";
    private const int EntryCount = 124;

    /// <summary>The module to load; tests point it at a name that does not exist.</summary>
    internal static string ModuleName = IMDLLName;

    private static IntPtr s_module;
    private static readonly IntPtr[] s_entries = new IntPtr[EntryCount];

    /// <summary>Shape of the binding's message callback once the core's text has been copied.</summary>
    public delegate void MessageHandler(int id, string? msg);

    // Read on the core's thread; the function the core holds is static, so nothing can be collected under it.
    private static volatile MessageHandler? s_messageHandler;

    // The generated entries load the core through the same module, on their first call.
    static IMNativeSDK() => NativeLibrary.SetDllImportResolver(typeof(IMNativeSDK).Assembly,
        (name, _, _) => name == IMDLLName ? Module() : IntPtr.Zero);

    private static IntPtr Module()
    {
        if (s_module == IntPtr.Zero)
        {
            if (!NativeLibrary.TryLoad(ModuleName, typeof(IMNativeSDK).Assembly, null, out var module))
                throw new DllNotFoundException($"Unable to load the IM core library '{ModuleName}' (lib{ModuleName}.so)");
            s_module = module;
        }
        return s_module;
    }

    private static IntPtr Bind(int index, string entry)
    {
        var fn = s_entries[index];
        if (fn != IntPtr.Zero) return fn;
        if (!NativeLibrary.TryGetExport(Module(), entry, out fn))
            throw new EntryPointNotFoundException($"Unable to find the entry point '{entry}' in the IM core library '{ModuleName}'");
        s_entries[index] = fn;
        return fn;
    }

    /// <summary>Forgets the module and every hand-bound entry, so their next call binds again; the runtime keeps the generated ones.</summary>
    internal static void Unbind()
    {
        s_module = IntPtr.Zero;
        Array.Clear(s_entries);
    }

    public static void SetMessageHandler(MessageHandler handler)
    {
        var fn = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, byte*, void>, void>)Bind(0, "SetMessageHandler");
        s_messageHandler = handler;
        fn(&OnCoreMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCoreMessage(int id, byte* msg)
    {
        // Runs on the core's thread: nothing may escape into native code.
        try
        {
            s_messageHandler?.Invoke(id, msg == null ? null : Marshal.PtrToStringUTF8((IntPtr)msg));
        }
        catch
        {
        }
    }

    public static void free_memory(IntPtr memPointer)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(1, "free_memory");
        fn((byte*)memPointer);
    }

    public static bool init_sdk(string operationID, string config)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Bind(2, "init_sdk");
        byte* operationID_ = Utf8.From(operationID); byte* config_ = Utf8.From(config);
        int ok;
        try { ok = fn(operationID_, config_); }
        finally { Utf8.Free(operationID_); Utf8.Free(config_); }
        return ok != 0;
    }

    public static void un_init_sdk(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(3, "un_init_sdk");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void login(string operationID, string? uid, string? token)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(4, "login");
        byte* operationID_ = Utf8.From(operationID); byte* uid_ = Utf8.From(uid); byte* token_ = Utf8.From(token);
        try { fn(operationID_, uid_, token_); }
        finally { Utf8.Free(operationID_); Utf8.Free(uid_); Utf8.Free(token_); }
    }

    public static int get_login_status(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)Bind(5, "get_login_status");
        byte* operationID_ = Utf8.From(operationID);
        try { return fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static IntPtr get_login_user()
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*>)Bind(6, "get_login_user");
        return (IntPtr)fn();
    }

    /// <summary>NUL-terminated UTF-8 copies of the texts handed to the core; a null text stays a null pointer.</summary>
    private static class Utf8
    {
        public static byte* From(string? s)
        {
            if (s is null) return null;
            int n = Encoding.UTF8.GetByteCount(s);
            var p = (byte*)NativeMemory.Alloc((nuint)n + 1);
            Encoding.UTF8.GetBytes(s, new Span<byte>(p, n));
            p[n] = 0;
            return p;
        }

        public static void Free(byte* p) => NativeMemory.Free(p);
    }
}
