namespace Ostrel.Backend.Im;

/// <summary>Error codes the IM service answers with.</summary>
internal static class ImErrors
{
    public const int ArgsError = 1001;
    public const int NoPermission = 1002;
    public const int TooBig = 1003;
    public const int RecordNotFound = 1004;
    public const int Duplicate = 1005;
    public const int TokenExpired = 1501;
    public const int TokenInvalid = 1502;
    public const int NotLoggedIn = 1506;
    public const int InternalError = 500;
    public const int NotSupported = 10301;
}

/// <summary>An expected refusal of a request; becomes an ok:false answer, never a crash.</summary>
internal sealed class ImException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    public static ImException Args(string msg) => new(ImErrors.ArgsError, msg);
    public static ImException Denied(string msg) => new(ImErrors.NoPermission, msg);
    public static ImException NotFound(string msg) => new(ImErrors.RecordNotFound, msg);
}
