namespace Ostrel.Game
{
    // Records of the game's token exchange with its own token endpoint; the field names are the JSON keys.

    [Serializable]
    public class UserTokenReq
    {
        public string? secret;
        public int platformID;
        public string? userID;
    }

    [Serializable]
    public class UserToken
    {
        public string? token;
        /// <summary>Expiry of the token in seconds.</summary>
        public long expireTimeSeconds;
    }

    [Serializable]
    public class UserTokenRes
    {
        public int errCode;
        public string? errMsg;
        public string? errDlt;
        public UserToken? data;
    }

    [Serializable]
    public class UserNetCode
    {
        public int errCode;
        public string? errMsg;
        public string? errDlt;
    }

    [Serializable]
    public class DelFriend
    {
        public string? ownerUserID;
        public string? friendUserID;
    }
}
