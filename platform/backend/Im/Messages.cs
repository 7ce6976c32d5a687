/*
 * Registers the message operations and keeps messages, their numbering, each user's own state and
 * the pending deliveries in the store. A send goes from Send through MessageBodies.RequireSendable
 * to Store, which draws the conversation's next sequence number and writes the body, and then to
 * Deliver, which updates the conversation rows, queues inbox rows and pushes events to online
 * receivers. Inbox rows stay until Delivered removes them, so SyncOffline can replay at login what
 * did not go out. VisibleTo decides which rows a user sees, and View lays that user's read flag
 * and local extra over the shared body. Operations that change a user's unread state recount
 * first, and push the conversation and the total afterwards.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// Messages: sending with server id, sequence number and send time, delivery to the online
/// receivers and to the offline ones at their next login, history, search, revocation, read
/// state, deletion and local inserts. Each user sees a conversation from its own cleared
/// point on, without the messages it deleted, plus the messages it inserted for itself only.
/// </summary>
internal sealed class Messages
{
    /// <summary>
    /// A new message goes out both as a single event and inside a batch event. The two batch events
    /// also carry the inbox ids they cover, which the single ones do not.
    /// </summary>
    private const int EvSyncStart = 6, EvSyncFinish = 7, EvInputStatus = 12, EvRecvNewMessage = 13,
        EvC2CReadReceipt = 14, EvGroupReadReceipt = 15, EvRevoked = 16, EvOfflineNewMessage = 20,
        EvOnlineOnly = 22, EvBatchNew = 23, EvBatchOffline = 24;
    public const int StatusSendSuccess = 2;
    /// <summary>
    /// The revoked kind lies above LastChatContent, so a revoked message leaves the unread count by
    /// its kind alone. Typing lies inside the chat range but is pushed without being stored, so it
    /// is not counted either.
    /// </summary>
    public const int ContentTyping = 113, ContentRevoked = 2101, ContentReadReceipt = 2200;
    /// <summary>
    /// A receiver whose conversation has this option gets neither an inbox row nor events for a new
    /// message, though its conversation row is still updated through ShowForSend.
    /// </summary>
    private const int RecvNotReceive = 1;

    /// <summary>
    /// The bodies a revocation blanks. Each body a client may send has to be listed here, or its
    /// content would outlive the revocation.
    /// </summary>
    private static readonly string[] Bodies =
    [
        "textElem", "cardElem", "pictureElem", "soundElem", "videoElem", "fileElem", "mergeElem", "atTextElem",
        "faceElem", "locationElem", "customElem", "quoteElem", "notificationElem", "advancedTextElem", "typingElem",
    ];

    private readonly ImService _im;
    private ImStore Db => _im.Store;
    private Conversations Convs => _im.Conversations;

    /// <summary>
    /// One stored message. Body is the text shared by all viewers, with isRead false and localEx
    /// empty as Store wrote them, so it needs View before it is shown to somebody who may have read
    /// it or added an extra.
    /// </summary>
    private sealed record Row(long Id, string ConversationId, long Seq, string ClientMsgId, string SendId, long SendTime, int ContentType, string Body);

    /// <summary>Rows of conversation $c that user $o sees from seq $min on (up to where it left a group).</summary>
    private const string VisibleTo = """
        m.conversation_id=$c AND m.seq > $min AND (m.owner_only IS NULL OR m.owner_only=$o)
        AND m.seq <= COALESCE((SELECT CASE WHEN v.is_not_in_group=1 THEN v.until_seq ELSE 9223372036854775807 END FROM conversations v WHERE v.owner_id=$o AND v.conversation_id=$c), 9223372036854775807)
        AND NOT EXISTS (SELECT 1 FROM message_user_state x WHERE x.user_id=$o AND x.message_id=m.id AND x.deleted=1)
        """;

    /// <summary>
    /// ReadRow takes these by position. SyncNext selects the inbox id before them and reads each
    /// one place later, and Search reads its search text at index 8, just after them; a column
    /// added or moved here changes all three.
    /// </summary>
    private const string RowColumns = "m.id, m.conversation_id, m.seq, m.client_msg_id, m.send_id, m.send_time, m.content_type, m.body";

    private static Row ReadRow(Microsoft.Data.Sqlite.SqliteDataReader r)
        => new(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt32(6), r.GetString(7));

    /// <summary>
    /// Several operation names share one handler: both send names run Send, both single deletes run
    /// DeleteOne and both full clears run ClearAll, so a change in one of these shows under each of
    /// its names.
    /// </summary>
    public Messages(ImService im)
    {
        _im = im;
        im.Ops.Write("send_message", Send);
        im.Ops.Write("send_message_not_oss", Send);
        im.Ops.Read("find_message_list", Find);
        im.Ops.Read("get_advanced_history_message_list", OlderHistory);
        im.Ops.Read("get_advanced_history_message_list_reverse", NewerHistory);
        im.Ops.Write("revoke_message", Revoke);
        im.Ops.Write("typing_status_update", Typing);
        im.Ops.Write("mark_conversation_message_as_read", MarkAsRead);
        im.Ops.Write("delete_message_from_local_storage", DeleteOne);
        im.Ops.Write("delete_message", DeleteOne);
        im.Ops.Write("hide_all_conversations", HideAllConversations);
        im.Ops.Write("delete_all_msg_from_local_and_svr", ClearAll);
        im.Ops.Write("delete_all_msg_from_local", ClearAll);
        im.Ops.Write("clear_conversation_and_delete_all_msg", ClearConversation);
        im.Ops.Write("delete_conversation_and_delete_all_msg", DeleteConversation);
        im.Ops.Write("insert_single_message_to_local_storage", InsertSingle);
        im.Ops.Write("insert_group_message_to_local_storage", InsertGroup);
        im.Ops.Read("search_local_messages", Search);
        im.Ops.Write("set_message_local_ex", SetLocalEx);
    }

    /// <summary>
    /// Keeps the text in the user's own state row, so the shared body and other people's views stay
    /// as they are. A missing text is stored as empty, and updating an existing row leaves its
    /// deleted flag alone.
    /// </summary>
    private JsonNode? SetLocalEx(ImSession s, ImArgs a)
    {
        var row = Find(s.UserId, a.Required("conversationID"), a.Required("clientMsgID"))
            ?? throw ImException.NotFound("message not found");
        var localEx = a.Str("localEx") ?? "";
        // View puts this text into the body at each read, so the two together must fit a frame.
        // The text is counted as JSON, with quotes and escapes, since that is the form in which it
        // joins the body.
        RequireFitsFrames(row.Body.Length + JsonValue.Create(localEx).ToJsonString().Length, row.Body + localEx);
        Db.Exec("""
            INSERT INTO message_user_state(user_id, message_id, local_ex) VALUES($o, $m, $x)
            ON CONFLICT(user_id, message_id) DO UPDATE SET local_ex=excluded.local_ex
            """, ("$o", s.UserId), ("$m", row.Id), ("$x", localEx));
        return null;
    }

    // ---- sending ----

    private JsonNode? Send(ImSession s, ImArgs a)
    {
        // The request's own record becomes the stored one: nothing reads the arguments after the handler.
        var msg = a.Obj("message") ?? throw ImException.Args("message is required");
        var m = new ImArgs(msg);
        var claimed = m.Str("sendID");
        // A missing or empty sendID is accepted because it is filled in further down; a different
        // one is refused rather than silently replaced.
        if (!string.IsNullOrEmpty(claimed) && claimed != s.UserId) throw ImException.Denied("a message is sent only as the logged-in user");
        var recvId = a.Str("recvID");
        var groupId = a.Str("groupID");

        string convId;
        int sessionType;
        List<string> receivers;
        // A group id wins when both ids are given, and the stored recvID is then empty.
        if (!string.IsNullOrEmpty(groupId))
        {
            _im.Groups.RequireCanSend(groupId, s.UserId);
            convId = Conversations.GroupId(groupId);
            sessionType = Conversations.Group;
            receivers = _im.Groups.MemberIds(groupId).Where(u => u != s.UserId).ToList();
        }
        else if (!string.IsNullOrEmpty(recvId))
        {
            _im.Users.RequireExists(recvId);
            if (_im.Friends.IsBlocked(recvId, s.UserId)) throw ImException.Denied("the receiver does not accept messages from this user");
            convId = Conversations.SingleId(s.UserId, recvId);
            sessionType = Conversations.Single;
            // A message to oneself has no receivers: Deliver then updates and reports just the
            // sender's own conversation.
            receivers = recvId == s.UserId ? [] : [recvId];
        }
        else throw ImException.Args("recvID or groupID is required");

        // Runs before the resend lookup and before a sequence number is drawn, so an ill-formed
        // message is refused even when its clientMsgID is already stored.
        MessageBodies.RequireSendable(msg);
        var clientMsgId = m.Str("clientMsgID");
        if (!string.IsNullOrEmpty(clientMsgId))
        {
            // A resend of the sender's own stored message answers with it, so nobody gets it twice;
            // nobody else's message (a local insert above all) ever counts as the sender's.
            var existing = FindAny(convId, clientMsgId, ownerOnly: null);
            if (existing != null)
            {
                if (existing.SendId != s.UserId) throw new ImException(ImErrors.Duplicate, "clientMsgID already in use");
                // The answer is the message as it stands now: if it was revoked in between, the
                // sender gets the revoked record. Nothing is delivered again.
                return View(s.UserId, existing);
            }
        }

        var (nick, face) = _im.Users.SenderInfo(s.UserId);
        // From here the server's values replace whatever the client put in these fields. View
        // later reads recvID from the stored body to find the user whose read position decides the
        // flag, so it has to be the checked one.
        msg["sendID"] = s.UserId;
        msg["recvID"] = sessionType == Conversations.Single ? recvId : "";
        msg["groupID"] = sessionType == Conversations.Group ? groupId : "";
        msg["sessionType"] = sessionType;
        msg["senderPlatformID"] = s.PlatformId;
        msg["senderNickname"] = nick;
        msg["senderFaceUrl"] = face;
        // The node already belongs to the arguments, and a JSON node can have only one parent, so
        // assigning it without a copy would throw.
        if (a["offlinePushInfo"] is JsonObject push) msg["OfflinePush"] = push.DeepClone();
        // A given clientMsgID was looked up above and an empty one gets a fresh id in Store, so a
        // second lookup could find nothing new.
        var row = Store(msg, convId, ownerOnly: null, uniqueChecked: true);

        // Everybody's view of the new message is its stored text: nobody has read it, deleted it or given
        // it a local extra yet, and it is the latest each participant sees. So nothing of it is read back
        // from the store or written again.
        Deliver(s.UserId, receivers, row, msg, sessionType, peer: sessionType == Conversations.Single ? recvId! : "");
        return RawJson.Node(row.Body);
    }

    /// <summary>Gives a stored message its server fields and writes it. Caller validated sender and conversation.</summary>
    /// <param name="uniqueChecked">The caller already looked for a stored message with this clientMsgID.</param>
    private Row Store(JsonObject msg, string convId, string? ownerOnly, bool uniqueChecked = false)
    {
        var now = _im.Clock();
        // The first message of a conversation gets 1, the next 2 and so on, in one statement that
        // both raises and returns the counter. Local inserts draw from the same counter, so other
        // users see gaps in the numbers; a gap does not mean a lost message.
        var seq = Db.Long("""
            INSERT INTO conversation_seq(conversation_id, max_seq) VALUES($c, 1)
            ON CONFLICT(conversation_id) DO UPDATE SET max_seq=max_seq+1 RETURNING max_seq
            """, ("$c", convId));
        var clientMsgId = new ImArgs(msg).Str("clientMsgID");
        // A generated id needs no lookup. A given one is checked within its own scope, either the
        // shared messages or one owner's inserts, so the same id may stand once in each.
        if (string.IsNullOrEmpty(clientMsgId)) clientMsgId = Guid.NewGuid().ToString("N");
        else if (!uniqueChecked && FindAny(convId, clientMsgId, ownerOnly) != null) throw new ImException(ImErrors.Duplicate, "clientMsgID already in use");
        msg["clientMsgID"] = clientMsgId;
        var serverMsgId = Guid.NewGuid().ToString("N");
        msg["serverMsgID"] = serverMsgId;
        // The service's clock, never the client's.
        msg["sendTime"] = now;
        msg["createTime"] = now;
        msg["seq"] = seq;
        msg["status"] = StatusSendSuccess;
        // Read state and local extra differ by viewer, so the shared body holds the neutral values
        // and View replaces them on reading.
        msg["isRead"] = false;
        msg["localEx"] = "";
        // Serialized once all server fields are set: this text is what is stored, measured and
        // pushed, and a field set later would reach none of these.
        var body = msg.ToJsonString();
        RequireFitsFrames(body.Length, body);
        var a = new ImArgs(msg);
        var sendId = a.Str("sendID") ?? "";
        var contentType = a.Int("contentType");
        // A null owner_only marks a message shared by the whole conversation; a user id marks an
        // insert that VisibleTo shows to that user alone.
        var id = Db.Insert("""
            INSERT INTO messages(conversation_id, seq, client_msg_id, server_msg_id, send_id, send_time, content_type, owner_only, search_text, body)
            VALUES($c, $seq, $cm, $sm, $s, $t, $ct, $own, $txt, $b)
            """, ("$c", convId), ("$seq", seq), ("$cm", clientMsgId), ("$sm", serverMsgId),
            ("$s", sendId), ("$t", now), ("$ct", contentType), ("$own", ownerOnly),
            ("$txt", SearchText(msg)), ("$b", body));
        return new Row(id, convId, seq, clientMsgId, sendId, now, contentType, body);
    }

    /// <summary>
    /// Hands a new message to its participants, all at once: their conversation rows, shown again and counting
    /// it unread for the receivers; a pending-delivery row for each receiver that takes it; then the events of
    /// the online ones. The statements do not grow with the number of receivers.
    /// </summary>
    private void Deliver(string sender, List<string> receivers, Row row, JsonObject msg, int sessionType, string peer)
    {
        var convId = row.ConversationId;
        // The sender's right to the conversation covers its receivers: the other one of the pair, or members.
        // In a group the send check has made sure of it; a single chat's id must name its pair alone.
        if (sessionType == Conversations.Single) Convs.RequireAccess(sender, convId);
        // The sender comes along because its own conversation row changes too, although it gets no
        // inbox row and no new-message event.
        var everyone = new List<string>(receivers.Count + 1) { sender };
        everyone.AddRange(receivers);
        // The function names the other side for each owner: the peer for the sender, the sender
        // for everybody else. The owners in the result have their conversation reported as new
        // further down.
        var isNew = Convs.EnsureForSend(convId, sessionType, everyone, owner => owner == sender ? peer : sender);
        if (sessionType == Conversations.Group)
            foreach (var r in receivers) _im.Groups.MarkMention(r, convId, msg);
        var rows = Convs.ShowForSend(convId, everyone, sender, CountsAsUnread(row.ContentType), (row.SendTime, row.Id));
        var notReceiving = _im.Users.NotReceiving(receivers);
        // Receivers who turned messages off, for this conversation or altogether, get no inbox
        // row, so the login sync does not replay the message to them later; it remains in their
        // history.
        var takers = receivers.Where(r => rows[r].RecvOpt != RecvNotReceive && !notReceiving.Contains(r)).ToList();
        var inbox = new Dictionary<string, long>();
        // One statement inserts up to 200 rows with one parameter per user and one for the
        // message, so it holds at most 201 parameters however large the group is.
        foreach (var part in takers.Chunk(200))
        {
            var names = Enumerable.Range(0, part.Length).Select(i => "$u" + i).ToArray();
            var last = Db.Insert($"INSERT INTO inbox(user_id, message_id) VALUES {string.Join(",", names.Select(n => $"({n}, $m)"))}",
                [.. names.Select((n, i) => (n, (object?)part[i])), ("$m", row.Id)]);
            // Insert returns the id of the last row, and the rows of one statement are taken to
            // have consecutive ids in the order of the names. With three takers and a last id of
            // 52 they get 50, 51 and 52.
            for (int i = 0; i < part.Length; i++) inbox[part[i]] = last - part.Length + 1 + i;
        }

        // A receiver still in its login sync gets this one from the sync, after the older ones.
        var online = takers.Select(r => (User: r, Session: _im.SessionOf(r))).Where(x => x.Session is { Syncing: false }).ToList();
        // Read for all online receivers at once, after the rows were updated, so the totals
        // already count this message.
        var totals = Convs.TotalUnreads(online.Select(x => x.User).ToList());
        var sent = (row.Body, row.SendTime, row.Seq);
        var sentText = RawJson.Text(row.Body);
        // What each participant's conversation shows: the group, or in a single chat the other user.
        var shown = new Dictionary<string, (string, string)>();
        (string, string) Shown(string owner)
        {
            var key = sessionType == Conversations.Group ? "" : owner == sender ? peer : sender;
            // A group has one name and face for everybody and is looked up once under the empty
            // key; a single chat needs at most two lookups. Cutting three characters takes the
            // prefix off the conversation id and leaves the group id.
            if (!shown.TryGetValue(key, out var v))
                shown[key] = v = sessionType == Conversations.Group ? _im.Groups.NameAndFace(convId[3..]) : _im.Users.NameAndFace(key);
            return v;
        }
        foreach (var (user, session) in online)
        {
            ImService.PushTo(session!, EvRecvNewMessage, RawJson.Node(row.Body));
            // This event carries the receiver's inbox id. The pending row stays in the store until
            // Delivered is called for it, so a message that did not go out is replayed at the next
            // login.
            ImService.PushTo(session!, EvBatchNew, new JsonArray(RawJson.Node(row.Body)), inbox[user]);
            Convs.ChangedBySend(user, convId, isNew.Contains(user), rows[user], sent, sentText, Shown(user));
            Convs.PushTotalUnread(user, totals[user]);
        }
        // The sender gets the message itself as the result of its call, so here only its
        // conversation is reported.
        Convs.ChangedBySend(sender, convId, isNew.Contains(sender), rows[sender], sent, sentText, Shown(sender));
    }

    /// <summary>The frame with the pending-delivery rows (from, to] went out.</summary>
    public void Delivered(string userId, long from, long to)
        => Db.Exec("DELETE FROM inbox WHERE user_id=$u AND id>$f AND id<=$t", ("$u", userId), ("$f", from), ("$t", to));

    /// <summary>Pending-delivery rows the login sync reads at a time.</summary>
    private const int SyncChunk = 200;

    /// <summary>
    /// At login: the messages that arrived while the user was away, then the state they changed.
    /// They go out one batch at a time, each fitting one frame, the next once the last went out,
    /// so a slow reader never has more than one batch waiting.
    /// </summary>
    public void SyncOffline(ImSession s)
    {
        s.Event(EvSyncStart, null);
        // While this is set, Deliver writes the inbox row for this user but pushes nothing, so a
        // message arriving now cannot overtake older ones still waiting.
        s.Syncing = true;
        SyncNext(s);
    }

    /// <summary>
    /// Sends the next batch and returns, or finishes the sync when nothing is pending. Its progress
    /// lives on the session, in SyncCursor and SyncedConversations, because the callback of a batch
    /// calls it again once that batch went out.
    /// </summary>
    private void SyncNext(ImSession s)
    {
        while (!s.IsEnding)
        {
            // Exclusive lower bound of this round: the rows it settles are those after it, up to
            // and including the cursor as it stands at the end of the round.
            var from = s.SyncCursor;
            var pending = Db.Query($"""
                SELECT i.id AS inbox_id, {RowColumns} FROM inbox i JOIN messages m ON m.id = i.message_id
                WHERE i.user_id=$u AND i.id>$from ORDER BY i.id LIMIT $n
                """, r => (Inbox: r.GetInt64(0), Row: new Row(r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetInt64(6), r.GetInt32(7), r.GetString(8))),
                ("$u", s.UserId), ("$from", from), ("$n", SyncChunk));
            // Each round queries afresh, so messages that arrived during the sync are taken in
            // too, and an empty result means the user has caught up.
            if (pending.Count == 0) break;
            var batch = new List<JsonObject>();
            long size = 0;
            foreach (var (inbox, row) in pending)
            {
                // Only what the user still sees: not deleted, not cleared, not after leaving a group.
                var visible = Db.Long($"SELECT COUNT(*) FROM messages m WHERE {VisibleTo} AND m.id=$id",
                    ("$c", row.ConversationId), ("$o", s.UserId), ("$min", Convs.MinSeq(s.UserId, row.ConversationId)), ("$id", row.Id)) > 0;
                if (visible)
                {
                    var view = View(s.UserId, row);
                    var n = ViewLength(row, view);
                    // The first message is taken whatever its size, or one above the budget would
                    // make the loop repeat forever. Breaking before the cursor moves leaves this
                    // row to open the next batch.
                    if (batch.Count > 0 && size + n > FrameBudget) break;
                    batch.Add(view);
                    // The extra one is the comma between two messages in the array.
                    size += n + 1;
                    s.SyncedConversations.Add(row.ConversationId);
                }
                // Moves past invisible rows as well, so they are settled together with the batch
                // and not read again.
                s.SyncCursor = inbox;
            }
            if (batch.Count == 0)
            {
                // Nothing in this chunk is visible, so no frame will go out to settle its rows;
                // they are removed directly and the next chunk is read.
                Delivered(s.UserId, from, s.SyncCursor);
                continue;
            }
            foreach (var v in batch) s.Event(EvOfflineNewMessage, v);
            // A true result ends this call: the callback takes the service gate and goes on with
            // the next batch, unless the service was disposed meanwhile. The batch holds copies
            // because a node can sit in only one array or record.
            if (s.Event(EvBatchOffline, new JsonArray(batch.Select(v => v.DeepClone()).ToArray()), from, s.SyncCursor,
                () => { lock (_im.Gate) if (!_im.IsDisposed) SyncNext(s); })) return;
            // Only a message stored before the size rule can be too big for any frame: it is passed over.
            if (s.IsEnding) return;
            // Without this the message that fits no frame would come back at every login and hold
            // up those behind it.
            Delivered(s.UserId, from, s.SyncCursor);
        }
        // An ending session gets no finish event, and its unsettled inbox rows wait for the next
        // login. The Syncing test keeps the finish from running twice.
        if (s.IsEnding || !s.Syncing) return;
        s.Syncing = false;
        // Deliver skipped the conversation events of this user during the sync, so each
        // conversation that had a message in it is reported once now, before the total and the
        // finish event.
        foreach (var conv in s.SyncedConversations) Convs.Changed(s.UserId, conv);
        s.SyncedConversations.Clear();
        Convs.PushTotalUnread(s.UserId);
        s.Event(EvSyncFinish, null);
    }

    /// <summary>
    /// A message's size in a frame without writing it once more: the stored body with the viewer's
    /// read flag and own extra text, that text at its most escaped.
    /// </summary>
    private static long ViewLength(Row row, JsonObject view)
        => row.Body.Length + 8 + 6L * (view["localEx"]?.GetValue<string>().Length ?? 0);

    /// <summary>What the messages of one frame may take; the rest of the frame is well within the remainder.</summary>
    private const int FrameBudget = ImSession.MaxFrameBytes - FrameHeadroom;
    private const int FrameHeadroom = 64 * 1024;

    /// <summary>
    /// A message must fit every frame that carries it, the largest being a conversation record with
    /// the message as its latest, where its JSON travels once more as an escaped text.
    /// </summary>
    private static void RequireFitsFrames(int length, string json)
    {
        // Escaping an already escaped body at most doubles it; measure only when that might not fit.
        if (2L * length <= FrameBudget) return;
        // The exact length, quotes included. The default writer escapes everything outside ASCII,
        // so the number of characters is also the number of bytes.
        var escaped = JsonValue.Create(json).ToJsonString().Length;
        if (escaped > FrameBudget)
            throw new ImException(ImErrors.TooBig, $"the message is too big: {escaped} bytes as sent on, over the {FrameBudget} bytes a frame leaves for it");
    }

    // ---- reading ----

    /// <summary>The message with this client id among the shared ones (<paramref name="ownerOnly"/> null) or one user's own inserts.</summary>
    private Row? FindAny(string convId, string clientMsgId, string? ownerOnly)
        => Db.One($"SELECT {RowColumns} FROM messages m WHERE m.conversation_id=$c AND m.client_msg_id=$cm AND COALESCE(m.owner_only, '')=$own",
            ReadRow, ("$c", convId), ("$cm", clientMsgId), ("$own", ownerOnly ?? ""));

    /// <summary>A message that <paramref name="owner"/> sees, after the access check of its conversation.</summary>
    private Row? Find(string owner, string convId, string clientMsgId)
    {
        // The check throws for a conversation the user has no right to. A null result means the
        // message does not exist or is not visible, for example deleted, cleared or sent after the
        // user left the group; most callers turn it into a not-found error.
        Convs.RequireAccess(owner, convId);
        return Db.One($"SELECT {RowColumns} FROM messages m WHERE {VisibleTo} AND m.client_msg_id=$cm",
            ReadRow, ("$c", convId), ("$o", owner), ("$min", Convs.MinSeq(owner, convId)), ("$cm", clientMsgId));
    }

    /// <summary>The message as <paramref name="owner"/> sees it: its read flag and its own local extra text.</summary>
    private JsonObject View(string owner, Row row)
    {
        // Parsed anew for each call, so the caller may change the record or place it in a reply
        // without touching the row.
        var msg = (JsonObject)JsonNode.Parse(row.Body, ImArgs.NodeOptions)!;
        bool read;
        // Somebody else's message is read once the viewer's own read position reaches it: at
        // position 7, number 7 is read and 8 is not.
        if (row.SendId != owner) read = Convs.HasReadSeq(owner, row.ConversationId) >= row.Seq;
        else if (row.ConversationId.StartsWith("si_", StringComparison.Ordinal))
        {
            // The viewer's own message in a single chat is read once the other user's position
            // reaches it. In a chat with oneself and in a group, one's own messages stay unread.
            var peer = new ImArgs(msg).Str("recvID") ?? "";
            read = peer.Length > 0 && peer != owner && Convs.HasReadSeq(peer, row.ConversationId) >= row.Seq;
        }
        else read = false;
        msg["isRead"] = read;
        // A state row made by a deletion alone has no local extra; the null then becomes an empty
        // text.
        msg["localEx"] = Db.Scalar("SELECT local_ex FROM message_user_state WHERE user_id=$o AND message_id=$m", ("$o", owner), ("$m", row.Id)) as string ?? "";
        return msg;
    }

    /// <summary>The send time and id of the latest message <paramref name="owner"/> sees in the conversation; zeros for none.</summary>
    public (long SendTime, long Id) LatestKey(string owner, string convId, long minSeq)
        => Db.Query($"SELECT m.send_time, m.id FROM messages m WHERE {VisibleTo} ORDER BY m.seq DESC LIMIT 1",
            r => (r.GetInt64(0), r.GetInt64(1)), ("$c", convId), ("$o", owner), ("$min", minSeq)).FirstOrDefault();

    /// <summary>
    /// Picks by the same condition and order as LatestKey, so both agree on which message is the
    /// latest; null when the owner sees none.
    /// </summary>
    public JsonObject? Latest(string owner, string convId, long minSeq)
    {
        var row = Db.One($"SELECT {RowColumns} FROM messages m WHERE {VisibleTo} ORDER BY m.seq DESC LIMIT 1",
            ReadRow, ("$c", convId), ("$o", owner), ("$min", minSeq));
        return row == null ? null : View(owner, row);
    }

    /// <summary>Messages from others after <paramref name="fromSeq"/> that count as unread (chat content, not notices).</summary>
    public int Unread(string owner, string convId, long fromSeq)
        => (int)Db.Long($"SELECT COUNT(*) FROM messages m WHERE {VisibleTo} AND m.send_id<>$o AND m.owner_only IS NULL AND m.content_type BETWEEN {FirstChatContent} AND {LastChatContent}",
            ("$c", convId), ("$o", owner), ("$min", fromSeq));

    /// <summary>
    /// Used both by the SQL count in Unread and by CountsAsUnread, which Deliver applies to a new
    /// message. If the two differed, a recount would change a number the user had already been
    /// shown.
    /// </summary>
    private const int FirstChatContent = 101, LastChatContent = 199;
    private static bool CountsAsUnread(int contentType) => contentType is >= FirstChatContent and <= LastChatContent;

    private JsonNode OlderHistory(ImSession s, ImArgs a) => History(s, a, newer: false);
    private JsonNode NewerHistory(ImSession s, ImArgs a) => History(s, a, newer: true);

    /// <summary>
    /// One page before or after a place in the conversation. The place is a start message or, for
    /// older pages, a lastMinSeq; without either, paging begins at the newest or the oldest visible
    /// message.
    /// </summary>
    private JsonObject History(ImSession s, ImArgs a, bool newer)
    {
        var opts = new ImArgs(a.Obj("getMessageOptions") ?? throw ImException.Args("getMessageOptions is required"));
        var convId = opts.Str("conversationID");
        if (string.IsNullOrEmpty(convId))
        {
            if (!string.IsNullOrEmpty(opts.Str("groupID"))) convId = Conversations.GroupId(opts.Str("groupID")!);
            else if (!string.IsNullOrEmpty(opts.Str("userID"))) convId = Conversations.SingleId(s.UserId, opts.Str("userID")!);
            else throw ImException.Args("conversationID is required");
        }
        Convs.RequireAccess(s.UserId, convId);
        var count = opts.Int("count");
        // A missing, zero or negative count becomes 20, and 5000 is cut to 1000.
        if (count <= 0) count = 20;
        count = Math.Min(count, 1000);

        long? bound = null;
        // The start message itself is not returned. It is looked up without regard to visibility,
        // so a message the user has deleted or cleared still serves as a place to go on from;
        // shared messages are tried before the user's own inserts.
        var start = opts.Str("startClientMsgID");
        if (!string.IsNullOrEmpty(start))
            bound = (FindAny(convId, start, null) ?? FindAny(convId, start, s.UserId) ?? throw ImException.NotFound("start message not found")).Seq;
        else if (!newer && opts.Long("lastMinSeq") > 0) bound = opts.Long("lastMinSeq");

        var sql = newer
            ? $"SELECT {RowColumns} FROM messages m WHERE {VisibleTo} AND m.seq > $b ORDER BY m.seq ASC LIMIT $n"
            : $"SELECT {RowColumns} FROM messages m WHERE {VisibleTo} AND m.seq < $b ORDER BY m.seq DESC LIMIT $n";
        // Asks for one row more than wanted, just to learn whether there are more: with a count of
        // 20, a 21st row means another page.
        var rows = Db.Query(sql, ReadRow, ("$c", convId), ("$o", s.UserId), ("$min", Convs.MinSeq(s.UserId, convId)),
            ("$b", bound ?? (newer ? 0 : long.MaxValue)), ("$n", count + 1));
        // By count and by size: a page always fits one frame; the rest is the next page.
        var views = new List<(Row Row, JsonObject View)>();
        long size = 0;
        foreach (var r in rows.Take(count))
        {
            var view = View(s.UserId, r);
            var n = ViewLength(r, view);
            // The first message goes in whatever its size, so a page is not empty while rows
            // remain and the client can always move on.
            if (views.Count > 0 && size + n > FrameBudget) break;
            views.Add((r, view));
            size += n + 1;
        }
        // False both when the extra row was found and when the size limit cut the page: 21 rows
        // with 20 taken, or 12 with 9 taken. With 12 of 12 taken it is the end.
        var isEnd = rows.Count == views.Count;
        // Older pages are read newest first, so they are turned round here; either direction
        // returns rising numbers, and the first one is the lastMinSeq to ask for the next older
        // page with.
        var page = views.OrderBy(v => v.Row.Seq).ToList();
        return new JsonObject
        {
            ["messageList"] = new JsonArray(page.Select(v => (JsonNode)v.View).ToArray()),
            ["lastMinSeq"] = page.Count == 0 ? 0 : page[0].Row.Seq,
            ["isEnd"] = isEnd,
            ["errCode"] = 0,
            ["errMsg"] = "",
        };
    }

    /// <summary>
    /// Keeps the order of the rows it is given: Find passes them by sequence number, Search newest
    /// first. The message count is that of these rows, not of the conversation.
    /// </summary>
    private JsonObject ConversationResult(string owner, string convId, List<Row> rows)
    {
        var (type, peerOrGroup) = Convs.RequireAccess(owner, convId);
        var (name, face) = type == Conversations.Single ? _im.Users.NameAndFace(peerOrGroup) : _im.Groups.NameAndFace(peerOrGroup);
        return new JsonObject
        {
            ["conversationID"] = convId,
            ["conversationType"] = type,
            ["showName"] = name,
            ["faceURL"] = face,
            ["messageCount"] = rows.Count,
            ["messageList"] = new JsonArray(rows.Select(r => (JsonNode)View(owner, r)).ToArray()),
        };
    }

    private JsonNode Find(ImSession s, ImArgs a)
    {
        var items = new JsonArray();
        var total = 0;
        foreach (var opt in a.Array("findMessageOptions") ?? [])
        {
            var o = new ImArgs(opt as JsonObject ?? throw ImException.Args("findMessageOptions holds records"));
            var convId = o.Required("conversationID");
            Convs.RequireAccess(s.UserId, convId);
            // Repeated ids count once, and ids that are unknown or not visible are left out
            // without an error. A conversation with nothing found is missing from the result.
            var rows = o.StrList("clientMsgIDList").Distinct().Select(id => Find(s.UserId, convId, id)).OfType<Row>().OrderBy(r => r.Seq).ToList();
            if (rows.Count == 0) continue;
            total += rows.Count;
            items.Add(ConversationResult(s.UserId, convId, rows));
        }
        return new JsonObject { ["totalCount"] = total, ["findResultItems"] = items };
    }

    /// <summary>
    /// The store narrows by visibility and time; sender, kind and keywords are tested here in
    /// memory. An empty filter lets everything through, and totalCount is the number of hits before
    /// paging.
    /// </summary>
    private JsonNode Search(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("searchParam") ?? throw ImException.Args("searchParam is required"));
        var convId = p.Str("conversationID");
        var convs = string.IsNullOrEmpty(convId) ? Convs.IdsOf(s.UserId) : [convId];
        var keywords = p.StrList("keywordList").Where(k => k.Length > 0).ToList();
        // The value 1 requires every keyword to occur; any other value is content with one.
        var matchAll = p.Int("keywordListMatchType") == 1;
        var senders = p.StrList("senderUserIDList").ToHashSet();
        var types = (p.Array("messageTypeList") ?? []).Select(n => n is JsonValue v && v.TryGetValue<int>(out var t)
            ? t : throw ImException.Args("messageTypeList must be a list of numbers")).ToHashSet();
        var position = p.Long("searchTimePosition");
        var period = p.Long("searchTimePeriod");
        // Position and period are given in seconds, send times in milliseconds. Position 1000 with
        // period 60 searches from 940000 to 1000000, both ends included. Without a position the
        // period counts back from now and the end is open; without a period the start is open.
        long until = position > 0 ? position * 1000 : long.MaxValue;
        long from = period > 0 ? (position > 0 ? position : ImService.NowMs / 1000) * 1000 - period * 1000 : long.MinValue;

        var hits = new List<Row>();
        foreach (var c in convs)
        {
            Convs.RequireAccess(s.UserId, c);
            var rows = Db.Query($"SELECT {RowColumns}, m.search_text FROM messages m WHERE {VisibleTo} AND m.send_time BETWEEN $from AND $until",
                r => (Row: ReadRow(r), Text: r.GetString(8)), ("$c", c), ("$o", s.UserId), ("$min", Convs.MinSeq(s.UserId, c)),
                ("$from", from), ("$until", until));
            foreach (var (row, text) in rows)
            {
                if (senders.Count > 0 && !senders.Contains(row.SendId)) continue;
                if (types.Count > 0 && !types.Contains(row.ContentType)) continue;
                if (keywords.Count > 0)
                {
                    bool Has(string k) => text.Contains(k, StringComparison.OrdinalIgnoreCase);
                    if (matchAll ? !keywords.All(Has) : !keywords.Any(Has)) continue;
                }
                hits.Add(row);
            }
        }
        // Newest first across all conversations; the id orders messages stored in the same
        // millisecond, so pages do not shift between calls.
        var ordered = hits.OrderByDescending(r => r.SendTime).ThenByDescending(r => r.Id).ToList();
        var count = p.Int("count");
        var pageIndex = Math.Max(1, p.Int("pageIndex"));
        // Pages count from 1: page 3 with a count of 10 skips 20 hits. A count of zero or less
        // returns all hits as one page.
        var page = count > 0 ? ordered.Skip((pageIndex - 1) * count).Take(count).ToList() : ordered;
        var items = new JsonArray();
        // Grouped after paging, so a conversation can appear on several pages, each time with only
        // the hits of that page.
        foreach (var group in page.GroupBy(r => r.ConversationId))
            items.Add(ConversationResult(s.UserId, group.Key, group.ToList()));
        return new JsonObject { ["totalCount"] = ordered.Count, ["searchResultItems"] = items };
    }

    /// <summary>
    /// Joins the searchable texts, each ended by a line break so that a keyword cannot match across
    /// two fields. RequireSendable has made sure that each body read here is a record or null;
    /// reading a field from any other kind of node would throw.
    /// </summary>
    private static string SearchText(JsonObject msg)
    {
        var sb = new StringBuilder();
        void Add(JsonNode? n) { if (n is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0) sb.Append(t).Append('\n'); }
        Add(msg["content"]);
        Add(msg["textElem"]?["content"]);
        Add(msg["atTextElem"]?["text"]);
        Add(msg["quoteElem"]?["text"]);
        Add(msg["advancedTextElem"]?["text"]);
        Add(msg["fileElem"]?["fileName"]);
        Add(msg["customElem"]?["description"]);
        Add(msg["locationElem"]?["description"]);
        return sb.ToString();
    }

    // ---- changing ----

    private JsonNode? Revoke(ImSession s, ImArgs a)
    {
        var convId = a.Required("conversationID");
        var row = Find(s.UserId, convId, a.Required("clientMsgID")) ?? throw ImException.NotFound("message not found");
        if (row.ContentType == ContentRevoked) throw ImException.Args("message already revoked");
        var (type, peerOrGroup) = Convs.RequireAccess(s.UserId, convId);
        // Outside a group there are no roles; the 0 is also what the revocation record then
        // reports.
        var role = type == Conversations.Group ? _im.Groups.RoleOf(peerOrGroup, s.UserId) : 0;
        // Says only that the message is somebody else's; the next condition decides whether the
        // user may revoke it.
        var isAdmin = row.SendId != s.UserId;
        // Somebody else's message can be revoked only in a group, by a user of at least admin rank
        // who stands above its sender. Equal ranks are not enough, so one admin cannot revoke
        // another's message.
        if (isAdmin && !(type == Conversations.Group && role > _im.Groups.RoleOf(peerOrGroup, row.SendId) && role >= Groups.RoleAdmin))
            throw ImException.Denied("only the sender can revoke this message");

        var msg = (JsonObject)JsonNode.Parse(row.Body, ImArgs.NodeOptions)!;
        var now = ImService.NowMs;
        var revoked = new JsonObject
        {
            ["revokerID"] = s.UserId,
            ["revokerRole"] = role,
            ["clientMsgID"] = row.ClientMsgId,
            ["revokerNickname"] = _im.Users.NameAndFace(s.UserId).Nickname,
            ["revokeTime"] = now,
            ["sourceMessageSendTime"] = row.SendTime,
            ["sourceMessageSendID"] = row.SendId,
            ["sourceMessageSenderNickname"] = new ImArgs(msg).Str("senderNickname") ?? "",
            ["sessionType"] = type,
            ["seq"] = row.Seq,
            ["ex"] = "",
            ["isAdminRevoke"] = isAdmin,
        };
        // Has to run before the notification body is set below, since that one is in the list too
        // and would be blanked again.
        foreach (var body in Bodies) msg[body] = null;
        msg["contentType"] = ContentRevoked;
        msg["content"] = revoked.ToJsonString();
        msg["notificationElem"] = new JsonObject { ["detail"] = revoked.ToJsonString() };
        // The row keeps its id, number and clientMsgID, so it holds its place in history and can
        // still be looked up. Emptying the search text stops keywords from finding the old
        // content.
        Db.Exec("UPDATE messages SET body=$b, content_type=$ct, search_text='' WHERE id=$id",
            ("$b", msg.ToJsonString()), ("$ct", ContentRevoked), ("$id", row.Id));

        var participants = type == Conversations.Group ? _im.Groups.MemberIds(peerOrGroup) : [s.UserId, peerOrGroup];
        // In a chat with oneself both participants are the same user, who must not be handled
        // twice.
        foreach (var u in participants.Distinct())
        {
            // The revoker gets no revoke event, only its changed conversation. Each push needs its
            // own copy, since one node cannot belong to several frames.
            if (u != s.UserId) _im.Push(u, EvRevoked, revoked.DeepClone());
            // The revoked message may have been unread, so the count is renewed before the
            // conversation that shows it goes out.
            if (Convs.HasRow(u, convId)) Convs.Recount(u, convId);
            Convs.Changed(u, convId);
            if (u != s.UserId) Convs.PushTotalUnread(u);
        }
        return null;
    }

    private JsonNode? Typing(ImSession s, ImArgs a)
    {
        var recvId = a.Required("recvID");
        _im.Users.RequireExists(recvId);
        var tip = a.Str("msgTip") ?? "";
        var convId = Conversations.SingleId(s.UserId, recvId);
        // An empty tip sends an empty platform list, any other text a list with the platform the
        // user is typing on.
        _im.Push(recvId, EvInputStatus, new JsonObject
        {
            ["conversationID"] = convId,
            ["userID"] = s.UserId,
            ["platformIDs"] = tip.Length == 0 ? new JsonArray() : new JsonArray(s.PlatformId),
        });
        var (nick, face) = _im.Users.SenderInfo(s.UserId);
        var now = ImService.NowMs;
        // Typing is passed on to an online peer only, never stored.
        _im.Push(recvId, EvOnlineOnly, new JsonObject
        {
            ["clientMsgID"] = Guid.NewGuid().ToString("N"), ["serverMsgID"] = "", ["createTime"] = now, ["sendTime"] = now,
            ["sessionType"] = Conversations.Single, ["sendID"] = s.UserId, ["recvID"] = recvId, ["msgFrom"] = 100,
            ["contentType"] = ContentTyping, ["senderPlatformID"] = s.PlatformId, ["senderNickname"] = nick,
            ["senderFaceUrl"] = face, ["groupID"] = "", ["content"] = tip, ["seq"] = 0, ["isRead"] = false,
            ["status"] = StatusSendSuccess, ["typingElem"] = new JsonObject { ["msgTips"] = tip },
        });
        return null;
    }

    private JsonNode? MarkAsRead(ImSession s, ImArgs a)
    {
        var convId = a.Required("conversationID");
        var (type, peerOrGroup) = Convs.RequireAccess(s.UserId, convId);
        Convs.Ensure(s.UserId, convId);
        // Messages the user cleared are not reported as read: with the read position at 5, the
        // cleared point at 8 and the latest number 10, receipts go out for 9 and 10 only.
        var before = Math.Max(Convs.HasReadSeq(s.UserId, convId), Convs.MinSeq(s.UserId, convId));
        var max = Convs.MaxSeq(convId);
        // Nothing new to read, so there is no update, no receipt and no event.
        if (max <= before) return null;
        // Leaves out the user's own messages and local inserts, as nobody waits for a receipt on
        // those.
        var newlyRead = Db.Query($"SELECT {RowColumns} FROM messages m WHERE {VisibleTo} AND m.send_id<>$o AND m.owner_only IS NULL AND m.seq <= $max ORDER BY m.seq",
            ReadRow, ("$c", convId), ("$o", s.UserId), ("$min", before), ("$max", max));
        var now = ImService.NowMs;
        Db.Exec("UPDATE conversations SET has_read_seq=$m, update_unread_count_time=$t WHERE owner_id=$o AND conversation_id=$c",
            ("$m", max), ("$t", now), ("$o", s.UserId), ("$c", convId));
        Convs.Recount(s.UserId, convId);
        // Each sender gets one receipt listing all of its messages read just now, rather than one
        // receipt per message.
        foreach (var bySender in newlyRead.GroupBy(r => r.SendId))
        {
            var receipt = new JsonObject
            {
                ["groupID"] = type == Conversations.Group ? peerOrGroup : "",
                ["userID"] = s.UserId,
                ["msgIDList"] = new JsonArray(bySender.Select(r => (JsonNode)r.ClientMsgId).ToArray()),
                ["readTime"] = now,
                ["msgFrom"] = 100,
                ["contentType"] = ContentReadReceipt,
                ["sessionType"] = type,
            };
            _im.Push(bySender.Key, type == Conversations.Group ? EvGroupReadReceipt : EvC2CReadReceipt, new JsonArray(receipt));
            // In a single chat the sender's latest message may now show as read, so its
            // conversation is sent again. This has to follow the update of the read position, from
            // which View works out the flag.
            Convs.Changed(bySender.Key, convId);
        }
        Convs.Changed(s.UserId, convId);
        Convs.PushTotalUnread(s.UserId);
        return null;
    }

    /// <summary>
    /// Marks the message as deleted for this user alone; others still see it, and a local extra
    /// already in the state row is kept.
    /// </summary>
    private JsonNode? DeleteOne(ImSession s, ImArgs a)
    {
        var convId = a.Required("conversationID");
        var row = Find(s.UserId, convId, a.Required("clientMsgID")) ?? throw ImException.NotFound("message not found");
        Db.Exec("""
            INSERT INTO message_user_state(user_id, message_id, deleted) VALUES($o, $m, 1)
            ON CONFLICT(user_id, message_id) DO UPDATE SET deleted=1
            """, ("$o", s.UserId), ("$m", row.Id));
        // Recounted first, since the deleted message may have been unread and the two pushes below
        // report the new numbers.
        Convs.Recount(s.UserId, convId);
        Convs.Changed(s.UserId, convId);
        Convs.PushTotalUnread(s.UserId);
        return null;
    }

    /// <summary>
    /// Takes the conversations off the list without clearing them: read and cleared positions stay,
    /// and no event is sent.
    /// </summary>
    private JsonNode? HideAllConversations(ImSession s, ImArgs a)
    {
        Db.Exec("UPDATE conversations SET hidden=1 WHERE owner_id=$o", ("$o", s.UserId));
        return null;
    }

    private JsonNode? ClearAll(ImSession s, ImArgs a)
    {
        foreach (var id in Convs.IdsOf(s.UserId)) ClearRow(s.UserId, id, hide: false);
        // Pushed once after the loop, so the client does not get a running total for each
        // conversation.
        Convs.PushTotalUnread(s.UserId);
        return null;
    }

    private JsonNode? ClearConversation(ImSession s, ImArgs a) => Clear(s, a.Required("conversationID"), hide: false);
    private JsonNode? DeleteConversation(ImSession s, ImArgs a) => Clear(s, a.Required("conversationID"), hide: true);

    private JsonNode? Clear(ImSession s, string convId, bool hide)
    {
        // ClearRow only updates, so without a row for this user the cleared point would be lost.
        Convs.Ensure(s.UserId, convId);
        ClearRow(s.UserId, convId, hide);
        Convs.PushTotalUnread(s.UserId);
        return null;
    }

    /// <summary>The user stops seeing everything up to now in the conversation; a deleted one also leaves the list.</summary>
    private void ClearRow(string owner, string convId, bool hide)
    {
        var max = Convs.MaxSeq(convId);
        // Visibility asks for a number above min_seq: with the latest at 40, everything up to 40
        // disappears and 41 is the first one seen. The read position is raised but not lowered,
        // and without hide the hidden flag stays as it was.
        Db.Exec("UPDATE conversations SET min_seq=$m, has_read_seq=MAX(has_read_seq, $m), hidden=CASE WHEN $h THEN 1 ELSE hidden END, group_at_type=0 WHERE owner_id=$o AND conversation_id=$c",
            ("$m", max), ("$h", hide), ("$o", owner), ("$c", convId));
        Convs.Recount(owner, convId);
        Convs.Changed(owner, convId);
    }

    private JsonNode? InsertSingle(ImSession s, ImArgs a)
    {
        var recvId = a.Required("recvID");
        var sendId = a.Required("sendID");
        // The user may stand on either side, so an insert can appear as sent by the user or as
        // received from the other one.
        if (s.UserId != recvId && s.UserId != sendId) throw ImException.Denied("only into the user's own conversations");
        _im.Users.RequireExists(recvId);
        _im.Users.RequireExists(sendId);
        var convId = Conversations.SingleId(sendId, recvId);
        return InsertLocal(s, a, convId, sendId, recvId, "", Conversations.Single);
    }

    private JsonNode? InsertGroup(ImSession s, ImArgs a)
    {
        var groupId = a.Required("groupID");
        var sendId = a.Required("sendID");
        if (!_im.Groups.IsMember(groupId, s.UserId)) throw ImException.Denied("not a member of the group");
        _im.Users.RequireExists(sendId);
        return InsertLocal(s, a, Conversations.GroupId(groupId), sendId, "", groupId, Conversations.Group);
    }

    /// <summary>A message kept for this user only: no delivery, no unread count.</summary>
    private JsonObject InsertLocal(ImSession s, ImArgs a, string convId, string sendId, string recvId, string groupId, int sessionType)
    {
        var msg = a.Obj("message")?.DeepClone() as JsonObject ?? throw ImException.Args("message is required");
        // Inserts keep to the same body rules as sent messages, because the same reading and
        // search code handles both.
        MessageBodies.RequireSendable(msg);
        msg["sendID"] = sendId;
        msg["recvID"] = recvId;
        msg["groupID"] = groupId;
        msg["sessionType"] = sessionType;
        var isNew = Convs.Ensure(s.UserId, convId);
        // Looks for the clientMsgID among this user's own inserts and refuses a repeat, where Send
        // would answer with the stored message.
        var row = Store(msg, convId, ownerOnly: s.UserId);
        // The insert carries the current time and the highest number, so it becomes the latest
        // message this user sees, and the conversation is reordered before it is reported.
        Convs.Reorder(s.UserId, convId);
        Convs.Changed(s.UserId, convId, isNew);
        return View(s.UserId, row);
    }
}
