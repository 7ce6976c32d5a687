/*
 * Gives each kind of message body its own JSON shape; MsgStruct has a nullable field for each of
 * them, and its ContentType tells which body to expect. Smaller pieces such as PictureBaseInfo and
 * MessageEntity are nested inside. MergeElem, AtTextElem and QuoteElem refer back to MsgStruct, so
 * messages can contain messages to a depth set by the data. Code that walks a whole message
 * therefore has to recurse and cope with null at each level.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class TextElem
{
    [JsonPropertyName("content")] public string? Content;
}

public class CardElem
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("ex")] public string? Ex;
}

/// <summary>
/// Describes one picture in up to three renditions, each with its own size and url. A rendition may
/// be null, so a viewer needs a fallback from one to another.
/// </summary>
public class PictureElem
{
    [JsonPropertyName("sourcePath")] public string? SourcePath;
    [JsonPropertyName("sourcePicture")] public PictureBaseInfo? SourcePicture;
    [JsonPropertyName("bigPicture")] public PictureBaseInfo? BigPicture;
    [JsonPropertyName("snapshotPicture")] public PictureBaseInfo? SnapshotPicture;
}

public class SoundElem
{
    [JsonPropertyName("uuid")] public string? UUID;
    [JsonPropertyName("soundPath")] public string? SoundPath;
    [JsonPropertyName("sourceUrl")] public string? SourceURL;
    [JsonPropertyName("dataSize")] public long DataSize;
    [JsonPropertyName("duration")] public long Duration;
    [JsonPropertyName("soundType")] public string? SoundType;
}

/// <summary>
/// Describes two files in one object: the video fields cover the clip and the snapshot fields its
/// still image, each with its own path, UUID, url, size and type. Duration belongs to the clip,
/// while width and height are given for the still only.
/// </summary>
public class VideoElem
{
    [JsonPropertyName("videoPath")] public string? VideoPath;
    [JsonPropertyName("videoUUID")] public string? VideoUUID;
    [JsonPropertyName("videoUrl")] public string? VideoURL;
    [JsonPropertyName("videoType")] public string? VideoType;
    [JsonPropertyName("videoSize")] public long VideoSize;
    [JsonPropertyName("duration")] public long Duration;
    [JsonPropertyName("snapshotPath")] public string? SnapshotPath;
    [JsonPropertyName("snapshotUUID")] public string? SnapshotUUID;
    [JsonPropertyName("snapshotSize")] public long SnapshotSize;
    [JsonPropertyName("snapshotUrl")] public string? SnapshotURL;
    [JsonPropertyName("snapshotWidth")] public int SnapshotWidth;
    [JsonPropertyName("snapshotHeight")] public int SnapshotHeight;
    [JsonPropertyName("snapshotType")] public string? SnapshotType;
}

public class FileElem
{
    [JsonPropertyName("filePath")] public string? FilePath;
    [JsonPropertyName("uuid")] public string? UUID;
    [JsonPropertyName("sourceUrl")] public string? SourceURL;
    [JsonPropertyName("fileName")] public string? FileName;
    [JsonPropertyName("fileSize")] public long FileSize;
    [JsonPropertyName("fileType")] public string? FileType;
}

public class MergeElem
{
    [JsonPropertyName("title")] public string? Title;
    [JsonPropertyName("abstractList")] public string[]? AbstractList;
    /// <summary>
    /// Holds complete messages, not ids. A merged message among them brings its own MergeElem, and
    /// this nesting counts against the depth limit of System.Text.Json, 64 levels by default. With
    /// the default settings a message placed inside itself cannot be written.
    /// </summary>
    [JsonPropertyName("multiMessage")] public MsgStruct[]? MultiMessage;
    [JsonPropertyName("messageEntityList")] public MessageEntity[]? MessageEntityList;
}

public class AtTextElem
{
    [JsonPropertyName("text")] public string? Text;
    /// <summary>
    /// Holds ids alone, while AtUsersInfo pairs ids with group nicknames. Nothing here keeps the
    /// two arrays in step, so match them by id and not by index.
    /// </summary>
    [JsonPropertyName("atUserList")] public string[]? AtUserList;
    [JsonPropertyName("atUsersInfo")] public AtInfo[]? AtUsersInfo;
    [JsonPropertyName("quoteMessage")] public MsgStruct? QuoteMessage;
    [JsonPropertyName("isAtSelf")] public bool IsAtSelf;
}

public class FaceElem
{
    [JsonPropertyName("index")] public int Index;
    [JsonPropertyName("data")] public string? Data;
}

public class LocationElem
{
    [JsonPropertyName("description")] public string? Description;
    [JsonPropertyName("longitude")] public double Longitude;
    [JsonPropertyName("latitude")] public double Latitude;
}

public class CustomElem
{
    /// <summary>
    /// Carried as text: JSON placed here is written as an escaped string, and the receiver has to
    /// parse it a second time.
    /// </summary>
    [JsonPropertyName("data")] public string? Data;
    [JsonPropertyName("description")] public string? Description;
    [JsonPropertyName("extension")] public string? Extension;
}

public class QuoteElem
{
    [JsonPropertyName("text")] public string? Text;
    [JsonPropertyName("quoteMessage")] public MsgStruct? QuoteMessage;
    [JsonPropertyName("messageEntityList")] public MessageEntity[]? MessageEntityList;
}

public class NotificationElem
{
    /// <summary>
    /// A string too, so a structured detail needs its own parse after that of the message.
    /// </summary>
    [JsonPropertyName("detail")] public string? Detail;
}

public class AdvancedTextElem
{
    [JsonPropertyName("text")] public string? Text;
    [JsonPropertyName("messageEntityList")] public MessageEntity[]? MessageEntityList;
}

public class TypingElem
{
    [JsonPropertyName("msgTips")] public string? MsgTips;
}

/// <summary>
/// Holds extra state that accompanies a message, not a body of its own, so it can be set next to
/// TextElem or another body.
/// </summary>
public class AttachedInfoElem
{
    [JsonPropertyName("groupHasReadInfo")] public GroupHasReadInfo? GroupHasReadInfo;
    [JsonPropertyName("isPrivateChat")] public bool IsPrivateChat;
    [JsonPropertyName("burnDuration")] public int BurnDuration;
    [JsonPropertyName("hasReadTime")] public long HasReadTime;
    [JsonPropertyName("messageEntityList")] public MessageEntity[]? MessageEntityList;
    [JsonPropertyName("isEncryption")] public bool IsEncryption;
    [JsonPropertyName("inEncryptStatus")] public bool InEncryptStatus;
    /// <summary>
    /// An array in spite of the singular name; the users behind a reaction are nested one level
    /// deeper, in UserReactionList.
    /// </summary>
    [JsonPropertyName("messageReactionElem")] public ReactionElem[]? MessageReactionElem;
    /// <summary>
    /// The key is uploadProgress, not progress, and the type is not the Progress envelope, which
    /// holds a single int.
    /// </summary>
    [JsonPropertyName("uploadProgress")] public UploadProgress? Progress;
}
