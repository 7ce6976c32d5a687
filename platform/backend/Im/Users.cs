/*
 * Keeps the rows of the users table and answers the client operations on them: looking up
 * profiles, changing the own one, and following who is online. The constructor registers the
 * handlers with the service's operation table; the public methods serve other backend code that
 * needs names, receive options, token limits or existence checks. Two memories spare statements: a
 * set of ids seen to exist, and a memo of user cards that must be dropped whenever a column it
 * holds is updated. Online status is not stored but read from the live session, while the
 * subscriptions that decide who hears of it are rows in the store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>User profiles, the own profile, the global receive option and online status with subscriptions.</summary>
internal sealed class Users
{
    private readonly ImService _im;
    private ImStore Db => _im.Store;

    /// <summary>
    /// Values of the "status" field that clients receive from Status.
    /// </summary>
    public const int Offline = 0, Online = 1;
    /// <summary>
    /// Event numbers passed to Push: the first goes to a user about the own profile, the second to
    /// subscribers of a user's status.
    /// </summary>
    private const int EvSelfInfoUpdated = 46, EvUserStatusChanged = 47;

    public Users(ImService im)
    {
        // Must be set before the memo is built, since Db reads the store through _im.
        _im = im;
        _cards = new WriterMemo<string, UserCard?>(Db);
        im.Ops.Read("get_users_info", UsersInfo);
        im.Ops.Read("get_users_info_with_cache", UsersInfoWithCache);
        im.Ops.Read("get_users_info_from_srv", UsersInfoFromServer);
        im.Ops.Read("get_self_user_info", SelfInfo);
        im.Ops.Write("set_self_info", SetSelfInfo);
        im.Ops.Write("set_global_recv_message_opt", SetGlobalRecvOpt);
        im.Ops.Write("update_msg_sender_info", UpdateSenderInfo);
        im.Ops.Write("subscribe_users_status", Subscribe);
        im.Ops.Write("unsubscribe_users_status", Unsubscribe);
        im.Ops.Read("get_subscribe_users_status", SubscribedStatuses);
        im.Ops.Read("get_user_status", UserStatuses);
    }

    private JsonNode UsersInfo(ImSession s, ImArgs a) => FullInfos(s.UserId, a.StrList("userIDs"), null);

    /// <summary>
    /// The keys are spelled userIds and groupId here, unlike userIDs in the other operations.
    /// Without a groupId the records carry no groupMemberInfo.
    /// </summary>
    private JsonNode UsersInfoWithCache(ImSession s, ImArgs a) => FullInfos(s.UserId, a.StrList("userIds"), a.Str("groupId"));

    /// <summary>
    /// Gives Profile records, not the nested ones of FullInfos. OfType drops the nulls of unknown
    /// users; an id named twice is answered twice.
    /// </summary>
    private JsonNode UsersInfoFromServer(ImSession s, ImArgs a) => new JsonArray(a.StrList("userIDs").Select(Profile).OfType<JsonNode>().ToArray());

    private JsonNode? SelfInfo(ImSession s, ImArgs a) => Profile(s.UserId);

    private JsonNode? SetGlobalRecvOpt(ImSession s, ImArgs a)
    {
        Write(s.UserId, "UPDATE users SET global_recv_msg_opt=$o WHERE user_id=$u", ("$o", a.Int("opt")), ("$u", s.UserId));
        // Pushed after the update, because Profile reads the row again and has to show the new
        // option.
        _im.Push(s.UserId, EvSelfInfoUpdated, Profile(s.UserId));
        return null;
    }

    private JsonNode? UpdateSenderInfo(ImSession s, ImArgs a)
    {
        // Both columns are set together, so an argument left out stores null for that column, and
        // SenderInfo then falls back to the profile's own nickname or picture.
        Write(s.UserId, "UPDATE users SET sender_nickname=$n, sender_face_url=$f WHERE user_id=$u",
            ("$n", a.Str("nickname")), ("$f", a.Str("faceURL")), ("$u", s.UserId));
        return null;
    }

    private JsonNode Subscribe(ImSession s, ImArgs a)
    {
        // Unknown ids are left out without an error. The answer covers the ids of this call, not
        // the earlier subscriptions.
        var ids = a.StrList("userIDs").Where(Exists).Distinct().ToList();
        foreach (var id in ids)
            Db.Exec("INSERT OR IGNORE INTO subscriptions(user_id, target_id) VALUES($u,$t)", ("$u", s.UserId), ("$t", id));
        return Statuses(ids);
    }

    private JsonNode? Unsubscribe(ImSession s, ImArgs a)
    {
        // Ids are not checked for existence: one that was never subscribed to just matches no row.
        foreach (var id in a.StrList("userIDs"))
            Db.Exec("DELETE FROM subscriptions WHERE user_id=$u AND target_id=$t", ("$u", s.UserId), ("$t", id));
        return null;
    }

    private JsonNode SubscribedStatuses(ImSession s, ImArgs a) => Statuses(Db.Query(
        "SELECT target_id FROM subscriptions WHERE user_id=$u ORDER BY target_id", r => r.GetString(0), ("$u", s.UserId)));

    /// <summary>
    /// Needs no subscription. Unknown ids are dropped, and a repeated id is answered as often as it
    /// is named.
    /// </summary>
    private JsonNode UserStatuses(ImSession s, ImArgs a) => Statuses(a.StrList("userIDs").Where(Exists).ToList());

    /// <summary>Adds the users of the seed file that the store does not know yet; writes a default file when there is none.</summary>
    public void Seed(string path)
    {
        if (!File.Exists(path))
        {
            var defaults = new JsonArray();
            foreach (var id in DefaultUsers) defaults.Add(new JsonObject { ["userID"] = id, ["nickname"] = id, ["faceURL"] = "" });
            File.WriteAllText(path, defaults.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        JsonArray list;
        // Text that is not valid JSON stops with InvalidDataException, while valid JSON of another
        // kind, such as an object or null, counts as an empty list and adds nobody.
        try { list = JsonNode.Parse(File.ReadAllText(path)) as JsonArray ?? []; }
        catch (JsonException e) { throw new InvalidDataException($"IM users file {path} is not a JSON list: {e.Message}"); }
        var now = ImService.NowMs;
        // Loaded once and extended with each user added, so later entries of the file are checked
        // against earlier ones too. Of two entries with the same id the first wins.
        var known = Db.Query("SELECT user_id FROM users", r => r.GetString(0)).ToHashSet(StringComparer.Ordinal);
        foreach (var item in list.OfType<JsonObject>())
        {
            var a = new ImArgs(item);
            var id = a.Str("userID");
            if (string.IsNullOrEmpty(id) || known.Contains(id)) continue;
            // An entry that clashes is logged and skipped, and the rest of the file is still read;
            // so the order of entries decides which of two clashing users gets in.
            if (MakesAmbiguousIds(id, known) is { } clash)
            {
                ImLog.UserClash(_im.Log, id, clash);
                continue;
            }
            known.Add(id);
            Db.Exec("INSERT OR IGNORE INTO users(user_id, nickname, face_url, ex, create_time) VALUES($u,$n,$f,$e,$t)",
                ("$u", id), ("$n", a.Str("nickname") ?? id), ("$f", a.Str("faceURL") ?? ""), ("$e", a.Str("ex") ?? ""), ("$t", now));
        }
    }

    /// <summary>
    /// A user whose chat id with someone would split into two pairs of users: the other user of that
    /// id, or null. Only ids holding "_" can split twice, so only those are walked.
    /// </summary>
    private static string? MakesAmbiguousIds(string id, HashSet<string> known)
    {
        // The candidate counts as known although it has no row yet, so that splits of the chat id
        // that name the candidate are found as well.
        bool Known(string u) => u == id || known.Contains(u);
        // An id holding "_" is paired with all known users, any other id only with those that hold
        // one; Append adds the chat with oneself. For example, if ids are joined by "_", a_b with
        // c and a with b_c both read a_b_c, so once three of these users are known the fourth is
        // refused.
        var others = (id.Contains('_') ? known : known.Where(u => u.Contains('_'))).Append(id);
        foreach (var other in others)
            if (Conversations.Pair(Conversations.SingleId(id, other), Known) == null) return other;
        return null;
    }

    /// <summary>
    /// Used only when Seed finds no users file; each id serves as its nickname too.
    /// </summary>
    private static readonly string[] DefaultUsers =
        ["user1", "user2", "user3", "user4", "user5", "user6", "user7", "user8", "alice", "bob", "carol", "dave"];

    // Users are only ever added (at start, from the users file), never removed: one seen stays known,
    // so the checks of every send and every single-chat id need no statement for it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _known = new();

    /// <summary>
    /// Only a positive answer is remembered. An unknown id is asked of the store each time, so a
    /// user added later is found.
    /// </summary>
    public bool Exists(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return false;
        if (_known.ContainsKey(userId)) return true;
        if (Db.Long("SELECT COUNT(*) FROM users WHERE user_id=$u", ("$u", userId)) == 0) return false;
        // The dictionary serves as a set; the byte means nothing.
        _known.TryAdd(userId, 0);
        return true;
    }

    public void RequireExists(string? userId)
    {
        if (!Exists(userId)) throw ImException.NotFound($"user {userId} not found");
    }

    public long TokenNotBefore(string userId) => Db.Long("SELECT token_not_before FROM users WHERE user_id=$u", ("$u", userId));

    /// <summary>
    /// Goes to Db directly rather than through Write, because the token limit is not part of
    /// UserCard and TokenNotBefore reads it from the row each time.
    /// </summary>
    public void ExpireTokens(string userId, long ticks)
        => Db.Exec("UPDATE users SET token_not_before=$t WHERE user_id=$u", ("$t", ticks), ("$u", userId));

    public int GlobalRecvOpt(string userId) => (int)Db.Long("SELECT global_recv_msg_opt FROM users WHERE user_id=$u", ("$u", userId));

    /// <summary>The users among <paramref name="userIds"/> who take no messages at all (one statement).</summary>
    public HashSet<string> NotReceiving(IReadOnlyList<string> userIds)
    {
        var found = new HashSet<string>();
        var cards = new List<UserCard?>(userIds.Count);
        foreach (var u in userIds)
        {
            // The memo answers only if it holds a card for every id. The first miss ends the walk,
            // and the whole list is then asked of the store.
            if (!_cards.TryGet(u, out var card)) break;
            cards.Add(card);
        }
        // Also true for an empty list, which returns an empty set without a statement.
        if (cards.Count == userIds.Count)
        {
            // Only option 1 means no messages. A null card, an unknown user, is not reported, just
            // as the query below returns no row for it.
            for (int i = 0; i < cards.Count; i++) if (cards[i]?.GlobalRecvOpt == 1) found.Add(userIds[i]);
            return found;
        }
        // Limits the parameters of one statement: 450 ids make three, of 200, 200 and 50.
        foreach (var part in userIds.Chunk(200))
        {
            // Only generated names such as $u0,$u1,$u2 enter the SQL text; the ids themselves are
            // bound as values.
            var names = Enumerable.Range(0, part.Length).Select(i => "$u" + i).ToArray();
            found.UnionWith(Db.Query($"SELECT user_id FROM users WHERE global_recv_msg_opt=1 AND user_id IN ({string.Join(",", names)})",
                r => r.GetString(0), names.Select((n, i) => (n, (object?)part[i])).ToArray()));
        }
        return found;
    }

    /// <summary>The nickname and face URL a message of this user carries.</summary>
    public (string Nickname, string FaceUrl) SenderInfo(string userId)
        => Card(userId) is { } c ? (c.SenderNickname ?? c.Nickname, c.SenderFaceUrl ?? c.FaceUrl) : ("", "");

    /// <summary>
    /// The profile's own values, without the sender override that SenderInfo prefers. An unknown
    /// user gives two empty texts.
    /// </summary>
    public (string Nickname, string FaceUrl) NameAndFace(string userId)
        => Card(userId) is { } c ? (c.Nickname, c.FaceUrl) : ("", "");

    /// <summary>What every send reads of a user: its names and pictures and whether it takes messages.</summary>
    private sealed record UserCard(string Nickname, string FaceUrl, string? SenderNickname, string? SenderFaceUrl, int GlobalRecvOpt);

    /// <summary>
    /// Cards by user id, null for a user without a row. Any new update of a column held in UserCard
    /// has to go through Write, or readers may see old values.
    /// </summary>
    private readonly WriterMemo<string, UserCard?> _cards;

    private UserCard? Card(string userId) => _cards.Get(userId, id => Db.Query(
        "SELECT nickname, face_url, sender_nickname, sender_face_url, global_recv_msg_opt FROM users WHERE user_id=$u",
        r => new UserCard(r.Str("nickname"), r.Str("face_url"), r.StrOrNull("sender_nickname"), r.StrOrNull("sender_face_url"), r.I("global_recv_msg_opt")),
        ("$u", id)).FirstOrDefault());

    private void Write(string userId, string sql, params (string Name, object? Value)[] args)
    {
        // Without this, SenderInfo, NameAndFace and NotReceiving could go on using the card read
        // before the update.
        _cards.Drop(userId);
        Db.Exec(sql, args);
    }

    /// <summary>A <c>LocalUser</c> record, or null for an unknown user.</summary>
    public JsonObject? Profile(string userId) => Db.One("SELECT * FROM users WHERE user_id=$u", r => new JsonObject
    {
        ["userID"] = r.Str("user_id"),
        ["nickname"] = r.Str("nickname"),
        ["faceURL"] = r.Str("face_url"),
        ["createTime"] = r.L("create_time"),
        ["appMangerLevel"] = r.I("app_manager_level"),
        ["ex"] = r.Str("ex"),
        ["attachedInfo"] = r.Str("attached_info"),
        ["globalRecvMsgOpt"] = r.I("global_recv_msg_opt"),
    }, ("$u", userId));

    /// <summary>
    /// The part of a profile shown to other users through FullInfos: it leaves out the receive
    /// option, the manager level and attachedInfo that Profile includes.
    /// </summary>
    public JsonObject? PublicInfo(string userId) => Db.One("SELECT * FROM users WHERE user_id=$u", r => new JsonObject
    {
        ["userID"] = r.Str("user_id"),
        ["nickname"] = r.Str("nickname"),
        ["faceURL"] = r.Str("face_url"),
        ["ex"] = r.Str("ex"),
        ["createTime"] = r.L("create_time"),
    }, ("$u", userId));

    /// <summary><c>FullUserInfo</c> records (or <c>FullUserInfoWithCache</c> when a group is named) of the known users among <paramref name="ids"/>.</summary>
    private JsonArray FullInfos(string viewer, List<string> ids, string? groupId)
    {
        var list = new JsonArray();
        // Repeated ids give one record, and unknown ones none, so the answer can be shorter than
        // the request.
        foreach (var id in ids.Distinct())
        {
            var pub = PublicInfo(id);
            if (pub == null) continue;
            var item = new JsonObject
            {
                ["publicInfo"] = pub,
                ["friendInfo"] = _im.Friends.FriendRecord(viewer, id),
                ["blackInfo"] = _im.Friends.BlackRecord(viewer, id),
            };
            // The key is present whenever a group is named; the viewer is passed along because
            // visibility depends on who asks.
            if (groupId != null) item["groupMemberInfo"] = _im.Groups.MemberRecordIfVisible(viewer, groupId, id);
            list.Add(item);
        }
        return list;
    }

    private JsonNode? SetSelfInfo(ImSession s, ImArgs a)
    {
        var info = new ImArgs(a.Obj("userInfo") ?? throw ImException.Args("userInfo is required"));
        var uid = info.Str("userID");
        // Checked before the first update, so a refused call changes nothing. A missing or empty
        // userID means the caller's own profile.
        if (!string.IsNullOrEmpty(uid) && uid != s.UserId) throw ImException.Denied("only the own profile can be changed");
        // Empty texts leave a field as it is, as a partial update.
        if (!string.IsNullOrEmpty(info.Str("nickname")))
            Write(s.UserId, "UPDATE users SET nickname=$v WHERE user_id=$u", ("$v", info.Str("nickname")), ("$u", s.UserId));
        // Unlike the nickname, an empty text is written here and clears the picture; only a
        // missing value leaves it alone. The same goes for ex below.
        if (info["faceURL"] is not null)
            Write(s.UserId, "UPDATE users SET face_url=$v WHERE user_id=$u", ("$v", info.Str("faceURL") ?? ""), ("$u", s.UserId));
        if (info["ex"] is not null)
            Write(s.UserId, "UPDATE users SET ex=$v WHERE user_id=$u", ("$v", info.Str("ex") ?? ""), ("$u", s.UserId));
        if (info["globalRecvMsgOpt"] is not null)
            Write(s.UserId, "UPDATE users SET global_recv_msg_opt=$v WHERE user_id=$u", ("$v", info.Int("globalRecvMsgOpt")), ("$u", s.UserId));
        // Sent once after all the updates, so the pushed profile holds every changed field.
        // Friends are told next, since they show this user's name and picture.
        _im.Push(s.UserId, EvSelfInfoUpdated, Profile(s.UserId));
        foreach (var friend in _im.Friends.FriendsOf(s.UserId))
            _im.Friends.PushFriendChanged(friend, s.UserId);
        return null;
    }

    public JsonObject Status(string userId)
    {
        // A user without a session is Offline with an empty platform list. The id is not checked
        // here: an unknown one would also read as Offline, which is why request handlers filter by
        // Exists first.
        var session = _im.SessionOf(userId);
        return new JsonObject
        {
            ["userID"] = userId,
            ["status"] = session == null ? Offline : Online,
            ["platformIDs"] = session == null ? new JsonArray() : new JsonArray(session.PlatformId),
        };
    }

    private JsonArray Statuses(List<string> ids) => new(ids.Select(id => (JsonNode)Status(id)).ToArray());

    /// <summary>Tells the subscribers of <paramref name="userId"/> its current status. Caller holds the gate.</summary>
    public void StatusChanged(string userId)
    {
        var status = Status(userId);
        // Each subscriber gets a clone, because a JsonNode can have only one parent and so cannot
        // be placed in several frames.
        foreach (var sub in Db.Query("SELECT user_id FROM subscriptions WHERE target_id=$t", r => r.GetString(0), ("$t", userId)))
            _im.Push(sub, EvUserStatusChanged, status.DeepClone());
    }
}
