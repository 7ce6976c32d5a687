using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// Conversations and their per-user state. Ids are shared with the core: "si_&lt;a&gt;_&lt;b&gt;" with
/// the two user ids in ordinal order for a single chat, "sg_&lt;groupID&gt;" for a group.
/// </summary>
internal sealed class Conversations
{
    public const int Single = 1, Group = 3;
    public const string AtAllTag = "AtAllTag";
    private const int EvNewConversation = 9, EvConversationChanged = 10, EvTotalUnreadChanged = 11;

    private readonly ImService _im;
    private ImStore Db => _im.Store;

    public Conversations(ImService im)
    {
        _im = im;
        _rows = new WriterMemo<(string, string), bool>(Db);
        if (Db.OrderingAdded) Db.InTransaction(() => { foreach (var (o, c) in AllRows()) Reorder(o, c); return 0; });
        im.Ops.Read("get_all_conversation_list", AllConversations);
        im.Ops.Read("get_conversation_list_split", ConversationListSplit);
        im.Ops.Write("get_one_conversation", OneConversation);
        im.Ops.Read("get_multiple_conversation", MultipleConversations);
        im.Ops.Write("set_conversation_msg_destruct_time", SetMsgDestructTime);
        im.Ops.Write("set_conversation_is_msg_destruct", SetIsMsgDestruct);
        im.Ops.Write("hide_conversation", Hide);
        im.Ops.Read("get_conversation_recv_message_opt", RecvMessageOpts);
        im.Ops.Write("set_conversation_draft", SetDraft);
        im.Ops.Write("reset_conversation_group_at_type", ResetGroupAtType);
        im.Ops.Write("pin_conversation", Pin);
        im.Ops.Write("set_conversation_private_chat", SetPrivateChat);
        im.Ops.Write("set_conversation_burn_duration", SetBurnDuration);
        im.Ops.Write("set_conversation_recv_message_opt", SetRecvMessageOpt);
        im.Ops.Read("get_total_unread_msg_count", TotalUnreadCount);
        im.Ops.Read("get_at_all_tag", AtAllTagOf);
        im.Ops.Read("get_conversation_id_by_session_type", IdBySessionType);
    }

    // ---- requests ----

    /// <summary>
    /// The whole list, read in one snapshot. What does not fit one frame goes out in parts, each a frame of its
    /// own marked "more" but the last, so every conversation comes with its latest message.
    /// </summary>
    private JsonNode AllConversations(ImSession s, ImArgs a)
    {
        var records = List(s.UserId, 0, int.MaxValue).Select(c => c.ToJsonString()).ToList();
        var total = records.Sum(r => (long)r.Length + 1);
        if (total > MaxListBytes)
            throw new ImException(ImErrors.TooBig, $"the list is {total} bytes, over the {MaxListBytes} bytes one answer may take; ask page by page");
        var parts = new List<JsonArray> { new() };
        long size = 0;
        foreach (var r in records)
        {
            if (parts[^1].Count > 0 && size + r.Length + 1 > PartBudget)
            {
                parts.Add(new JsonArray());
                size = 0;
            }
            parts[^1].Add(RawJson.Node(r));
            size += r.Length + 1;
        }
        if (parts.Count == 1) return parts[0];
        SendParts(s, a.RequestSeq, parts, 0);
        return ImService.AnsweredByOp;
    }

    // A record always fits (a latest message fits every frame that carries it); the rest of a frame is small.
    private const long PartBudget = ImSession.MaxFrameBytes - 64 * 1024;
    /// <summary>The most a whole list may take, in all its parts (the core takes as much).</summary>
    public const long MaxListBytes = 16L * ImSession.MaxFrameBytes;

    /// <summary>
    /// Queues one part, and the next once it went out, so what waits for the client stays one part however long
    /// the list; the session goes on reading meanwhile. A session that ends takes no more parts.
    /// </summary>
    private static void SendParts(ImSession s, JsonNode? seq, List<JsonArray> parts, int next)
    {
        var last = next == parts.Count - 1;
        var frame = new JsonObject { ["type"] = "resp", ["seq"] = seq?.DeepClone(), ["ok"] = true, ["data"] = parts[next] };
        if (!last) frame["more"] = true;
        s.Send(frame, afterSent: last ? null : () => SendParts(s, seq, parts, next + 1));
    }

    private JsonNode ConversationListSplit(ImSession s, ImArgs a)
    {
        int offset = a.Int("offset"), count = a.Int("count");
        if (offset < 0 || count < 0) throw ImException.Args("offset and count must not be negative");
        var page = List(s.UserId, offset, count);
        FitOneFrame(page);
        return new JsonArray(page.Select(c => (JsonNode)c).ToArray());
    }

    private JsonNode? OneConversation(ImSession s, ImArgs a)
    {
        var id = IdFor(s.UserId, a.Int("sessionType"), a.Required("sourceID"));
        Ensure(s.UserId, id);
        return Build(s.UserId, id);
    }

    private JsonNode MultipleConversations(ImSession s, ImArgs a)
    {
        var list = new JsonArray();
        foreach (var id in a.StrList("conversationIdList").Distinct())
        {
            RequireAccess(s.UserId, id);
            if (HasRow(s.UserId, id)) list.Add(Build(s.UserId, id));
        }
        return list;
    }

    private JsonNode? SetMsgDestructTime(ImSession s, ImArgs a) => Set(s, a, "msg_destruct_time", a.Long("msgDestructTime"));
    private JsonNode? SetIsMsgDestruct(ImSession s, ImArgs a) => Set(s, a, "is_msg_destruct", a.Bool("isMsgDestruct"));
    private JsonNode? Hide(ImSession s, ImArgs a) => Set(s, a, "hidden", true);

    private JsonNode RecvMessageOpts(ImSession s, ImArgs a)
    {
        var list = new JsonArray();
        foreach (var id in a.StrList("conversationIDList").Distinct())
        {
            RequireAccess(s.UserId, id);
            var opt = Db.Long("SELECT recv_msg_opt FROM conversations WHERE owner_id=$o AND conversation_id=$c", ("$o", s.UserId), ("$c", id));
            list.Add(new JsonObject { ["conversationID"] = id, ["result"] = opt });
        }
        return list;
    }

    private JsonNode? SetDraft(ImSession s, ImArgs a)
    {
        var text = a.Str("draftText") ?? "";
        var id = a.Required("conversationID");
        Ensure(s.UserId, id);
        Db.Exec("UPDATE conversations SET draft_text=$t, draft_text_time=$tt WHERE owner_id=$o AND conversation_id=$c",
            ("$t", text), ("$tt", text.Length == 0 ? 0 : ImService.NowMs), ("$o", s.UserId), ("$c", id));
        Changed(s.UserId, id);
        return null;
    }

    private JsonNode? ResetGroupAtType(ImSession s, ImArgs a) => Set(s, a, "group_at_type", 0);
    private JsonNode? Pin(ImSession s, ImArgs a) => Set(s, a, "is_pinned", a.Bool("isPinned"));
    private JsonNode? SetPrivateChat(ImSession s, ImArgs a) => Set(s, a, "is_private_chat", a.Bool("isPrivate"));
    private JsonNode? SetBurnDuration(ImSession s, ImArgs a) => Set(s, a, "burn_duration", a.Int("duration"));
    private JsonNode? SetRecvMessageOpt(ImSession s, ImArgs a) => Set(s, a, "recv_msg_opt", a.Int("opt"));
    private JsonNode? TotalUnreadCount(ImSession s, ImArgs a) => TotalUnread(s.UserId);
    private JsonNode? AtAllTagOf(ImSession s, ImArgs a) => AtAllTag;
    private JsonNode? IdBySessionType(ImSession s, ImArgs a) => IdFor(s.UserId, a.Int("sessionType"), a.Required("sourceID"));

    public static string SingleId(string a, string b)
        => string.CompareOrdinal(a, b) <= 0 ? $"si_{a}_{b}" : $"si_{b}_{a}";

    public static string GroupId(string groupId) => "sg_" + groupId;

    /// <summary>
    /// The two users of a single-chat id: user ids may hold "_", so the id is cut at each "_" and
    /// must name known users, in order, at exactly one cut; null when it names none or several.
    /// </summary>
    public static (string A, string B)? Pair(string conversationId, Func<string, bool> known)
    {
        if (!conversationId.StartsWith("si_", StringComparison.Ordinal)) return null;
        var rest = conversationId.AsSpan(3);
        var first = rest.IndexOf('_');
        if (first >= 0 && rest[(first + 1)..].IndexOf('_') < 0)
        {
            // One cut only: nothing to tell apart, and the common case stays free of look-ups.
            string a = rest[..first].ToString(), b = rest[(first + 1)..].ToString();
            return string.CompareOrdinal(a, b) <= 0 ? (a, b) : null;
        }
        (string, string)? found = null;
        for (int cut = rest.IndexOf('_'); cut >= 0; cut = NextCut(rest, cut))
        {
            string a = rest[..cut].ToString(), b = rest[(cut + 1)..].ToString();
            if (string.CompareOrdinal(a, b) > 0 || !known(a) || !known(b)) continue;
            if (found != null) return null;
            found = (a, b);
        }
        return found;
    }

    private static int NextCut(ReadOnlySpan<char> rest, int cut)
    {
        var next = rest[(cut + 1)..].IndexOf('_');
        return next < 0 ? -1 : cut + 1 + next;
    }

    /// <summary>The conversation id of <paramref name="sourceID"/> as seen by <paramref name="owner"/>; checks the peer or group exists.</summary>
    public string IdFor(string owner, int sessionType, string sourceID)
    {
        switch (sessionType)
        {
            case Single:
                _im.Users.RequireExists(sourceID);
                return SingleId(owner, sourceID);
            case Group:
                _im.Groups.RequireExists(sourceID);
                return GroupId(sourceID);
            default:
                throw ImException.Args($"session type {sessionType} is not supported");
        }
    }

    /// <summary>The kind and the peer (single) or group id of a conversation id that <paramref name="owner"/> may read.</summary>
    public (int Type, string PeerOrGroup) RequireAccess(string owner, string? conversationId)
    {
        if (string.IsNullOrEmpty(conversationId)) throw ImException.Args("conversationID is required");
        if (conversationId.StartsWith("si_", StringComparison.Ordinal))
        {
            // The id names its pair only when it splits into two known users in exactly one way.
            var pair = Pair(conversationId, _im.Users.Exists);
            if (pair is not var (a, b) || (owner != a && owner != b))
                throw ImException.Denied("not a conversation of this user");
            return (Single, owner == a ? b : a);
        }
        if (conversationId.StartsWith("sg_", StringComparison.Ordinal))
        {
            var groupId = conversationId[3..];
            if (!_im.Groups.IsMember(groupId, owner) && !HasRow(owner, conversationId))
                throw ImException.Denied("not a conversation of this user");
            return (Group, groupId);
        }
        throw ImException.Denied("not a conversation of this user");
    }

    public bool HasRow(string owner, string id)
        => Db.Long("SELECT COUNT(*) FROM conversations WHERE owner_id=$o AND conversation_id=$c", ("$o", owner), ("$c", id)) > 0;

    /// <summary>Makes the owner's row of a conversation the owner may read; true when it is new.</summary>
    public bool Ensure(string owner, string id, long minSeq = 0)
    {
        var (type, peerOrGroup) = RequireAccess(owner, id);
        if (HasRow(owner, id)) return false;
        Db.Exec("""
            INSERT INTO conversations(owner_id, conversation_id, conversation_type, user_id, group_id, min_seq, has_read_seq)
            VALUES($o, $c, $t, $u, $g, $m, $m)
            """, ("$o", owner), ("$c", id), ("$t", type), ("$u", type == Single ? peerOrGroup : ""),
            ("$g", type == Group ? peerOrGroup : ""), ("$m", minSeq));
        Reorder(owner, id);
        return true;
    }

    private JsonNode? Set(ImSession s, ImArgs a, string column, object value)
    {
        var id = a.Required("conversationID");
        Ensure(s.UserId, id);
        // column is one of the fixed names above, never request input.
        Db.Exec($"UPDATE conversations SET {column}=$v WHERE owner_id=$o AND conversation_id=$c", ("$v", value), ("$o", s.UserId), ("$c", id));
        Changed(s.UserId, id);
        if (column == "hidden") PushTotalUnread(s.UserId);
        return null;
    }

    /// <summary>A stretch of the owner's list in its order, read off the ordering index: a page costs what its rows cost.</summary>
    private List<JsonObject> List(string owner, int offset, int count)
        => Db.Query($"""
            SELECT conversation_id, {RowColumns} FROM conversations WHERE owner_id=$o AND hidden=0
            ORDER BY is_pinned DESC, MAX(latest_time, draft_text_time) DESC, latest_id DESC, conversation_id LIMIT $n OFFSET $k
            """, r => (Id: r.GetString(0), Row: ReadRow(r, 1)), ("$o", owner), ("$n", count), ("$k", offset))
            .Select(c => Build(owner, c.Id, c.Row, null, null)).ToList();

    /// <summary>Finds the latest message the owner sees in the conversation again, which places it in the list.</summary>
    public void Reorder(string owner, string id)
    {
        var (time, messageId) = _im.Messages.LatestKey(owner, id, MinSeq(owner, id));
        Db.Exec("UPDATE conversations SET latest_time=$t, latest_id=$m WHERE owner_id=$o AND conversation_id=$c",
            ("$t", time), ("$m", messageId), ("$o", owner), ("$c", id));
    }

    private List<(string Owner, string Id)> AllRows()
        => Db.Query("SELECT owner_id, conversation_id FROM conversations", r => (r.GetString(0), r.GetString(1)));

    /// <summary>
    /// A page of many conversations whose latest messages are large would not fit one frame: the
    /// largest latest messages are left out (as for a conversation without one) until it fits.
    /// </summary>
    private static void FitOneFrame(List<JsonObject> list)
    {
        const long budget = ImSession.MaxFrameBytes - 64 * 1024;
        long Latest(JsonObject c) => c["latestMsg"]!.GetValue<string>().Length;
        // A latest message escapes to at most twice its length; the rest of a record is small.
        if (list.Sum(c => 2 * Latest(c) + 4096) <= budget) return;
        var sizes = list.ToDictionary(c => c, c => (long)c.ToJsonString().Length);
        var total = sizes.Values.Sum();
        foreach (var c in list.OrderByDescending(Latest))
        {
            if (total <= budget) break;
            c["latestMsg"] = "";
            total -= sizes[c] - c.ToJsonString().Length;
        }
    }

    /// <summary>An owner's row of a conversation, as its conversation record shows it.</summary>
    public sealed record Row(int Type, string UserId, string GroupId, int RecvOpt, int AtType, string Draft, long DraftTime,
        bool Pinned, bool Private, int Burn, bool NotInGroup, long UnreadTime, string Attached, string Ex, long MinSeq,
        long HasRead, long DestructTime, bool Destruct, int Unread);

    // The columns of a Row in its order; read by position, as looking each up by name costs more than the statement.
    private const string RowColumns = """
        conversation_type, user_id, group_id, recv_msg_opt, group_at_type, draft_text, draft_text_time, is_pinned,
        is_private_chat, burn_duration, is_not_in_group, update_unread_count_time, attached_info, ex, min_seq,
        has_read_seq, msg_destruct_time, is_msg_destruct, unread_count
        """;

    private static Row ReadRow(Microsoft.Data.Sqlite.SqliteDataReader r) => ReadRow(r, 0);

    private static Row ReadRow(Microsoft.Data.Sqlite.SqliteDataReader r, int at) => new(
        r.GetInt32(at), r.GetString(at + 1), r.GetString(at + 2), r.GetInt32(at + 3), r.GetInt32(at + 4), r.GetString(at + 5),
        r.GetInt64(at + 6), r.GetInt64(at + 7) != 0, r.GetInt64(at + 8) != 0, r.GetInt32(at + 9), r.GetInt64(at + 10) != 0,
        r.GetInt64(at + 11), r.GetString(at + 12), r.GetString(at + 13), r.GetInt64(at + 14), r.GetInt64(at + 15),
        r.GetInt64(at + 16), r.GetInt64(at + 17) != 0, r.GetInt32(at + 18));

    /// <summary>The owner's <c>LocalConversation</c> record.</summary>
    /// <param name="sent">A message just sent into the conversation, when the caller has it: its stored text is the owner's
    /// view of the latest message, and its sequence number the conversation's last.</param>
    public JsonObject Build(string owner, string id, (string Json, long SendTime, long Seq)? sent = null)
    {
        var c = Db.One($"SELECT {RowColumns} FROM conversations WHERE owner_id=$o AND conversation_id=$c", ReadRow, ("$o", owner), ("$c", id))
            ?? throw ImException.NotFound("conversation not found");
        return Build(owner, id, c, sent, null);
    }

    private JsonObject Build(string owner, string id, Row c, (string Json, long SendTime, long Seq)? sent, (string Name, string FaceUrl)? shown,
        RawJson? sentText = null)
    {
        var (name, face) = shown ?? (c.Type == Single ? _im.Users.NameAndFace(c.UserId) : _im.Groups.NameAndFace(c.GroupId));
        var latest = sent == null ? _im.Messages.Latest(owner, id, c.MinSeq) : null;
        return new JsonObject
        {
            ["conversationID"] = id,
            ["conversationType"] = c.Type,
            ["userID"] = c.UserId,
            ["groupID"] = c.GroupId,
            ["showName"] = name,
            ["faceURL"] = face,
            ["recvMsgOpt"] = c.RecvOpt,
            ["unreadCount"] = c.Unread,
            ["groupAtType"] = c.AtType,
            ["latestMsg"] = sentText?.Node() ?? sent?.Json ?? latest?.ToJsonString() ?? "",
            ["latestMsgSendTime"] = sent?.SendTime ?? latest?["sendTime"]?.GetValue<long>() ?? 0,
            ["draftText"] = c.Draft,
            ["draftTextTime"] = c.DraftTime,
            ["isPinned"] = c.Pinned,
            ["isPrivateChat"] = c.Private,
            ["burnDuration"] = c.Burn,
            ["isNotInGroup"] = c.NotInGroup,
            ["updateUnreadCountTime"] = c.UnreadTime,
            ["attachedInfo"] = c.Attached,
            ["ex"] = c.Ex,
            ["maxSeq"] = sent?.Seq ?? MaxSeq(id),
            ["minSeq"] = c.MinSeq,
            ["hasReadSeq"] = c.HasRead,
            ["msgDestructTime"] = c.DestructTime,
            ["isMsgDestruct"] = c.Destruct,
        };
    }

    public long MaxSeq(string id) => Db.Long("SELECT max_seq FROM conversation_seq WHERE conversation_id=$c", ("$c", id));

    public long HasReadSeq(string owner, string id)
        => Db.Long("SELECT has_read_seq FROM conversations WHERE owner_id=$o AND conversation_id=$c", ("$o", owner), ("$c", id));

    public long MinSeq(string owner, string id)
        => Db.Long("SELECT min_seq FROM conversations WHERE owner_id=$o AND conversation_id=$c", ("$o", owner), ("$c", id));

    public List<string> IdsOf(string owner)
        => Db.Query("SELECT conversation_id FROM conversations WHERE owner_id=$o", r => r.GetString(0), ("$o", owner));

    public int TotalUnread(string owner) => (int)Db.Long("SELECT COALESCE(SUM(unread_count), 0) FROM conversations WHERE owner_id=$o", ("$o", owner));

    /// <summary>Counts the owner's unread messages and finds its latest one again after reads, deletions, clears, revocations and joins.</summary>
    public void Recount(string owner, string id)
    {
        Db.Exec("UPDATE conversations SET unread_count=$n WHERE owner_id=$o AND conversation_id=$c",
            ("$n", _im.Messages.Unread(owner, id, Math.Max(MinSeq(owner, id), HasReadSeq(owner, id)))), ("$o", owner), ("$c", id));
        Reorder(owner, id);
    }

    /// <summary>Tells the owner about a new or changed conversation. Caller holds the gate.</summary>
    public void Changed(string owner, string id, bool isNew = false)
    {
        if (!_im.IsOnline(owner) || !HasRow(owner, id)) return;
        _im.Push(owner, isNew ? EvNewConversation : EvConversationChanged, new JsonArray(Build(owner, id)));
    }

    /// <summary>
    /// <see cref="Changed"/> after a send into the owner's existing row: the new message is the latest the
    /// owner sees and its sequence number the conversation's last, so neither is read back. <paramref name="sentText"/>
    /// is its text as a JSON string, escaped once for all participants.
    /// </summary>
    public void ChangedBySend(string owner, string id, bool isNew, Row row, (string Json, long SendTime, long Seq) sent, RawJson sentText,
        (string Name, string FaceUrl) shown)
    {
        if (_im.IsOnline(owner)) _im.Push(owner, isNew ? EvNewConversation : EvConversationChanged, new JsonArray(Build(owner, id, row, sent, shown, sentText)));
    }

    // A send touches the rows of all its participants at once, in statements of this many rows.
    private const int Chunk = 200;

    private static (string List, (string, object?)[] Args) InList(IReadOnlyList<string> owners, int from, int count)
    {
        var names = Enumerable.Range(0, count).Select(i => "$o" + i).ToArray();
        return (string.Join(",", names), names.Select((n, i) => (n, (object?)owners[from + i])).ToArray());
    }

    /// <summary>
    /// Makes the rows of a send's participants, who may all read the conversation (the sender was checked,
    /// the receivers are its other party or the group's members); returns the owners whose rows are new.
    /// </summary>
    public HashSet<string> EnsureForSend(string id, int type, IReadOnlyList<string> owners, Func<string, string> peerOf)
    {
        var made = new HashSet<string>();
        if (owners.All(o => _rows.TryGet((o, id), out _))) return made;
        for (int from = 0; from < owners.Count; from += Chunk)
        {
            int n = Math.Min(Chunk, owners.Count - from);
            var values = string.Join(",", Enumerable.Range(0, n).Select(i => $"($o{i}, $c, $t, $u{i}, $g, 0, 0)"));
            var args = new List<(string, object?)> { ("$c", id), ("$t", type), ("$g", type == Group ? id[3..] : "") };
            for (int i = 0; i < n; i++)
            {
                args.Add(("$o" + i, owners[from + i]));
                args.Add(("$u" + i, type == Single ? peerOf(owners[from + i]) : ""));
            }
            foreach (var o in Db.Query($"""
                INSERT INTO conversations(owner_id, conversation_id, conversation_type, user_id, group_id, min_seq, has_read_seq)
                VALUES {values} ON CONFLICT(owner_id, conversation_id) DO NOTHING RETURNING owner_id
                """, r => r.GetString(0), args.ToArray()))
                made.Add(o);
        }
        foreach (var o in owners) _rows.Set((o, id), true);
        return made;
    }

    // Participants' rows known to be there; rows are never deleted, so once there they stay.
    private readonly WriterMemo<(string Owner, string Id), bool> _rows;

    /// <summary>
    /// Shows the conversation again to every participant with the message as its latest, and counts it unread for all but
    /// the sender; returns the rows.
    /// </summary>
    public Dictionary<string, Row> ShowForSend(string id, IReadOnlyList<string> owners, string sender, bool countsAsUnread, (long SendTime, long Id) latest)
    {
        var rows = new Dictionary<string, Row>();
        for (int from = 0; from < owners.Count; from += Chunk)
        {
            var (list, args) = InList(owners, from, Math.Min(Chunk, owners.Count - from));
            // An update and a read, not one update returning the rows: that costs twice as much here.
            Db.Exec($"""
                UPDATE conversations SET hidden=0, unread_count=unread_count+(CASE WHEN owner_id=$s THEN 0 ELSE $n END),
                    latest_time=$lt, latest_id=$li
                WHERE conversation_id=$c AND owner_id IN ({list})
                """, [.. args, ("$c", id), ("$s", sender), ("$n", countsAsUnread ? 1 : 0), ("$lt", latest.SendTime), ("$li", latest.Id)]);
            foreach (var (owner, row) in Db.Query($"SELECT owner_id, {RowColumns} FROM conversations WHERE conversation_id=$c AND owner_id IN ({list})",
                r => (r.GetString(0), ReadRow(r, 1)), [.. args, ("$c", id)]))
                rows[owner] = row;
        }
        return rows;
    }

    /// <summary>The total unread counts of these owners, one statement for all.</summary>
    public Dictionary<string, int> TotalUnreads(IReadOnlyList<string> owners)
    {
        var totals = owners.ToDictionary(o => o, _ => 0);
        for (int from = 0; from < owners.Count; from += Chunk)
        {
            var (list, args) = InList(owners, from, Math.Min(Chunk, owners.Count - from));
            foreach (var (owner, total) in Db.Query($"SELECT owner_id, COALESCE(SUM(unread_count), 0) FROM conversations WHERE owner_id IN ({list}) GROUP BY owner_id",
                r => (r.GetString(0), (int)r.GetInt64(1)), args))
                totals[owner] = total;
        }
        return totals;
    }

    public void PushTotalUnread(string owner, int total)
    {
        if (_im.IsOnline(owner)) _im.Push(owner, EvTotalUnreadChanged, total);
    }

    public void PushTotalUnread(string owner)
    {
        if (_im.IsOnline(owner)) _im.Push(owner, EvTotalUnreadChanged, TotalUnread(owner));
    }
}
