/*
 * Holds the small JSON shapes from which message bodies and their extra state are built.
 * PictureElem uses PictureBaseInfo three times, ReactionElem lists UserReactionElem, and
 * AttachedInfoElem brings together reactions, read state and upload progress. SoundBaseInfo and
 * VideoBaseInfo mirror the fields of SoundElem and VideoElem without sharing a base class, so a
 * field added to one does not appear in the other.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class PictureBaseInfo
{
    [JsonPropertyName("uuid")] public string? UUID;
    [JsonPropertyName("type")] public string? Type;
    [JsonPropertyName("size")] public long Size;
    [JsonPropertyName("width")] public int Width;
    [JsonPropertyName("height")] public int Height;
    [JsonPropertyName("url")] public string? Url;
}

public class SoundBaseInfo
{
    [JsonPropertyName("uuid")] public string? UUID;
    [JsonPropertyName("soundPath")] public string? SoundPath;
    [JsonPropertyName("sourceUrl")] public string? SourceURL;
    [JsonPropertyName("dataSize")] public long DataSize;
    [JsonPropertyName("duration")] public long Duration;
    [JsonPropertyName("soundType")] public string? SoundType;
}

public class VideoBaseInfo
{
    [JsonPropertyName("videoPath")] public string? VideoPath;
    /// <summary>
    /// Spelled with a capital V, unlike videoUUID in VideoElem. A reader that ignores case accepts
    /// both, but the writer keeps the capital.
    /// </summary>
    [JsonPropertyName("VideoUUID")] public string? VideoUUID;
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

public class ImageInfo
{
    /// <summary>
    /// Width and height travel as x and y: x 640 with y 480 gives Width 640 and Height 480.
    /// </summary>
    [JsonPropertyName("x")] public int Width;
    [JsonPropertyName("y")] public int Height;
    [JsonPropertyName("type")] public string? Type;
    [JsonPropertyName("size")] public long Size;
}

public class AtInfo
{
    [JsonPropertyName("atUserID")] public string? AtUserID;
    [JsonPropertyName("groupNickname")] public string? GroupNickname;
}

public class MessageEntity
{
    [JsonPropertyName("type")] public string? Type;
    /// <summary>
    /// Offset and Length mark a run of the text: in "Hello world", offset 6 and length 5 cover
    /// "world". If the text is edited, later offsets have to move with it.
    /// </summary>
    [JsonPropertyName("offset")] public int Offset;
    [JsonPropertyName("length")] public int Length;
    [JsonPropertyName("url")] public string? Url;
    [JsonPropertyName("ex")] public string? Ex;
}

public class GroupHasReadInfo
{
    [JsonPropertyName("hasReadUserIDList")] public string[]? HasReadUserIDList;
    /// <summary>
    /// Sent as a number of its own beside the id list; the class does not keep the two equal.
    /// </summary>
    [JsonPropertyName("hasReadCount")] public int HasReadCount;
    [JsonPropertyName("groupMemberCount")] public int GroupMemberCount;
}

public class UploadProgress
{
    /// <summary>
    /// The three counters are long, so they can pass 2,147,483,647, where an int would overflow.
    /// </summary>
    [JsonPropertyName("total")] public long Total;
    [JsonPropertyName("save")] public long Save;
    [JsonPropertyName("current")] public long Current;
    [JsonPropertyName("uploadID")] public string? UploadID;
}

public class ReactionElem
{
    /// <summary>
    /// Counts for the reaction as a whole, while each UserReactionElem has a counter for one user.
    /// Nothing here derives the first from the others, so an update has to set both.
    /// </summary>
    [JsonPropertyName("counter")] public int Counter;
    [JsonPropertyName("type")] public int Type;
    [JsonPropertyName("userReactionList")] public UserReactionElem[]? UserReactionList;
    [JsonPropertyName("canRepeat")] public bool CanRepeat;
    [JsonPropertyName("info")] public string? Info;
}

public class UserReactionElem
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("counter")] public int Counter;
    [JsonPropertyName("info")] public string? Info;
}

public class OfflinePushInfo
{
    [JsonPropertyName("title")] public string? Title;
    [JsonPropertyName("desc")] public string? Desc;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("iOSPushSound")] public string? IOSPushSound;
    /// <summary>
    /// A switch and not a number, in spite of the name: the JSON must hold true or false, and a
    /// number fails to read.
    /// </summary>
    [JsonPropertyName("iOSBadgeCount")] public bool IOSBadgeCount;
    [JsonPropertyName("signalInfo")] public string? SignalInfo;
}
