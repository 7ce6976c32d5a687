/*
 * Serves the friend, friend application and blacklist operations of the messaging backend, which
 * the constructor registers by name as reads or writes. A handler takes the caller from the
 * session, checks its arguments, changes rows in the store and then pushes the resulting record to
 * the users concerned. A friendship is two rows in friends, one per owner; an application is one
 * row per sender and recipient, and AddFriend must have left it pending before Handle can accept
 * or refuse it. The record methods at the end turn rows into the JSON that both replies and pushes
 * carry. Blacklist answers go through a memo, so the methods that change blacks rows also drop the
 * pair's entry.
 */
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>Friends, friend applications and the blacklist.</summary>
internal sealed class Friends
{
    private readonly ImService _im;
    private ImStore Db => _im.Store;
    /// <summary>
    /// Event numbers passed to Push with the record they concern. The group events in Groups go on
    /// from 34, so a new number here must not collide with those.
    /// </summary>
    private const int EvApplicationAdded = 25, EvApplicationAccepted = 27, EvApplicationRejected = 28,
        EvFriendAdded = 29, EvFriendDeleted = 30, EvFriendInfoChanged = 31, EvBlackAdded = 32, EvBlackDeleted = 33;
    /// <summary>
    /// Values of friend_requests.handle_result. The insert in AddFriend writes the pending state as
    /// a literal 0, so changing Pending here means changing that SQL too.
    /// </summary>
    private const int Pending = 0, Agreed = 1, Refused = -1;

    public Friends(ImService im)
    {
        _im = im;
        // Db reads through _im, so this has to come after the assignment above; the other way
        // round it would dereference null.
        _blocked = new WriterMemo<(string, string), bool>(Db);
        im.Ops.Read("get_specified_friends_info", SpecifiedFriends);
        im.Ops.Read("get_friend_list", FriendList);
        im.Ops.Read("get_friend_list_page", FriendListPage);
        im.Ops.Read("search_friends", SearchFriends);
        im.Ops.Read("check_friend", CheckFriends);
        im.Ops.Write("add_friend", AddFriend);
        im.Ops.Write("set_friend_remark", SetRemark);
        im.Ops.Write("delete_friend", DeleteFriend);
        im.Ops.Read("get_friend_application_list_as_recipient", ApplicationsAsRecipient);
        im.Ops.Read("get_friend_application_list_as_applicant", ApplicationsAsApplicant);
        im.Ops.Write("accept_friend_application", AcceptApplication);
        im.Ops.Write("refuse_friend_application", RefuseApplication);
        im.Ops.Write("add_black", AddBlack);
        im.Ops.Read("get_black_list", BlackList);
        im.Ops.Write("remove_black", RemoveBlack);
    }

    // ---- friends ----

    private JsonNode SpecifiedFriends(ImSession s, ImArgs a)
        => FullInfos(s.UserId, a.StrList("userIDList").Where(id => FriendRecord(s.UserId, id) != null));

    /// <summary>
    /// Friends come oldest first, in the order FriendIds gives, and FullInfos keeps that order.
    /// </summary>
    private JsonNode FriendList(ImSession s, ImArgs a) => FullInfos(s.UserId, FriendIds(s.UserId));

    private JsonNode FriendListPage(ImSession s, ImArgs a)
    {
        // Paging works on the sorted id list, so records are built for the requested page alone.
        // With 5 friends, offset 3 and count 10 give the last two; an offset past the end gives an
        // empty array.
        int offset = a.Int("offset"), count = a.Int("count");
        if (offset < 0 || count < 0) throw ImException.Args("offset and count must not be negative");
        return FullInfos(s.UserId, FriendIds(s.UserId).Skip(offset).Take(count));
    }

    /// <summary>
    /// Looks at the caller's own side of the friendship: 1 when the caller has a friends row for
    /// the id, otherwise 0. Unknown ids also give 0 instead of an error, and repeated ids are
    /// answered repeatedly.
    /// </summary>
    private JsonNode CheckFriends(ImSession s, ImArgs a) => new JsonArray(a.StrList("userIDList").Select(id => (JsonNode)new JsonObject
    {
        ["userID"] = id,
        ["result"] = FriendRecord(s.UserId, id) != null ? 1 : 0,
    }).ToArray());

    private JsonNode? SetRemark(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("userIDRemark") ?? throw ImException.Args("userIDRemark is required"));
        var to = p.Required("toUserID");
        // The update doubles as the friendship check: zero changed rows means there is no such
        // friend. A missing remark is stored as an empty string, which clears it.
        if (Db.Exec("UPDATE friends SET remark=$r WHERE owner_id=$o AND friend_id=$f", ("$r", p.Str("remark") ?? ""), ("$o", s.UserId), ("$f", to)) == 0)
            throw ImException.NotFound("not a friend");
        PushFriendChanged(s.UserId, to);
        return null;
    }

    /// <summary>
    /// Removes the caller's row and leaves the other user's row in place, so the friendship can
    /// remain on one side. Just the caller is told.
    /// </summary>
    private JsonNode? DeleteFriend(ImSession s, ImArgs a)
    {
        var id = a.Required("friendUserID");
        // The record has to be read before the delete, because the push afterwards still needs its
        // contents.
        var rec = FriendRecord(s.UserId, id) ?? throw ImException.NotFound("not a friend");
        Db.Exec("DELETE FROM friends WHERE owner_id=$o AND friend_id=$f", ("$o", s.UserId), ("$f", id));
        _im.Push(s.UserId, EvFriendDeleted, rec);
        return null;
    }

    /// <summary>
    /// The id as second sort key keeps the order stable when two friendships share a create_time,
    /// which FriendListPage depends on between calls.
    /// </summary>
    private List<string> FriendIds(string owner)
        => Db.Query("SELECT friend_id FROM friends WHERE owner_id=$o ORDER BY create_time, friend_id", r => r.GetString(0), ("$o", owner));

    /// <summary>
    /// Puts the public profile, the friend record and the blacklist record of each id side by side.
    /// friendInfo and blackInfo are null where the owner has no such row; repeated ids give one
    /// entry.
    /// </summary>
    private JsonArray FullInfos(string owner, IEnumerable<string> ids) => new(ids.Distinct().Select(id => (JsonNode)new JsonObject
    {
        ["publicInfo"] = _im.Users.PublicInfo(id),
        ["friendInfo"] = FriendRecord(owner, id),
        ["blackInfo"] = BlackRecord(owner, id),
    }).ToArray());

    private JsonNode SearchFriends(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("searchParam") ?? throw ImException.Args("searchParam is required"));
        // Empty keywords are dropped because every string contains the empty string, so one of
        // them would match all friends.
        var keywords = p.StrList("keywordList").Where(k => k.Length > 0).ToList();
        bool byId = p.Bool("isSearchUserID"), byNick = p.Bool("isSearchNickname"), byRemark = p.Bool("isSearchRemark");
        var list = new JsonArray();
        foreach (var id in FriendIds(s.UserId))
        {
            var f = FriendRecord(s.UserId, id)!;
            bool Hit(string field) => keywords.Any(k => f[field]!.GetValue<string>().Contains(k, StringComparison.OrdinalIgnoreCase));
            // Without keywords all friends are returned. With keywords, one hit in one enabled
            // field is enough; if none of the three flags is set, nothing matches.
            if (keywords.Count > 0 && !((byId && Hit("userID")) || (byNick && Hit("nickname")) || (byRemark && Hit("remark")))) continue;
            f["relationship"] = 1;
            list.Add(f);
        }
        return list;
    }

    // ---- applications ----

    private JsonNode ApplicationsAsRecipient(ImSession s, ImArgs a) => Requests("to_id", s.UserId);

    /// <summary>
    /// Requests the caller has sent, whatever their state, newest first.
    /// </summary>
    private JsonNode ApplicationsAsApplicant(ImSession s, ImArgs a) => Requests("from_id", s.UserId);

    private JsonNode? AcceptApplication(ImSession s, ImArgs a) => Handle(s, a, Agreed);

    private JsonNode? RefuseApplication(ImSession s, ImArgs a) => Handle(s, a, Refused);

    /// <summary>
    /// Records an application from the caller and tells both sides. No friends row is written yet;
    /// that happens in Handle when the recipient agrees.
    /// </summary>
    private JsonNode? AddFriend(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("userIDReqMsg") ?? throw ImException.Args("userIDReqMsg is required"));
        var from = p.Str("fromUserID");
        // fromUserID may be left out, but if given it must be the caller, so nobody can apply in
        // another user's name.
        if (!string.IsNullOrEmpty(from) && from != s.UserId) throw ImException.Denied("applications are sent only as the logged-in user");
        var to = p.Required("toUserID");
        _im.Users.RequireExists(to);
        if (to == s.UserId) throw ImException.Args("cannot befriend oneself");
        // Looks at the caller's row alone. A user who deleted a friend can therefore apply again,
        // even while that friend still has a row for the caller.
        if (FriendRecord(s.UserId, to) != null) throw new ImException(ImErrors.Duplicate, "already friends");
        // The argument order matters: this asks whether the recipient has blocked the caller, not
        // the reverse.
        if (IsBlocked(to, s.UserId)) throw ImException.Denied("the user does not accept applications from this user");
        // A pair has one row, so applying again overwrites the old application, sets it back to
        // pending and clears the earlier answer. The stamp is at least one above the newest stored
        // one: with 1000 as the newest and the clock at 990 it becomes 1001, with the clock at
        // 2000 it becomes 2000. This gives the lists sorted by create_time a definite order.
        Db.Exec("""
            INSERT INTO friend_requests(from_id, to_id, handle_result, req_msg, create_time, ex)
            VALUES($f, $t, 0, $m, MAX($c, COALESCE((SELECT MAX(create_time) FROM friend_requests), 0) + 1), $e)
            ON CONFLICT(from_id, to_id) DO UPDATE SET handle_result=0, req_msg=excluded.req_msg, create_time=excluded.create_time,
                ex=excluded.ex, handler_id='', handle_msg='', handle_time=0
            """, ("$f", s.UserId), ("$t", to), ("$m", p.Str("reqMsg") ?? ""), ("$c", _im.Clock()), ("$e", p.Str("ex") ?? ""));
        var req = Request(s.UserId, to)!;
        // A JsonNode can have one parent at most, so the first push gets a copy and the second
        // takes the original.
        _im.Push(s.UserId, EvApplicationAdded, req.DeepClone());
        _im.Push(to, EvApplicationAdded, req);
        return null;
    }

    /// <summary>
    /// Shared by accept and refuse; result is Agreed or Refused. The caller is the recipient of the
    /// application, and toUserID names the applicant who gets the answer.
    /// </summary>
    private JsonNode? Handle(ImSession s, ImArgs a, int result)
    {
        var p = new ImArgs(a.Obj("userIDHandleMsg") ?? throw ImException.Args("userIDHandleMsg is required"));
        var applicant = p.Required("toUserID");
        // An answered application is no longer pending, so a second accept or refuse ends here
        // with not found.
        if (Request(applicant, s.UserId) is not { } req || req["handleResult"]!.GetValue<int>() != Pending)
            throw ImException.NotFound("no pending application from this user");
        // One time serves as the handling time and as the create_time of both new friends rows.
        var now = ImService.NowMs;
        Db.Exec("UPDATE friend_requests SET handle_result=$r, handler_id=$h, handle_msg=$m, handle_time=$t WHERE from_id=$f AND to_id=$o",
            ("$r", result), ("$h", s.UserId), ("$m", p.Str("handleMsg") ?? ""), ("$t", now), ("$f", applicant), ("$o", s.UserId));
        // Read again so that the pushed record carries the new result, message and handling time.
        req = Request(applicant, s.UserId)!;
        var ev = result == Agreed ? EvApplicationAccepted : EvApplicationRejected;
        _im.Push(applicant, ev, req.DeepClone());
        _im.Push(s.UserId, ev, req);
        if (result == Agreed)
        {
            // Writes both directions. IGNORE keeps a row that one side may still have after the
            // other deleted the friendship, with its remark and create_time; the push goes out to
            // both users in either case.
            foreach (var (owner, friend) in new[] { (s.UserId, applicant), (applicant, s.UserId) })
            {
                Db.Exec("INSERT OR IGNORE INTO friends(owner_id, friend_id, create_time, operator_id) VALUES($o, $f, $t, $op)",
                    ("$o", owner), ("$f", friend), ("$t", now), ("$op", s.UserId));
                _im.Push(owner, EvFriendAdded, FriendRecord(owner, friend));
            }
        }
        return null;
    }

    // ---- blacklist ----

    private JsonNode? AddBlack(ImSession s, ImArgs a)
    {
        var id = a.Required("blackUserID");
        _im.Users.RequireExists(id);
        if (id == s.UserId) throw ImException.Args("cannot block oneself");
        // IsBlocked may hold an earlier answer for this pair, which this change makes outdated.
        _blocked.Drop((s.UserId, id));
        // Blocking the same user again replaces the row, so its time and ex are those of the
        // latest call.
        Db.Exec("INSERT OR REPLACE INTO blacks(owner_id, block_id, create_time, ex) VALUES($o, $b, $t, $e)",
            ("$o", s.UserId), ("$b", id), ("$t", ImService.NowMs), ("$e", a.Str("ex") ?? ""));
        _im.Push(s.UserId, EvBlackAdded, BlackRecord(s.UserId, id));
        return null;
    }

    private JsonNode BlackList(ImSession s, ImArgs a) => new JsonArray(Db.Query("SELECT block_id FROM blacks WHERE owner_id=$o ORDER BY create_time, block_id",
        r => r.GetString(0), ("$o", s.UserId)).Select(id => (JsonNode?)BlackRecord(s.UserId, id)).ToArray());

    private JsonNode? RemoveBlack(ImSession s, ImArgs a)
    {
        var id = a.Required("removeUserID");
        // Read before the delete, both to reject an id that is not listed and to have a record for
        // the push.
        var rec = BlackRecord(s.UserId, id) ?? throw ImException.NotFound("not on the blacklist");
        _blocked.Drop((s.UserId, id));
        Db.Exec("DELETE FROM blacks WHERE owner_id=$o AND block_id=$b", ("$o", s.UserId), ("$b", id));
        _im.Push(s.UserId, EvBlackDeleted, rec);
        return null;
    }

    // ---- records ----

    private JsonObject? Request(string from, string to) => Db.One("""
        SELECT r.*, fu.nickname AS from_nick, fu.face_url AS from_face, tu.nickname AS to_nick, tu.face_url AS to_face
        FROM friend_requests r JOIN users fu ON fu.user_id=r.from_id JOIN users tu ON tu.user_id=r.to_id
        WHERE r.from_id=$f AND r.to_id=$t
        """, ReadRequest, ("$f", from), ("$t", to));

    /// <summary>
    /// Fetches the id pairs first and then builds a full record per pair through Request, which
    /// joins in the names and faces of both users.
    /// </summary>
    private JsonArray Requests(string column, string userId)
    {
        // column is "from_id" or "to_id", fixed by the caller.
        var pairs = Db.Query($"SELECT from_id, to_id FROM friend_requests WHERE {column}=$u ORDER BY create_time DESC",
            r => (r.GetString(0), r.GetString(1)), ("$u", userId));
        return new JsonArray(pairs.Select(p => (JsonNode?)Request(p.Item1, p.Item2)).ToArray());
    }

    private static JsonObject ReadRequest(Microsoft.Data.Sqlite.SqliteDataReader r) => new()
    {
        ["fromUserID"] = r.Str("from_id"),
        ["fromNickname"] = r.Str("from_nick"),
        ["fromFaceURL"] = r.Str("from_face"),
        ["toUserID"] = r.Str("to_id"),
        ["toNickname"] = r.Str("to_nick"),
        ["toFaceURL"] = r.Str("to_face"),
        ["handleResult"] = r.I("handle_result"),
        ["reqMsg"] = r.Str("req_msg"),
        ["createTime"] = r.L("create_time"),
        ["handlerUserID"] = r.Str("handler_id"),
        ["handleMsg"] = r.Str("handle_msg"),
        ["handleTime"] = r.L("handle_time"),
        ["ex"] = r.Str("ex"),
        ["attachedInfo"] = "",
    };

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

    /// <summary>
    /// Does nothing when the owner is offline or does not have this friend. The online check comes
    /// first and saves the query.
    /// </summary>
    public void PushFriendChanged(string owner, string friendId)
    {
        if (_im.IsOnline(owner) && FriendRecord(owner, friendId) is { } rec) _im.Push(owner, EvFriendInfoChanged, rec);
    }

    /// <summary>True when <paramref name="owner"/> has put <paramref name="other"/> on the blacklist.</summary>
    public bool IsBlocked(string owner, string other)
        => _blocked.Get((owner, other), k => Db.Long("SELECT COUNT(*) FROM blacks WHERE owner_id=$o AND block_id=$b", ("$o", k.Item1), ("$b", k.Item2)) > 0);

    /// <summary>
    /// Answers of IsBlocked, keyed by the blocking user and then the blocked one. Any new code that
    /// writes to blacks must drop the pair here, as AddBlack and RemoveBlack do.
    /// </summary>
    private readonly WriterMemo<(string Owner, string Other), bool> _blocked;
}
