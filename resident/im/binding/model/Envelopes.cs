using System.Text.Json.Serialization;

namespace im_sdk;

/// <summary>Failure of a send or of the connection, as the core reports it.</summary>
public class Error
{
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
    [JsonPropertyName("operationId")] public string? OperationId;
}

/// <summary>Successful send; <see cref="Data"/> is a JSON text tagged by <see cref="DataType"/>.</summary>
public class Success
{
    [JsonPropertyName("operationId")] public string? OperationId;
    [JsonPropertyName("dataType")] public int DataType;
    [JsonPropertyName("data")] public string? Data;
}

/// <summary>Completion of any other request: an errCode below 0 is success.</summary>
public class ErrorOrSuccess
{
    [JsonPropertyName("operationId")] public string? OperationId;
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
    [JsonPropertyName("dataType")] public int DataType;
    [JsonPropertyName("data")] public string? Data;
}

/// <summary>Upload progress of a send in flight.</summary>
public class Progress
{
    [JsonPropertyName("operationId")] public string? OperationId;
    [JsonPropertyName("progress")] public int _Progress;
}

/// <summary>Reaction-extension event: a message id and the extension list, itself JSON passed on unread.</summary>
public class MsgIDAndList
{
    [JsonPropertyName("msgId")] public string? Id;
    [JsonPropertyName("list")] public string? List;
}

/// <summary>One message of the core waiting in the queue for the next poll.</summary>
internal struct IdMsg
{
    public int Id;
    public string? Data;
}

public class CmdJoinedSuperGroup
{
    [JsonPropertyName("operationID")] public string? OperationID;
}

/// <summary>Settings handed to the core at initialisation.</summary>
public class IMConfig
{
    [JsonPropertyName("platformID")] public int PlatformID;
    [JsonPropertyName("apiAddr")] public string? ApiAddr;
    [JsonPropertyName("wsAddr")] public string? WsAddr;
    [JsonPropertyName("dataDir")] public string? DataDir;
    [JsonPropertyName("logLevel")] public uint LogLevel;
    [JsonPropertyName("isLogStandardOutput")] public bool IsLogStandardOutput;
    [JsonPropertyName("logFilePath")] public string? LogFilePath;
    [JsonPropertyName("isExternalExtensions")] public bool IsExternalExtensions;
}

/// <summary>Holder of an optional text in a change request: no holder means "leave as is".</summary>
public class StringValue
{
    [JsonPropertyName("value")] public string? Value;
}

/// <summary>Holder of an optional int in a change request: no holder means "leave as is".</summary>
public class Int32Value
{
    [JsonPropertyName("value")] public int Value;
}
