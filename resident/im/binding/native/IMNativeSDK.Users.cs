// Entry points of the IM core: user profiles and online status.

public static unsafe partial class IMNativeSDK
{
    public static void get_users_info(string operationID, string userIDs)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(84, "get_users_info");
        byte* operationID_ = Utf8.From(operationID); byte* userIDs_ = Utf8.From(userIDs);
        try { fn(operationID_, userIDs_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDs_); }
    }

    public static void get_users_info_with_cache(string operationID, string userIds, string? groupId)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(85, "get_users_info_with_cache");
        byte* operationID_ = Utf8.From(operationID); byte* userIds_ = Utf8.From(userIds); byte* groupId_ = Utf8.From(groupId);
        try { fn(operationID_, userIds_, groupId_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIds_); Utf8.Free(groupId_); }
    }

    public static void get_users_info_from_srv(string operationID, string userIDs)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(86, "get_users_info_from_srv");
        byte* operationID_ = Utf8.From(operationID); byte* userIDs_ = Utf8.From(userIDs);
        try { fn(operationID_, userIDs_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDs_); }
    }

    public static void set_self_info(string operationID, string userInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(87, "set_self_info");
        byte* operationID_ = Utf8.From(operationID); byte* userInfo_ = Utf8.From(userInfo);
        try { fn(operationID_, userInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userInfo_); }
    }

    public static void set_global_recv_message_opt(string operationId, int opt)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, void>)Bind(88, "set_global_recv_message_opt");
        byte* operationId_ = Utf8.From(operationId);
        try { fn(operationId_, opt); }
        finally { Utf8.Free(operationId_); }
    }

    public static void get_self_user_info(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(89, "get_self_user_info");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void update_msg_sender_info(string operationID, string? nickname, string? faceURL)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(90, "update_msg_sender_info");
        byte* operationID_ = Utf8.From(operationID); byte* nickname_ = Utf8.From(nickname); byte* faceURL_ = Utf8.From(faceURL);
        try { fn(operationID_, nickname_, faceURL_); }
        finally { Utf8.Free(operationID_); Utf8.Free(nickname_); Utf8.Free(faceURL_); }
    }

    public static void subscribe_users_status(string operationID, string userIDs)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(91, "subscribe_users_status");
        byte* operationID_ = Utf8.From(operationID); byte* userIDs_ = Utf8.From(userIDs);
        try { fn(operationID_, userIDs_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDs_); }
    }

    public static void unsubscribe_users_status(string operationID, string userIDs)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(92, "unsubscribe_users_status");
        byte* operationID_ = Utf8.From(operationID); byte* userIDs_ = Utf8.From(userIDs);
        try { fn(operationID_, userIDs_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDs_); }
    }

    public static void get_subscribe_users_status(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(93, "get_subscribe_users_status");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void get_user_status(string operationID, string userIDs)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(94, "get_user_status");
        byte* operationID_ = Utf8.From(operationID); byte* userIDs_ = Utf8.From(userIDs);
        try { fn(operationID_, userIDs_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDs_); }
    }
}
