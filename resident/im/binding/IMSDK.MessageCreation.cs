/*
 * Builds message objects through the native core without sending them. Each factory gets an
 * operation ID, calls its native function with the arguments, lets TakeText turn the native result
 * into text, and has FromJson parse that text into a MsgStruct. Unlike the request methods of this
 * class, the factories work synchronously: callBackDic is not touched and the message is the
 * return value. That value is nullable, so callers must be ready for null when the text yields no
 * object.
 */
using im_sdk.util;

namespace im_sdk;

// Message factories: the core builds the message, nothing is sent.
public static partial class IMSDK
{
    public static MsgStruct? CreateTextMessage(string? text)
    {
        // The ID goes to the native call only; no callback is stored under it, because the result
        // is returned at once.
        var operationID = GetOperationID(nameof(CreateTextMessage));
        // Evaluation runs from the inside out: the native call first, then TakeText, then
        // FromJson. The native result has to pass through TakeText, since FromJson works on a
        // string.
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_text_message(operationID, text)));
    }

    public static MsgStruct? CreateAdvancedTextMessage(string? text, MessageEntity[]? messageEntityList)
    {
        var operationID = GetOperationID(nameof(CreateAdvancedTextMessage));
        // The entities are serialised before the native call starts, so if ToJson throws, the core
        // is not called. The text itself goes as a plain string.
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_advanced_text_message(operationID, text, IMUtils.ToJson(messageEntityList))));
    }

    /// <summary>
    /// The user IDs and the AtInfo entries are two separate JSON arguments, and nothing here checks
    /// that they agree; the caller keeps them in step. message may be null and still goes through
    /// ToJson.
    /// </summary>
    public static MsgStruct? CreateTextAtMessage(string? text, string[]? atUserList, AtInfo[]? atUsersInfo, MsgStruct? message)
    {
        var operationID = GetOperationID(nameof(CreateTextAtMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_text_at_message(operationID, text, IMUtils.ToJson(atUserList), IMUtils.ToJson(atUsersInfo), IMUtils.ToJson(message))));
    }

    /// <summary>
    /// Longitude comes before latitude, the reverse of the common spoken order. Both are doubles,
    /// so a swap compiles and gives another place: 13.4, 52.5 is not 52.5, 13.4.
    /// </summary>
    public static MsgStruct? CreateLocationMessage(string? description, double longitude, double latitude)
    {
        var operationID = GetOperationID(nameof(CreateLocationMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_location_message(operationID, description, longitude, latitude)));
    }

    /// <summary>
    /// data is passed on as it is. A caller with structured content has to serialise it first, as
    /// ToJson is not applied here.
    /// </summary>
    public static MsgStruct? CreateCustomMessage(string? data, string? extension, string? description)
    {
        var operationID = GetOperationID(nameof(CreateCustomMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_custom_message(operationID, data, extension, description)));
    }

    /// <summary>
    /// The quoted message crosses as JSON, so the core works on a copy of its content, and the
    /// result is a newly parsed object and not the one passed in.
    /// </summary>
    public static MsgStruct? CreateQuoteMessage(string? text, MsgStruct? message)
    {
        var operationID = GetOperationID(nameof(CreateQuoteMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_quote_message(operationID, text, IMUtils.ToJson(message))));
    }

    public static MsgStruct? CreateAdvancedQuoteMessage(string? text, MsgStruct? message, MessageEntity[]? messageEntityList)
    {
        var operationID = GetOperationID(nameof(CreateAdvancedQuoteMessage));
        // The quoted message and the entities are both JSON texts at this point, so the compiler
        // cannot catch a swap; the order is text, message, entities.
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_advanced_quote_message(operationID, text, IMUtils.ToJson(message), IMUtils.ToJson(messageEntityList))));
    }

    public static MsgStruct? CreateCardMessage(CardElem? cardInfo)
    {
        var operationID = GetOperationID(nameof(CreateCardMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_card_message(operationID, IMUtils.ToJson(cardInfo))));
    }

    /// <summary>
    /// duration stands between the video type and the snapshot path and is passed on without
    /// conversion. The paths are handed over as text; no file is opened here.
    /// </summary>
    public static MsgStruct? CreateVideoMessageFromFullPath(string? videoFullPath, string? videoType, long duration, string? snapshotFullPath)
    {
        var operationID = GetOperationID(nameof(CreateVideoMessageFromFullPath));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_video_message_from_full_path(operationID, videoFullPath, videoType, duration, snapshotFullPath)));
    }

    public static MsgStruct? CreateImageMessageFromFullPath(string? imageFullPath)
    {
        var operationID = GetOperationID(nameof(CreateImageMessageFromFullPath));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_image_message_from_full_path(operationID, imageFullPath)));
    }

    /// <summary>
    /// Takes the same arguments as CreateSoundMessage and differs only in the native function, so
    /// the choice between full path and other path is made by the caller.
    /// </summary>
    public static MsgStruct? CreateSoundMessageFromFullPath(string? soundPath, long duration)
    {
        var operationID = GetOperationID(nameof(CreateSoundMessageFromFullPath));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_sound_message_from_full_path(operationID, soundPath, duration)));
    }

    public static MsgStruct? CreateFileMessageFromFullPath(string? fileFullPath, string? fileName)
    {
        var operationID = GetOperationID(nameof(CreateFileMessageFromFullPath));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_file_message_from_full_path(operationID, fileFullPath, fileName)));
    }

    public static MsgStruct? CreateImageMessage(string? imagePath)
    {
        var operationID = GetOperationID(nameof(CreateImageMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_image_message(operationID, imagePath)));
    }

    /// <summary>
    /// The three pictures have the same type and become three JSON arguments in the order source,
    /// big, snapshot; keep that order, as a mix-up would compile.
    /// </summary>
    public static MsgStruct? CreateImageMessageByURL(string? sourcePath, PictureBaseInfo? sourcePicture, PictureBaseInfo? bigPicture, PictureBaseInfo? snapshotPicture)
    {
        var operationID = GetOperationID(nameof(CreateImageMessageByURL));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_image_message_by_url(operationID, sourcePath, IMUtils.ToJson(sourcePicture), IMUtils.ToJson(bigPicture), IMUtils.ToJson(snapshotPicture))));
    }

    /// <summary>
    /// The whole description comes in one object, so there is no separate duration parameter as in
    /// CreateSoundMessage.
    /// </summary>
    public static MsgStruct? CreateSoundMessageByURL(SoundBaseInfo? soundBaseInfo)
    {
        var operationID = GetOperationID(nameof(CreateSoundMessageByURL));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_sound_message_by_url(operationID, IMUtils.ToJson(soundBaseInfo))));
    }

    public static MsgStruct? CreateSoundMessage(string? soundPath, long duration)
    {
        var operationID = GetOperationID(nameof(CreateSoundMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_sound_message(operationID, soundPath, duration)));
    }

    public static MsgStruct? CreateVideoMessageByURL(VideoBaseInfo? videoBaseInfo)
    {
        var operationID = GetOperationID(nameof(CreateVideoMessageByURL));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_video_message_by_url(operationID, IMUtils.ToJson(videoBaseInfo))));
    }

    /// <summary>
    /// The parameters match those of CreateVideoMessageFromFullPath one for one; only the native
    /// function and the name behind the operation ID differ.
    /// </summary>
    public static MsgStruct? CreateVideoMessage(string? videoPath, string? videoType, long duration, string? snapshotPath)
    {
        var operationID = GetOperationID(nameof(CreateVideoMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_video_message(operationID, videoPath, videoType, duration, snapshotPath)));
    }

    public static MsgStruct? CreateFileMessageByURL(FileElem? fileBaseInfo)
    {
        var operationID = GetOperationID(nameof(CreateFileMessageByURL));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_file_message_by_url(operationID, IMUtils.ToJson(fileBaseInfo))));
    }

    /// <summary>
    /// The name is an argument of its own and is not derived from the path here, so a null fileName
    /// reaches the core as null.
    /// </summary>
    public static MsgStruct? CreateFileMessage(string? filePath, string? fileName)
    {
        var operationID = GetOperationID(nameof(CreateFileMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_file_message(operationID, filePath, fileName)));
    }

    /// <summary>
    /// The messages and the summaries are serialised as two separate arguments with the plain title
    /// between them. No relation between the two lengths is enforced here.
    /// </summary>
    public static MsgStruct? CreateMergerMessage(MsgStruct[]? messageList, string? title, string[]? summaryList)
    {
        var operationID = GetOperationID(nameof(CreateMergerMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_merger_message(operationID, IMUtils.ToJson(messageList), title, IMUtils.ToJson(summaryList))));
    }

    /// <summary>
    /// index and data are both passed on, whichever of them the caller means to use; no choice
    /// between them is made here.
    /// </summary>
    public static MsgStruct? CreateFaceMessage(int index, string? data)
    {
        var operationID = GetOperationID(nameof(CreateFaceMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_face_message(operationID, index, data)));
    }

    /// <summary>
    /// Returns a message built by the core from the JSON of the given one, so use the returned
    /// object for sending and not the argument.
    /// </summary>
    public static MsgStruct? CreateForwardMessage(MsgStruct? m)
    {
        var operationID = GetOperationID(nameof(CreateForwardMessage));
        return IMUtils.FromJson<MsgStruct>(TakeText(IMNativeSDK.create_forward_message(operationID, IMUtils.ToJson(m))));
    }
}
