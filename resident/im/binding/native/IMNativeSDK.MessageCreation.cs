// Entry points of the IM core: message factories, each returning the new message as a text.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// The steps are: resolve the export, copy the texts to native memory, call, then free the
    /// copies even if something throws. The pointer that comes back is not read, copied or freed
    /// here, so releasing it is left to the caller; free_memory is the entry that hands memory back
    /// to the core.
    /// </summary>
    public static IntPtr create_text_message(string operationID, string? text)
    {
        // Bind runs before the copies are made, so a missing library or export throws with no
        // native memory left behind. The number is this entry's own slot in s_entries and must
        // stay below EntryCount (124). If two entries shared a slot, the second would get the
        // first one's cached address, and the cast would call it with an unchecked signature.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(10, "create_text_message");
        // Utf8.From allocates the UTF-8 byte count plus one for the NUL: "hé" is 2 chars but 3
        // bytes, so 4 bytes are allocated. An empty text becomes a single NUL byte, which the core
        // can tell apart from the null pointer of a null text.
        byte* operationID_ = Utf8.From(operationID); byte* text_ = Utf8.From(text);
        // The result is taken before the finally block runs, so the copies outlive the native call
        // but are gone when the caller sees the pointer.
        try { return (IntPtr)fn(operationID_, text_); }
        finally { Utf8.Free(operationID_); Utf8.Free(text_); }
    }

    /// <summary>
    /// The entity list must already be JSON when it comes in; it is not parsed or checked here, so
    /// a malformed one reaches the core unchanged.
    /// </summary>
    public static IntPtr create_advanced_text_message(string operationID, string? text, string messageEntityList)
    {
        // The last type in the list is the return type: four byte* mean three arguments and one
        // returned text. A new argument therefore has to be added to this list, the copies, the
        // call and the frees together.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*>)Bind(11, "create_advanced_text_message");
        byte* operationID_ = Utf8.From(operationID); byte* text_ = Utf8.From(text); byte* messageEntityList_ = Utf8.From(messageEntityList);
        try { return (IntPtr)fn(operationID_, text_, messageEntityList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(text_); Utf8.Free(messageEntityList_); }
    }

    /// <summary>
    /// Only text may be null by its declaration. That is a compile-time rule: a null forced into
    /// one of the other parameters is not stopped here and crosses as a null pointer.
    /// </summary>
    public static IntPtr create_text_at_message(string operationID, string? text, string atUserList, string atUsersInfo, string message)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*>)Bind(12, "create_text_at_message");
        // Each text gets its own allocation, even when two parameters hold the same string, so
        // each copy needs exactly one Free.
        byte* operationID_ = Utf8.From(operationID); byte* text_ = Utf8.From(text); byte* atUserList_ = Utf8.From(atUserList); byte* atUsersInfo_ = Utf8.From(atUsersInfo); byte* message_ = Utf8.From(message);
        // All five arguments are byte*, so the compiler cannot notice two that are swapped; the
        // order has to be kept by hand.
        try { return (IntPtr)fn(operationID_, text_, atUserList_, atUsersInfo_, message_); }
        finally { Utf8.Free(operationID_); Utf8.Free(text_); Utf8.Free(atUserList_); Utf8.Free(atUsersInfo_); Utf8.Free(message_); }
    }

    /// <summary>
    /// Longitude comes before latitude, the reverse of the common spoken order. Both are doubles,
    /// so swapped values compile and run but give another place. There is no range check either: a
    /// latitude of 200 is passed on as it is.
    /// </summary>
    public static IntPtr create_location_message(string operationID, string? description, double longitude, double latitude)
    {
        // The doubles travel by value and need no copy or free, but their place and width in this
        // list must match the core, since the calling convention depends on them.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, double, double, byte*>)Bind(13, "create_location_message");
        byte* operationID_ = Utf8.From(operationID); byte* description_ = Utf8.From(description);
        try { return (IntPtr)fn(operationID_, description_, longitude, latitude); }
        finally { Utf8.Free(operationID_); Utf8.Free(description_); }
    }

    /// <summary>
    /// The three content texts can be null independently. With only data set, the core receives a
    /// data pointer followed by two null pointers, and freeing those null pointers afterwards does
    /// nothing.
    /// </summary>
    public static IntPtr create_custom_message(string operationID, string? data, string? extension, string? description)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*>)Bind(14, "create_custom_message");
        byte* operationID_ = Utf8.From(operationID); byte* data_ = Utf8.From(data); byte* extension_ = Utf8.From(extension); byte* description_ = Utf8.From(description);
        try { return (IntPtr)fn(operationID_, data_, extension_, description_); }
        finally { Utf8.Free(operationID_); Utf8.Free(data_); Utf8.Free(extension_); Utf8.Free(description_); }
    }

    /// <summary>
    /// The message is passed as ready-made JSON, while text goes over as plain characters with no
    /// quoting or escaping added.
    /// </summary>
    public static IntPtr create_quote_message(string operationID, string? text, string message)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*>)Bind(15, "create_quote_message");
        byte* operationID_ = Utf8.From(operationID); byte* text_ = Utf8.From(text); byte* message_ = Utf8.From(message);
        try { return (IntPtr)fn(operationID_, text_, message_); }
        finally { Utf8.Free(operationID_); Utf8.Free(text_); Utf8.Free(message_); }
    }

    /// <summary>
    /// Extends the argument order of create_quote_message with the entity list at the end; text and
    /// message keep their places.
    /// </summary>
    public static IntPtr create_advanced_quote_message(string operationID, string? text, string message, string messageEntityList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*>)Bind(16, "create_advanced_quote_message");
        byte* operationID_ = Utf8.From(operationID); byte* text_ = Utf8.From(text); byte* message_ = Utf8.From(message); byte* messageEntityList_ = Utf8.From(messageEntityList);
        try { return (IntPtr)fn(operationID_, text_, message_, messageEntityList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(text_); Utf8.Free(message_); Utf8.Free(messageEntityList_); }
    }

    /// <summary>
    /// With a single JSON record as content, its fields can change without touching this signature;
    /// only the caller's serialisation and the core have to agree.
    /// </summary>
    public static IntPtr create_card_message(string operationID, string cardInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(17, "create_card_message");
        byte* operationID_ = Utf8.From(operationID); byte* cardInfo_ = Utf8.From(cardInfo);
        try { return (IntPtr)fn(operationID_, cardInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(cardInfo_); }
    }

    /// <summary>
    /// The duration goes over without conversion, so the caller must already give it in the unit
    /// the core expects.
    /// </summary>
    public static IntPtr create_video_message_from_full_path(string operationID, string? videoFullPath, string? videoType, long duration, string? snapshotFullPath)
    {
        // A C# long is 64 bits on every platform, whereas a C long is 32 bits on some, so the
        // core's parameter has to be a fixed 64-bit integer. It stands fourth, between the video
        // type and the snapshot path.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, long, byte*, byte*>)Bind(18, "create_video_message_from_full_path");
        byte* operationID_ = Utf8.From(operationID); byte* videoFullPath_ = Utf8.From(videoFullPath); byte* videoType_ = Utf8.From(videoType); byte* snapshotFullPath_ = Utf8.From(snapshotFullPath);
        try { return (IntPtr)fn(operationID_, videoFullPath_, videoType_, duration, snapshotFullPath_); }
        finally { Utf8.Free(operationID_); Utf8.Free(videoFullPath_); Utf8.Free(videoType_); Utf8.Free(snapshotFullPath_); }
    }

    /// <summary>
    /// Only the path text crosses; the file is neither opened nor looked for here, so a missing
    /// file raises no managed exception in this method.
    /// </summary>
    public static IntPtr create_image_message_from_full_path(string operationID, string? imageFullPath)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(19, "create_image_message_from_full_path");
        byte* operationID_ = Utf8.From(operationID); byte* imageFullPath_ = Utf8.From(imageFullPath);
        try { return (IntPtr)fn(operationID_, imageFullPath_); }
        finally { Utf8.Free(operationID_); Utf8.Free(imageFullPath_); }
    }

    /// <summary>
    /// The only allocations are the two text copies; duration is passed by value and has no part in
    /// the cleanup.
    /// </summary>
    public static IntPtr create_sound_message_from_full_path(string operationID, string? soundPath, long duration)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, long, byte*>)Bind(20, "create_sound_message_from_full_path");
        byte* operationID_ = Utf8.From(operationID); byte* soundPath_ = Utf8.From(soundPath);
        try { return (IntPtr)fn(operationID_, soundPath_, duration); }
        finally { Utf8.Free(operationID_); Utf8.Free(soundPath_); }
    }

    /// <summary>
    /// The file name is not derived from the path: a null fileName stays null even when
    /// fileFullPath ends in a usable name.
    /// </summary>
    public static IntPtr create_file_message_from_full_path(string operationID, string? fileFullPath, string? fileName)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*>)Bind(21, "create_file_message_from_full_path");
        byte* operationID_ = Utf8.From(operationID); byte* fileFullPath_ = Utf8.From(fileFullPath); byte* fileName_ = Utf8.From(fileName);
        try { return (IntPtr)fn(operationID_, fileFullPath_, fileName_); }
        finally { Utf8.Free(operationID_); Utf8.Free(fileFullPath_); Utf8.Free(fileName_); }
    }

    /// <summary>
    /// The path is forwarded as given, with no step that turns a relative path into a full one.
    /// </summary>
    public static IntPtr create_image_message(string operationID, string? imagePath)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(22, "create_image_message");
        byte* operationID_ = Utf8.From(operationID); byte* imagePath_ = Utf8.From(imagePath);
        try { return (IntPtr)fn(operationID_, imagePath_); }
        finally { Utf8.Free(operationID_); Utf8.Free(imagePath_); }
    }

    /// <summary>
    /// The three picture arguments are JSON records of the same managed type, so exchanging two of
    /// them goes unnoticed by the compiler; only sourcePath is declared as optional.
    /// </summary>
    public static IntPtr create_image_message_by_url(string operationID, string? sourcePath, string sourcePicture, string bigPicture, string snapshotPicture)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*>)Bind(23, "create_image_message_by_url");
        byte* operationID_ = Utf8.From(operationID); byte* sourcePath_ = Utf8.From(sourcePath); byte* sourcePicture_ = Utf8.From(sourcePicture); byte* bigPicture_ = Utf8.From(bigPicture); byte* snapshotPicture_ = Utf8.From(snapshotPicture);
        try { return (IntPtr)fn(operationID_, sourcePath_, sourcePicture_, bigPicture_, snapshotPicture_); }
        finally { Utf8.Free(operationID_); Utf8.Free(sourcePath_); Utf8.Free(sourcePicture_); Utf8.Free(bigPicture_); Utf8.Free(snapshotPicture_); }
    }

    /// <summary>
    /// Takes no separate duration, unlike create_sound_message; whatever describes the sound has to
    /// be inside the JSON record.
    /// </summary>
    public static IntPtr create_sound_message_by_url(string operationID, string soundBaseInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(24, "create_sound_message_by_url");
        byte* operationID_ = Utf8.From(operationID); byte* soundBaseInfo_ = Utf8.From(soundBaseInfo);
        try { return (IntPtr)fn(operationID_, soundBaseInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(soundBaseInfo_); }
    }

    public static IntPtr create_sound_message(string operationID, string? soundPath, long duration)
    {
        // The signature equals that of create_sound_message_from_full_path in slot 20. Mixing up
        // the two slots would not break the call, but once the other entry is cached it would run
        // instead, because Bind looks at the export name only while the slot is empty.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, long, byte*>)Bind(25, "create_sound_message");
        byte* operationID_ = Utf8.From(operationID); byte* soundPath_ = Utf8.From(soundPath);
        try { return (IntPtr)fn(operationID_, soundPath_, duration); }
        finally { Utf8.Free(operationID_); Utf8.Free(soundPath_); }
    }

    /// <summary>
    /// The record replaces the five-argument form of create_video_message, so nothing here is
    /// passed by value.
    /// </summary>
    public static IntPtr create_video_message_by_url(string operationID, string videoBaseInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(26, "create_video_message_by_url");
        byte* operationID_ = Utf8.From(operationID); byte* videoBaseInfo_ = Utf8.From(videoBaseInfo);
        try { return (IntPtr)fn(operationID_, videoBaseInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(videoBaseInfo_); }
    }

    public static IntPtr create_video_message(string operationID, string? videoPath, string? videoType, long duration, string? snapshotPath)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, long, byte*, byte*>)Bind(27, "create_video_message");
        byte* operationID_ = Utf8.From(operationID); byte* videoPath_ = Utf8.From(videoPath); byte* videoType_ = Utf8.From(videoType); byte* snapshotPath_ = Utf8.From(snapshotPath);
        // duration must stay between videoType_ and snapshotPath_. Of the five arguments it alone
        // is not a pointer, so moving it is a compile error, while swapping two texts is not.
        try { return (IntPtr)fn(operationID_, videoPath_, videoType_, duration, snapshotPath_); }
        finally { Utf8.Free(operationID_); Utf8.Free(videoPath_); Utf8.Free(videoType_); Utf8.Free(snapshotPath_); }
    }

    /// <summary>
    /// The content is one JSON text, so a file name or size can reach the core only as part of it.
    /// </summary>
    public static IntPtr create_file_message_by_url(string operationID, string fileBaseInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(28, "create_file_message_by_url");
        byte* operationID_ = Utf8.From(operationID); byte* fileBaseInfo_ = Utf8.From(fileBaseInfo);
        try { return (IntPtr)fn(operationID_, fileBaseInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(fileBaseInfo_); }
    }

    /// <summary>
    /// Path and name are separate texts, and either can be null without affecting how the other is
    /// copied.
    /// </summary>
    public static IntPtr create_file_message(string operationID, string? filePath, string? fileName)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*>)Bind(29, "create_file_message");
        byte* operationID_ = Utf8.From(operationID); byte* filePath_ = Utf8.From(filePath); byte* fileName_ = Utf8.From(fileName);
        try { return (IntPtr)fn(operationID_, filePath_, fileName_); }
        finally { Utf8.Free(operationID_); Utf8.Free(filePath_); Utf8.Free(fileName_); }
    }

    /// <summary>
    /// The two lists stand on either side of the optional title. Each is a single JSON text, not an
    /// array of pointers, so one copy and one free per list are enough.
    /// </summary>
    public static IntPtr create_merger_message(string operationID, string messageList, string? title, string summaryList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*>)Bind(30, "create_merger_message");
        byte* operationID_ = Utf8.From(operationID); byte* messageList_ = Utf8.From(messageList); byte* title_ = Utf8.From(title); byte* summaryList_ = Utf8.From(summaryList);
        try { return (IntPtr)fn(operationID_, messageList_, title_, summaryList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(messageList_); Utf8.Free(title_); Utf8.Free(summaryList_); }
    }

    /// <summary>
    /// index is a 32-bit value passed unchecked, negative numbers included, and data may be null
    /// when the index alone is to be sent.
    /// </summary>
    public static IntPtr create_face_message(string operationID, int index, string? data)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, byte*, byte*>)Bind(31, "create_face_message");
        byte* operationID_ = Utf8.From(operationID); byte* data_ = Utf8.From(data);
        try { return (IntPtr)fn(operationID_, index, data_); }
        finally { Utf8.Free(operationID_); Utf8.Free(data_); }
    }

    /// <summary>
    /// The second text is handed over unchanged, and the result is a new pointer with the same
    /// release duty as in the other factories.
    /// </summary>
    public static IntPtr create_forward_message(string operationID, string m)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Bind(32, "create_forward_message");
        byte* operationID_ = Utf8.From(operationID); byte* m_ = Utf8.From(m);
        try { return (IntPtr)fn(operationID_, m_); }
        finally { Utf8.Free(operationID_); Utf8.Free(m_); }
    }
}
