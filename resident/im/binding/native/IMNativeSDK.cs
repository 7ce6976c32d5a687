using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The entry points of the IM core, each declared by its export's name and marshalled by the source
/// generator in the platform's C calling convention: bound on its first call and kept for the run;
/// texts go in as UTF-8 copies that live for the call (a null text as a null pointer); records and
/// arrays arrive here already as JSON; a text the core returns comes back as its pointer, for the
/// caller to copy and hand to <see cref="free_memory"/>.
/// </summary>
public static partial class IMNativeSDK
{
    private const string IMDLLName = "imsdk";

    /// <summary>The module to load; tests point it at a name that does not exist.</summary>
    internal static string ModuleName = IMDLLName;

    private static IntPtr s_module;

    /// <summary>Shape of the binding's message callback once the core's text has been copied.</summary>
    public delegate void MessageHandler(int id, string? msg);

    // Read on the core's thread; the function the core holds is static, so nothing can be collected under it.
    private static volatile MessageHandler? s_messageHandler;

    // Every entry loads the core through this one module, on its first call.
    static IMNativeSDK() => NativeLibrary.SetDllImportResolver(typeof(IMNativeSDK).Assembly,
        (name, _, _) => name == IMDLLName ? Module() : IntPtr.Zero);

    // A failed load is not kept, so the next entry's first call tries again.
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

    /// <summary>Forgets the loaded module, so the next entry bound loads it again (bound entries stay as they are).</summary>
    internal static void Unbind() => s_module = IntPtr.Zero;

    public static unsafe void SetMessageHandler(MessageHandler handler)
    {
        s_messageHandler = handler;
        SetMessageHandlerEntry(&OnCoreMessage);
    }

    [LibraryImport(IMDLLName, EntryPoint = "SetMessageHandler")]
    private static unsafe partial void SetMessageHandlerEntry(delegate* unmanaged[Cdecl]<int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnCoreMessage(int id, byte* msg)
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

    [LibraryImport(IMDLLName)] public static partial void free_memory(IntPtr memPointer);

    // The core answers an int; any value but 0 is true.
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool init_sdk(string operationID, string config);

    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void un_init_sdk(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void login(string operationID, string? uid, string? token);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial int get_login_status(string operationID);
    [LibraryImport(IMDLLName)] public static partial IntPtr get_login_user();
}
