namespace Ostrel.Game
{
    /// <summary>Login progress as the game shows it.</summary>
    public enum UserStatus
    {
        NoLogin = 0,
        Logining = 1,
        LoginSuc = 2,
        LoginFailed = 3,
    }

    /// <summary>Connection state as the game shows it.</summary>
    public enum ConnStatus
    {
        Empty = 0,
        OnConnecting = 1,
        ConnSuc = 2,
        ConnFailed = 3,
        KickOffline = 4,
        TokenExpired = 5,
    }
}
