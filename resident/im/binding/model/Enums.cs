/*
 * Names the integer codes for login, platforms, messages, conversations, groups and errors. The
 * JSON records of this namespace hold such codes as plain int fields, so callers cast between the
 * two, and a cast checks nothing: a number without a name still becomes an enum value, so a switch
 * needs a default branch. The numbers are what travels in the JSON, so a member may be moved in
 * its list but not renumbered.
 */
namespace im_sdk;

public enum LoginStatus { Empty = 0, Logout = 1, Logging = 2, Logged = 3 }

public enum PlatformID
{
    None = 0, IOSPlatformID = 1, AndroidPlatformID = 2, WindowsPlatformID = 3, OSXPlatformID = 4, WebPlatformID = 5,
    MiniWebPlatformID = 6, LinuxPlatformID = 7, AndroidPadPlatformID = 8, IPadPlatformID = 9, AdminPlatformID = 10,
}

public enum LogLevel { Panic = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5 }

/// <summary>
/// Agrees with MessageStatus on 1 to 3 and adds 0, 4 and 5; casting 4 to MessageStatus gives a
/// value without a name.
/// </summary>
public enum MsgStatus { Default = 0, Sending = 1, SendSuccess = 2, SendFailed = 3, Deleted = 4, Filtered = 5 }

public enum MessageStatus { Sending = 1, Succeed = 2, Failed = 3 }

/// <summary>
/// Shares 101 to 110 and 113 to 115 with MessageContentType, partly under different names, such as
/// Sound and VoiceMessage for 103. The codes from 117 on have a name here only.
/// </summary>
public enum ContentType
{
    Text = 101, Picture = 102, Sound = 103, Video = 104, File = 105, AtText = 106, Merger = 107, Card = 108,
    Location = 109, Custom = 110, Typing = 113, Quote = 114, Face = 115, AdvancedText = 117,
    CustomMsgNotTriggerConversation = 119, CustomMsgOnlineOnly = 120, ReactionMessageModifier = 121,
    ReactionMessageDeleter = 122,
}

public enum ConversationType { Single = 1, Group = 3, Notification = 4 }

public enum GroupAtType { AtNormal = 0, AtMe = 1, AtAll = 2, AtAllAtMe = 3, AtGroupNotice = 4 }

public enum RecvMsgOpt { Nomal = 0, NotReceive = 1, NotNotify = 2 }

public enum AllowType { Allowed = 0, NotAllowed = 1 }

public enum HandleResult { Reject = -1, Unprocessed = 0, Agree = 1 }

/// <summary>
/// A higher rank has a larger number, so ranks can be compared. GroupMemberFilter numbers them
/// differently: Admin is 60 here and 2 there.
/// </summary>
public enum RoleLevel { Owner = 100, Admin = 60, Nomal = 20 }

/// <summary>
/// No member is 0, so an int field left at its default names no source.
/// </summary>
public enum JoinSource { Invitation = 2, Search = 3, QrCode = 4 }

public enum GroupStatus { Nomal = 0, Baned = 1, Dismissed = 2, Muted = 3 }

public enum GroupType { Group = 2 }

public enum GroupVerification { ApplyNeedInviteNot = 0, AllNeed = 1, AllNot = 2 }

/// <summary>
/// Plain choices, not bit flags: Owner | Admin would give 3, which is Nomal, so the pairs have
/// members of their own.
/// </summary>
public enum GroupMemberFilter { All = 0, Owner = 1, Admin = 2, Nomal = 3, AdminAndNomal = 4, AdminAndOwner = 5 }

public enum MessageContentType
{
    TextMessage = 101,
    PictureMessage = 102,
    VoiceMessage = 103,
    VideoMessage = 104,
    FileMessage = 105,
    AtTextMessage = 106,
    MergeMessage = 107,
    CardMessage = 108,
    LocationMessage = 109,
    CustomMessage = 110,
    TypingMessage = 113,
    QuoteMessage = 114,
    FaceMessage = 115,
    FriendAdded = 1201,
    OANotification = 1400,
    GroupCreated = 1501,
    MemberQuit = 1504,
    GroupOwnerTransferred = 1507,
    MemberKicked = 1508,
    MemberInvited = 1509,
    MemberEnter = 1510,
    GroupDismissed = 1511,
    GroupMemberMuted = 1512,
    GroupMemberCancelMuted = 1513,
    GroupMuted = 1514,
    GroupCancelMuted = 1515,
    GroupAnnouncementUpdated = 1519,
    GroupNameUpdated = 1518,
    BurnMessageChange = 1701,
    RevokeMessage = 2101,
}

public enum ErrorCode
{
    None = 0,
    NetworkError = 10000,
    NetworkTimeoutError = 10001,
    ArgsError = 10002,
    CtxDeadlineExceededError = 10003,
    ResourceLoadNotCompleteError = 10004,
    UnknownCode = 10005,
    SdkInternalError = 10006,
    NoUpdateError = 10007,
    UserIDNotFoundError = 10100,
    LoginOutError = 10101,
    LoginRepeatError = 10102,
    FileNotFoundError = 10200,
    MsgDeCompressionError = 10201,
    MsgDecodeBinaryWsError = 10202,
    MsgBinaryTypeNotSupportError = 10203,
    MsgRepeatError = 10204,
    MsgContentTypeNotSupportError = 10205,
    MsgHasNoSeqError = 10206,
    NotSupportOptError = 10301,
    NotSupportTypeError = 10302,
    UnreadCountError = 10303,
    GroupIDNotFoundError = 10400,
    GroupTypeErr = 10401,
}
