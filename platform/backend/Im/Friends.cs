using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>Friends, friend applications and the blacklist.</summary>
internal sealed class Friends
{
    private readonly ImService _im;
    private ImStore Db => _im.Store;
    private const int EvFriendInfoChanged = 31;

    public Friends(ImService im)
    {
        _im = im;
    }

    /// <summary>The owner's <c>LocalFriend</c> record of <paramref name="friendId"/>, or null when they are no friends.</summary>
    public JsonObject? FriendRecord(string owner, string friendId) => Db.One(
        "SELECT f.*, u.nickname, u.face_url, u.ex AS user_ex FROM friends f JOIN users u ON u.user_id=f.friend_id WHERE f.owner_id=$o AND f.friend_id=$f",
        r => new JsonObject
        {
            ["ownerUserID"] = r.Str("owner_id"),
            ["userID"] = r.Str("friend_id"),
            ["remark"] = r.Str("remark"),
            ["createTime"] = r.L("create_time"),
            ["addSource"] = r.I("add_source"),
            ["operatorUserID"] = r.Str("operator_id"),
            ["nickname"] = r.Str("nickname"),
            ["faceURL"] = r.Str("face_url"),
            ["ex"] = r.Str("ex"),
            ["attachedInfo"] = "",
            ["isPinned"] = false,
        }, ("$o", owner), ("$f", friendId));

    /// <summary>The owner's <c>LocalBlack</c> record of <paramref name="blockId"/>, or null.</summary>
    public JsonObject? BlackRecord(string owner, string blockId) => Db.One(
        "SELECT b.*, u.nickname, u.face_url FROM blacks b JOIN users u ON u.user_id=b.block_id WHERE b.owner_id=$o AND b.block_id=$b",
        r => new JsonObject
        {
            ["ownerUserID"] = r.Str("owner_id"),
            ["blockUserID"] = r.Str("block_id"),
            ["nickname"] = r.Str("nickname"),
            ["faceURL"] = r.Str("face_url"),
            ["createTime"] = r.L("create_time"),
            ["addSource"] = 0,
            ["operatorUserID"] = r.Str("owner_id"),
            ["ex"] = r.Str("ex"),
            ["attachedInfo"] = "",
        }, ("$o", owner), ("$b", blockId));

    /// <summary>Users who have <paramref name="userId"/> as a friend.</summary>
    public List<string> FriendsOf(string userId)
        => Db.Query("SELECT owner_id FROM friends WHERE friend_id=$u", r => r.GetString(0), ("$u", userId));

    public void PushFriendChanged(string owner, string friendId)
    {
        if (_im.IsOnline(owner) && FriendRecord(owner, friendId) is { } rec) _im.Push(owner, EvFriendInfoChanged, rec);
    }

    /// <summary>True when <paramref name="owner"/> has put <paramref name="other"/> on the blacklist.</summary>
    public bool IsBlocked(string owner, string other)
        => Db.Long("SELECT COUNT(*) FROM blacks WHERE owner_id=$o AND block_id=$b", ("$o", owner), ("$b", other)) > 0;
}
