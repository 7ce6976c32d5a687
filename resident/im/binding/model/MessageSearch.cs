/*
 * Holds the arguments and results for finding messages and for paging through history. Search
 * results are grouped: a total, then a SearchByConversationResult for each conversation, then its
 * messages as complete MsgStruct objects. History comes as a flat list with the position for the
 * next request. The advanced history results carry ErrCode and ErrMsg beside the list, so a caller
 * has to look at them before using the messages.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

/// <summary>
/// Ties message ids to one conversation, so a request over several conversations needs one object
/// for each.
/// </summary>
public class ConversationArgs
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("clientMsgIDList")] public string[]? ClientMsgIDList;
}

public class FindMessageList
{
    [JsonPropertyName("totalCount")] public int TotalCount;
    [JsonPropertyName("findResultItems")] public SearchByConversationResult[]? FindResultItems;
}

/// <summary>
/// Has the same keys as FindMessageList but no common base, so a change to one does not reach the
/// other.
/// </summary>
public class FindMessageListCallback
{
    [JsonPropertyName("totalCount")] public int TotalCount;
    [JsonPropertyName("findResultItems")] public SearchByConversationResult[]? FindResultItems;
}

public class SearchByConversationResult
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("conversationType")] public int ConversationType;
    [JsonPropertyName("showName")] public string? ShowName;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("messageCount")] public int MessageCount;
    [JsonPropertyName("messageList")] public MsgStruct[]? MessageList;
}

public class SearchLocalMessagesParams
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("keywordList")] public string[]? KeywordList;
    [JsonPropertyName("keywordListMatchType")] public int KeywordListMatchType;
    [JsonPropertyName("senderUserIDList")] public string[]? SenderUserIDList;
    /// <summary>
    /// Takes content type numbers: 101 and 102 ask for texts and pictures.
    /// </summary>
    [JsonPropertyName("messageTypeList")] public int[]? MessageTypeList;
    [JsonPropertyName("searchTimePosition")] public long SearchTimePosition;
    [JsonPropertyName("searchTimePeriod")] public long SearchTimePeriod;
    /// <summary>
    /// Counts pages of Count entries, unlike Offset in SearchGroupMembersParam, which counts
    /// entries.
    /// </summary>
    [JsonPropertyName("pageIndex")] public int PageIndex;
    [JsonPropertyName("count")] public int Count;
}

public class SearchLocalMessagesCallback
{
    [JsonPropertyName("totalCount")] public int TotalCount;
    /// <summary>
    /// The key differs from findResultItems in the find results. Reading one answer with the
    /// other's type gives a null array and, by default, no error.
    /// </summary>
    [JsonPropertyName("searchResultItems")] public SearchByConversationResult[]? SearchResultItems;
}

public class GetAdvancedHistoryMessageListParams
{
    [JsonPropertyName("userID")] public string? UserID;
    /// <summary>
    /// Marks the position together with StartClientMsgID: for the next page, pass on the LastMinSeq
    /// of the previous answer.
    /// </summary>
    [JsonPropertyName("lastMinSeq")] public long LastMinSeq;
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("startClientMsgID")] public string? StartClientMsgID;
    [JsonPropertyName("count")] public int Count;
}

public class GetAdvancedHistoryMessageList
{
    [JsonPropertyName("messageList")] public MsgStruct[]? MessageList;
    [JsonPropertyName("lastMinSeq")] public long LastMinSeq;
    /// <summary>
    /// Ends a paging loop when true, so the loop need not guess from the length of MessageList.
    /// </summary>
    [JsonPropertyName("isEnd")] public bool IsEnd;
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
}

public class AdvancedHistoryMessageData
{
    [JsonPropertyName("messageList")] public MsgStruct[]? MessageList;
    [JsonPropertyName("lastMinSeq")] public long LastMinSeq;
    [JsonPropertyName("isEnd")] public bool IsEnd;
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
}

/// <summary>
/// Lacks the LastMinSeq of the advanced form, so StartClientMsgID alone marks the position.
/// </summary>
public class GetHistoryMessageListParams
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("startClientMsgID")] public string? StartClientMsgID;
    [JsonPropertyName("count")] public int Count;
}
