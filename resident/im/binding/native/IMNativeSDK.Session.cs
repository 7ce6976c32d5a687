using System.Runtime.InteropServices;

// Entry points of the IM core: session notices answered by a completion.

public static partial class IMNativeSDK
{
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void logout(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_app_background_status(string operationId, int isBackGround);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void network_status_changed(string operationID);
}
