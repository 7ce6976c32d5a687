/*
 * Declares the calls that make the native IM core build a message and return it as text. Unlike
 * the void requests, each one answers on the calling thread through its return value, so no
 * callback has to be registered and Polling plays no part in getting the message. The result is a
 * pointer to memory the core allocated: the caller copies it as UTF-8, then gives it back exactly
 * once through free_memory, which is the sequence IMSDK.TakeText carries out.
 */
using System.Runtime.InteropServices;

// Entry points of the IM core: message factories, each returning the new message as a text.

public static partial class IMNativeSDK
{
    /// <summary>
    /// TakeText turns a zero pointer into null, and IMUtils.FromJson throws on a null text, so a
    /// missing result surfaces as an exception if it is parsed unchecked.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_text_message(string operationID, string? text);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_advanced_text_message(string operationID, string? text, string messageEntityList);
    /// <summary>
    /// The last three arguments are all serialised texts of the same type, so only their order
    /// separates the user ids, the user details and the message.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_text_at_message(string operationID, string? text, string atUserList, string atUsersInfo, string message);
    /// <summary>
    /// Longitude comes first, against the common habit of latitude first. Paris is passed as 2.35,
    /// 48.86; swapped, it compiles and names a different place.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_location_message(string operationID, string? description, double longitude, double latitude);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_custom_message(string operationID, string? data, string? extension, string? description);
    /// <summary>
    /// The quoted message is embedded whole, so a quote of a quote nests deeper each time. At three
    /// levels per quote, the limit of 1024 in IMUtils leaves room for about 340.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_quote_message(string operationID, string? text, string message);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_advanced_quote_message(string operationID, string? text, string message, string messageEntityList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_card_message(string operationID, string cardInfo);
    /// <summary>
    /// The duration sits between the video type and the snapshot path and is a long, whereas
    /// set_conversation_burn_duration takes an int.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_video_message_from_full_path(string operationID, string? videoFullPath, string? videoType, long duration, string? snapshotFullPath);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_image_message_from_full_path(string operationID, string? imageFullPath);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_sound_message_from_full_path(string operationID, string? soundPath, long duration);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_file_message_from_full_path(string operationID, string? fileFullPath, string? fileName);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_image_message(string operationID, string? imagePath);
    /// <summary>
    /// Only the source path is plain text and may be null; the three pictures are serialised
    /// objects, where a null one becomes the text null.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_image_message_by_url(string operationID, string? sourcePath, string sourcePicture, string bigPicture, string snapshotPicture);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_sound_message_by_url(string operationID, string soundBaseInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_sound_message(string operationID, string? soundPath, long duration);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_video_message_by_url(string operationID, string videoBaseInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_video_message(string operationID, string? videoPath, string? videoType, long duration, string? snapshotPath);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_file_message_by_url(string operationID, string fileBaseInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_file_message(string operationID, string? filePath, string? fileName);
    /// <summary>
    /// The plain title stands between two serialised lists, so the compiler cannot notice a title
    /// passed in the place of either.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_merger_message(string operationID, string messageList, string? title, string summaryList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_face_message(string operationID, int index, string? data);
    /// <summary>
    /// The returned text is a new allocation to release, separate from the argument, whose UTF-8
    /// copy the stub frees itself.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr create_forward_message(string operationID, string m);
}
