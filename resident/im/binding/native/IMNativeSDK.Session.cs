// Entry points of the IM core: session notices answered by a completion.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// Returning does not show that the logout has finished, as there is no status to read from the
    /// call.
    /// </summary>
    public static void logout(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(7, "logout");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// The flag is a plain int and is not normalised here, whereas init_sdk turns the core's int
    /// into a bool with a test against 0.
    /// </summary>
    public static void set_app_background_status(string operationId, int isBackGround)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, void>)Bind(8, "set_app_background_status");
        byte* operationId_ = Utf8.From(operationId);
        try { fn(operationId_, isBackGround); }
        finally { Utf8.Free(operationId_); }
    }

    /// <summary>
    /// Carries no new status, only the notice itself.
    /// </summary>
    public static void network_status_changed(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(9, "network_status_changed");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }
}
