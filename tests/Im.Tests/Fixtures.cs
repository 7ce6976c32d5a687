/*
 * Supplies JSON texts as compile-time constants, which tests read into the binding's records and
 * then check by a distinctive value, such as the title "t1" or the remark "pal". Larger answers
 * such as Found and History are joined from Message, so an edit to Message changes them too.
 * ListOf turns one text into a two-element array.
 */
namespace Im.Tests;

/// <summary>One small JSON text per record kind the core sends; each carries a marker the tests look for.</summary>
internal static class Fixtures
{
    /// <summary>
    /// maxSeq is 2^53 + 1, which a double cannot hold: a reader that went through one would give
    /// ...992. latestMsg is a string that itself contains JSON, so its quotes are escaped.
    /// </summary>
    public const string Conversation = """{"conversationID":"si_u1_u2","conversationType":1,"userID":"u2","unreadCount":3,"isPinned":true,"latestMsg":"{\"x\":1}","maxSeq":9007199254740993}""";
    public const string InputStates = """{"conversationID":"si_u1_u2","userID":"u2","platformIDs":[2,5]}""";
    /// <summary>
    /// The push key starts with a small o here although the writer uses "OfflinePush", so reading
    /// this text relies on key matching that ignores case.
    /// </summary>
    public const string Message = """{"clientMsgID":"cm-1","sendID":"u1","recvID":"u2","contentType":101,"sessionType":1,"textElem":{"content":"hello 你好"},"offlinePush":{"title":"t1"},"attachedInfoElem":{"uploadProgress":{"total":10}}}""";
    public const string Receipt = """{"userID":"u2","msgIDList":["cm-1","cm-2"],"readTime":1700000000000,"sessionType":1}""";
    public const string Revoked = """{"revokerID":"u2","clientMsgID":"cm-1","revokeTime":1700000000000,"isAdminRevoke":true}""";
    public const string IdAndList = """{"msgId":"cm-1","list":"[{\"typeKey\":\"like\"}]"}""";
    public const string FriendRequest = """{"fromUserID":"u3","toUserID":"u1","handleResult":-1,"reqMsg":"hi"}""";
    public const string Friend = """{"ownerUserID":"u1","userID":"u4","remark":"pal","isPinned":true}""";
    public const string Black = """{"ownerUserID":"u1","blockUserID":"u5","addSource":1}""";
    public const string Group = """{"groupID":"g1","groupName":"crew","memberCount":12,"status":1,"needVerification":2}""";
    public const string Member = """{"groupID":"g1","userID":"u6","roleLevel":60,"joinSource":3}""";
    public const string GroupRequest = """{"groupID":"g1","userID":"u7","handleResult":0,"reqMsg":"let me in","inviterUserID":"u1"}""";
    public const string User = """{"userID":"u1","nickname":"me","appMangerLevel":2,"globalRecvMsgOpt":2}""";
    public const string Status = """{"userID":"u8","status":1,"platformIDs":[1,2]}""";
    public const string ConnectError = """{"errCode":1001,"errMsg":"x","operationId":"none"}""";
    public const string RecvOpt = """{"conversationID":"sg_g1","result":2}""";
    /// <summary>
    /// The raw literal stops inside the open messageList array, and the second one closes it after
    /// the inserted Message.
    /// </summary>
    public const string Found = """{"totalCount":1,"findResultItems":[{"conversationID":"si_u1_u2","messageCount":1,"messageList":[""" + Message + """]}]}""";
    public const string History = """{"messageList":[""" + Message + """],"lastMinSeq":4,"isEnd":true}""";
    public const string Searched = """{"totalCount":2,"searchResultItems":[{"conversationID":"si_u1_u2","showName":"found-it"}]}""";
    /// <summary>
    /// friendInfo is an explicit null, which must read as a null record.
    /// </summary>
    public const string FullUser = """{"publicInfo":{"userID":"u9","nickname":"nine"},"friendInfo":null,"blackInfo":{"blockUserID":"u9"}}""";
    public const string FullUserWithCache = """{"publicInfo":{"userID":"u9"},"groupMemberInfo":{"groupID":"g1","userID":"u9","roleLevel":100}}""";
    public const string FriendItem = """{"relationship":1}""";
    public const string IdResult = """{"userID":"u10","result":1}""";

    /// <summary>
    /// The item is inserted unchecked and must be valid JSON itself: ListOf("1") gives "[1,1]".
    /// </summary>
    public static string ListOf(string item) => "[" + item + "," + item + "]";
}
