/*
 * Runs group chats on the server: creating, joining, inviting, leaving, roles, mutes, settings and
 * join applications, plus the checks that message sending relies on. The constructor registers the
 * handlers by operation name; a handler first passes the Require checks, then writes to the store,
 * then pushes fresh records to the members. Entry goes either straight through Admit or through a
 * pending request that an admin settles in HandleApplication. Membership rows and conversation
 * rows must move together, since the latter bound which messages a user can see; AddMember,
 * RemoveMembers and Dismiss do this. Dismissing deletes the members but keeps the group row.
 */
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>Groups, members with roles (owner 100, admin 60, member 20), mutes and join applications.</summary>
internal sealed class Groups
{
    /// <summary>
    /// Roles are compared as numbers, so a higher value includes the rights of the lower ones: at
    /// least RoleAdmin means admin or owner.
    /// </summary>
    public const int RoleOwner = 100, RoleAdmin = 60, RoleMember = 20;
    /// <summary>
    /// Dismissed and muted share one status column, so a group has one of these states at a time.
    /// </summary>
    public const int StatusNormal = 0, StatusDismissed = 2, StatusMuted = 3;

    /// <summary>
    /// VerifyAllNot lets anyone join at once. The other two turn a join into an application; they
    /// differ for invitations by plain members, which need approval under VerifyAllNeed and admit
    /// directly under VerifyApplyNeedInviteNot.
    /// </summary>
    public const int VerifyApplyNeedInviteNot = 0, VerifyAllNeed = 1, VerifyAllNot = 2;
    /// <summary>
    /// How a member came in, stored as join_source. The creator's own row gets 0 instead.
    /// </summary>
    public const int SourceInvitation = 2, SourceSearch = 3;
    /// <summary>
    /// Values of group_requests.handle_result; UpsertRequest writes pending as a literal 0.
    /// </summary>
    private const int Pending = 0, Agreed = 1, Refused = -1;
    /// <summary>
    /// Event numbers passed to Push, following on from those used in Friends.
    /// </summary>
    private const int EvJoinedGroupAdded = 34, EvJoinedGroupDeleted = 35, EvMemberAdded = 36, EvMemberDeleted = 37,
        EvApplicationAdded = 38, EvGroupInfoChanged = 40, EvGroupDismissed = 41, EvMemberInfoChanged = 42,
        EvApplicationAccepted = 43, EvApplicationRejected = 44;

    private readonly ImService _im;
    private ImStore Db => _im.Store;

    public Groups(ImService im)
    {
        _im = im;
        im.Ops.Write("create_group", Create);
        im.Ops.Write("join_group", Join);
        im.Ops.Write("quit_group", Quit);
        im.Ops.Write("dismiss_group", Dismiss);
        im.Ops.Write("change_group_mute", ChangeMute);
        im.Ops.Write("change_group_member_mute", ChangeMemberMute);
        im.Ops.Write("set_group_member_role_level", SetMemberRoleLevel);
        im.Ops.Write("set_group_member_info", SetMemberInfo);
        im.Ops.Read("get_joined_group_list", JoinedGroups);
        im.Ops.Read("get_specified_groups_info", SpecifiedGroups);
        im.Ops.Read("search_groups", SearchGroups);
        im.Ops.Write("set_group_info", SetInfo);
        im.Ops.Write("set_group_verification", SetVerification);
        im.Ops.Write("set_group_look_member_info", SetLookMemberInfo);
        im.Ops.Write("set_group_apply_member_friend", SetApplyMemberFriend);
        im.Ops.Read("get_group_member_list", MemberList);
        im.Ops.Read("get_group_member_owner_and_admin", OwnerAndAdmins);
        im.Ops.Read("get_group_member_list_by_join_time_filter", MembersByJoinTime);
        im.Ops.Read("get_specified_group_members_info", SpecifiedMembers);
        im.Ops.Write("kick_group_member", Kick);
        im.Ops.Write("transfer_group_owner", TransferOwner);
        im.Ops.Write("invite_user_to_group", Invite);
        im.Ops.Read("get_group_application_list_as_recipient", ApplicationsAsRecipient);
        im.Ops.Read("get_group_application_list_as_applicant", ApplicationsAsApplicant);
        im.Ops.Write("accept_group_application", AcceptApplication);
        im.Ops.Write("refuse_group_application", RefuseApplication);
        im.Ops.Write("set_group_member_nickname", SetMemberNickname);
        im.Ops.Read("search_group_members", SearchMembers);
        im.Ops.Write("is_join_group", IsJoined);
    }

    // ---- creating and joining ----

    private JsonNode Create(ImSession s, ImArgs a)
    {
        var req = new ImArgs(a.Obj("groupReqInfo") ?? throw ImException.Args("groupReqInfo is required"));
        var owner = req.Str("ownerUserID");
        // ownerUserID may be left out; if given, it has to be the caller.
        if (!string.IsNullOrEmpty(owner) && owner != s.UserId) throw ImException.Denied("a group is created with the logged-in user as owner");
        var info = new ImArgs(req.Obj("groupInfo") ?? new JsonObject());
        var groupId = info.Str("groupID");
        // Without a given id, the group gets the first 12 of the 32 hex digits of a new GUID.
        if (string.IsNullOrEmpty(groupId)) groupId = Guid.NewGuid().ToString("N")[..12];
        // Dismissed groups keep their row, so their ids count as taken as well.
        if (Exists(groupId)) throw new ImException(ImErrors.Duplicate, "group id already in use");
        // Cleans the two lists so that each user ends up with one membership row. If A creates a
        // group with admins A, B, B and members B, C, then admins becomes B and members becomes C:
        // the creator is dropped, and admin wins over member.
        var admins = req.StrList("adminUserIDs").Where(u => u != s.UserId).Distinct().ToList();
        var members = req.StrList("memberUserIDs").Where(u => u != s.UserId && !admins.Contains(u)).Distinct().ToList();
        // All users are checked before the first insert, so an unknown id stops the call while
        // nothing has been written yet.
        foreach (var u in admins.Concat(members)) _im.Users.RequireExists(u);

        var now = ImService.NowMs;
        // The creator fills both creator_id and owner_id. TransferOwner later changes owner_id and
        // leaves creator_id alone.
        Db.Exec("""
            INSERT INTO groups(group_id, group_name, notification, introduction, face_url, create_time, creator_id, owner_id, ex,
                need_verification, look_member_info, apply_member_friend)
            VALUES($g, $n, $no, $in, $f, $t, $u, $u, $ex, $nv, $lm, $am)
            """, ("$g", groupId), ("$n", info.Str("groupName") ?? ""), ("$no", info.Str("notification") ?? ""),
            ("$in", info.Str("introduction") ?? ""), ("$f", info.Str("faceURL") ?? ""), ("$t", now), ("$u", s.UserId),
            ("$ex", info.Str("ex") ?? ""), ("$nv", info.Int("needVerification")), ("$lm", info.Int("lookMemberInfo")),
            ("$am", info.Int("applyMemberFriend")));
        AddMember(groupId, s.UserId, RoleOwner, 0, "", s.UserId);
        foreach (var u in admins) AddMember(groupId, u, RoleAdmin, SourceInvitation, s.UserId, s.UserId);
        foreach (var u in members) AddMember(groupId, u, RoleMember, SourceInvitation, s.UserId, s.UserId);
        // Read after the members are in, so memberCount is complete: a creator with one admin and
        // two members gives 4.
        var record = GroupRecord(groupId)!;
        // Founding members hear of the group itself and not of one another, unlike with Admit. The
        // pushes get copies because the record is also the reply.
        foreach (var u in MemberIds(groupId)) _im.Push(u, EvJoinedGroupAdded, record.DeepClone());
        return record;
    }

    private JsonNode? Join(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireOpen(g);
        if (IsMember(g, s.UserId)) throw new ImException(ImErrors.Duplicate, "already a member");
        var source = a.Int("cJoinSource");
        // An open group takes the caller in right away, with search as the source when none was
        // given. The caller counts as own operator.
        if (Verification(g) == VerifyAllNot)
        {
            Admit(g, s.UserId, source == 0 ? SourceSearch : source, "", s.UserId);
            return null;
        }
        // Otherwise the wish to join is stored as a pending request. A new try by the same user
        // replaces the earlier one.
        UpsertRequest(g, s.UserId, a.Str("reqMsg") ?? "", a.Str("ex") ?? "", source, "");
        NotifyApplication(g, s.UserId, EvApplicationAdded);
        return null;
    }

    /// <summary>
    /// Any member may invite. Depending on the group's rule and the inviter's role, the invited
    /// users become members at once or applicants.
    /// </summary>
    private JsonNode? Invite(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireOpen(g);
        RequireMember(g, s.UserId);
        // Users who are already members are passed over without an error.
        var users = a.StrList("userIDList").Distinct().Where(u => !IsMember(g, u)).ToList();
        // Every invited user is checked before the loop below changes anything.
        foreach (var u in users) _im.Users.RequireExists(u);
        // Where every join needs approval, an invitation by a plain member becomes an application.
        var needsApproval = Verification(g) == VerifyAllNeed && RoleOf(g, s.UserId) < RoleAdmin;
        foreach (var u in users)
        {
            if (needsApproval)
            {
                // The request keeps the inviter, so that an approval in HandleApplication can
                // still record who brought the user in.
                UpsertRequest(g, u, a.Str("reason") ?? "", "", SourceInvitation, s.UserId);
                NotifyApplication(g, u, EvApplicationAdded);
            }
            else Admit(g, u, SourceInvitation, s.UserId, s.UserId);
        }
        return null;
    }

    private JsonNode? AcceptApplication(ImSession s, ImArgs a) => HandleApplication(s, a, Agreed);

    private JsonNode? RefuseApplication(ImSession s, ImArgs a) => HandleApplication(s, a, Refused);

    /// <summary>
    /// Settles a pending application for accept and refuse alike. An answered request is not
    /// pending any more, so of two admins who answer in turn, the second gets not found.
    /// </summary>
    private JsonNode? HandleApplication(ImSession s, ImArgs a, int result)
    {
        var g = a.Required("groupID");
        var applicant = a.Required("fromUserID");
        RequireRole(g, s.UserId, RoleAdmin);
        var req = Request(g, applicant);
        if (req == null || req["handleResult"]!.GetValue<int>() != Pending) throw ImException.NotFound("no pending application from this user");
        // req still holds the row as read before this update; its join source and inviter are used
        // below, and NotifyApplication loads the new state by itself.
        Db.Exec("UPDATE group_requests SET handle_result=$r, handled_msg=$m, handle_user_id=$h, handled_time=$t WHERE group_id=$g AND user_id=$u",
            ("$r", result), ("$m", a.Str("handleMsg") ?? ""), ("$h", s.UserId), ("$t", ImService.NowMs), ("$g", g), ("$u", applicant));
        if (result == Agreed)
        {
            RequireOpen(g);
            // The applicant may have become a member in the meantime, for instance by a direct
            // invitation. Then the request is just marked as accepted.
            if (!IsMember(g, applicant))
                Admit(g, applicant, req["joinSource"]!.GetValue<int>(), req["inviterUserID"]!.GetValue<string>(), s.UserId);
        }
        // Comes after Admit, so the record's memberCount already includes an accepted applicant.
        NotifyApplication(g, applicant, result == Agreed ? EvApplicationAccepted : EvApplicationRejected);
        return null;
    }

    /// <summary>
    /// Joining the caller's own membership rows limits the list to groups where the caller is admin
    /// or owner now. Requests of all states are included, newest first.
    /// </summary>
    private JsonNode ApplicationsAsRecipient(ImSession s, ImArgs a) => new JsonArray(Db.Query("""
        SELECT r.group_id, r.user_id FROM group_requests r JOIN group_members m ON m.group_id=r.group_id AND m.user_id=$u
        WHERE m.role_level >= $admin ORDER BY r.req_time DESC
        """, r => (r.GetString(0), r.GetString(1)), ("$u", s.UserId), ("$admin", RoleAdmin))
        .Select(p => (JsonNode?)Request(p.Item1, p.Item2)).ToArray());

    /// <summary>
    /// The caller's own requests over all groups, in any state, newest first.
    /// </summary>
    private JsonNode ApplicationsAsApplicant(ImSession s, ImArgs a) => new JsonArray(Db.Query(
        "SELECT group_id FROM group_requests WHERE user_id=$u ORDER BY req_time DESC", r => r.GetString(0), ("$u", s.UserId))
        .Select(g => (JsonNode?)Request(g, s.UserId)).ToArray());

    /// <summary>
    /// Keeps one row per group and user; asking again resets it to pending and clears the earlier
    /// answer. The stamp is at least one above the newest in the table, across all groups: if that
    /// is 5000 and the clock says 4990, the request gets 5001. The sorting by req_time in the lists
    /// relies on this.
    /// </summary>
    private void UpsertRequest(string g, string user, string reqMsg, string ex, int source, string inviter)
        => Db.Exec("""
            INSERT INTO group_requests(group_id, user_id, handle_result, req_msg, req_time, ex, join_source, inviter_id)
            VALUES($g, $u, 0, $m, MAX($t, COALESCE((SELECT MAX(req_time) FROM group_requests), 0) + 1), $ex, $src, $inv)
            ON CONFLICT(group_id, user_id) DO UPDATE SET handle_result=0, req_msg=excluded.req_msg, req_time=excluded.req_time,
                ex=excluded.ex, join_source=excluded.join_source, inviter_id=excluded.inviter_id, handled_msg='', handle_user_id='', handled_time=0
            """, ("$g", g), ("$u", user), ("$m", reqMsg), ("$t", _im.Clock()), ("$ex", ex), ("$src", source), ("$inv", inviter));

    /// <summary>Tells the applicant and the group's owner and admins about an application.</summary>
    private void NotifyApplication(string g, string applicant, int ev)
    {
        // The request row must exist by now, so callers store or update it first. Loading it here
        // means the push shows the current state.
        var req = Request(g, applicant)!;
        // Starts with the applicant, who is told first, so that an applicant who is also an admin
        // of the group by now is not told twice.
        var told = new HashSet<string> { applicant };
        _im.Push(applicant, ev, req.DeepClone());
        foreach (var m in Members(g).Where(m => m["roleLevel"]!.GetValue<int>() >= RoleAdmin))
            if (told.Add(m["userID"]!.GetValue<string>())) _im.Push(m["userID"]!.GetValue<string>(), ev, req.DeepClone());
    }

    /// <summary>Makes a user a member and tells everyone; the new member's history starts now.</summary>
    private void Admit(string g, string user, int source, string inviter, string operatorId)
    {
        // The row goes in first, so the records below count the new member, and MemberIds includes
        // the user. The newcomer thus gets the group first and then the same member event as the
        // others.
        AddMember(g, user, RoleMember, source, inviter, operatorId);
        _im.Push(user, EvJoinedGroupAdded, GroupRecord(g));
        var member = MemberRecord(g, user)!;
        foreach (var u in MemberIds(g)) _im.Push(u, EvMemberAdded, member.DeepClone());
    }

    /// <summary>
    /// The one place that inserts a membership. It also prepares the user's conversation for the
    /// group, for new members and returning ones alike. It pushes nothing; that is up to Create and
    /// Admit.
    /// </summary>
    private void AddMember(string g, string user, int role, int source, string inviter, string operatorId)
    {
        // Name and face are copied into the membership row, where SetMemberNickname and
        // SetMemberInfo can later change them for this group alone.
        var (nick, face) = _im.Users.NameAndFace(user);
        Db.Exec("""
            INSERT INTO group_members(group_id, user_id, nickname, face_url, role_level, join_time, join_source, inviter_id, operator_id)
            VALUES($g, $u, $n, $f, $r, $t, $src, $inv, $op)
            """, ("$g", g), ("$u", user), ("$n", nick), ("$f", face), ("$r", role), ("$t", ImService.NowMs), ("$src", source),
            ("$inv", inviter), ("$op", operatorId));
        var conv = Conversations.GroupId(g);
        // When Ensure returns false, the row from an earlier membership is reopened. Say a user
        // left at until_seq 40 and returns when the highest number is 55: until_seq goes back to
        // 0, which lifts the cap, and min_seq rises to 55, so what was said in between stays
        // hidden. MAX keeps min_seq from moving backwards.
        if (!_im.Conversations.Ensure(user, conv, _im.Conversations.MaxSeq(conv)))
            Db.Exec("UPDATE conversations SET is_not_in_group=0, until_seq=0, min_seq=MAX(min_seq, $m) WHERE owner_id=$o AND conversation_id=$c",
                ("$m", _im.Conversations.MaxSeq(conv)), ("$o", user), ("$c", conv));
        // Comes last because it has to see the conversation's new bounds.
        _im.Conversations.Recount(user, conv);
    }

    // ---- leaving ----

    private JsonNode? Quit(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireMember(g, s.UserId);
        // A group must keep an owner, so this one cannot simply leave.
        if (RoleOf(g, s.UserId) == RoleOwner) throw ImException.Denied("the owner transfers or dismisses the group instead");
        RemoveMembers(g, [s.UserId], s.UserId);
        return null;
    }

    private JsonNode? Kick(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        var targets = a.StrList("userIDList").Distinct().ToList();
        // All targets are checked before the first is removed, so one forbidden target stops the
        // whole kick. Naming oneself fails too, since nobody ranks above oneself.
        foreach (var t in targets) RequireOver(g, s.UserId, t);
        RemoveMembers(g, targets, s.UserId);
        return null;
    }

    private JsonNode? Dismiss(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireRole(g, s.UserId, RoleOwner);
        // Set before the record is read, so members receive the group with its dismissed status.
        Db.Exec("UPDATE groups SET status=$st WHERE group_id=$g", ("$st", StatusDismissed), ("$g", g));
        var record = GroupRecord(g)!;
        // Must be read before the rows are deleted; afterwards there would be nobody left to tell.
        var members = MemberIds(g);
        foreach (var u in members) _im.Push(u, EvGroupDismissed, record.DeepClone());
        // With no members left, later calls that need a member or a role are refused for this
        // group.
        Db.Exec("DELETE FROM group_members WHERE group_id=$g", ("$g", g));
        // Caps all conversations of the group at the current highest number, so the history up to
        // the dismissal stays readable.
        Db.Exec("UPDATE conversations SET is_not_in_group=1, until_seq=$m WHERE conversation_id=$c",
            ("$m", _im.Conversations.MaxSeq(Conversations.GroupId(g))), ("$c", Conversations.GroupId(g)));
        return null;
    }

    /// <summary>
    /// Shared by Quit and Kick, which have done the permission checks. operatorId is the leaver or
    /// the one who kicks.
    /// </summary>
    private void RemoveMembers(string g, List<string> users, string operatorId)
    {
        var conv = Conversations.GroupId(g);
        foreach (var u in users)
        {
            var member = MemberRecord(g, u);
            // Someone who is no longer a member is skipped without an event.
            if (member == null) continue;
            // Taken before the delete, so the leaver also gets the member event. Reading it again
            // for each user means that those removed earlier in the loop are not told about later
            // ones.
            var everyone = MemberIds(g);
            Db.Exec("DELETE FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", g), ("$u", u));
            // A member who leaves keeps the history up to now and sees nothing later.
            Db.Exec("UPDATE conversations SET is_not_in_group=1, until_seq=$m WHERE owner_id=$o AND conversation_id=$c",
                ("$m", _im.Conversations.MaxSeq(conv)), ("$o", u), ("$c", conv));
            // Changes just the pushed copy, since the row itself is gone; it tells the clients who
            // caused the removal.
            member["operatorUserID"] = operatorId;
            foreach (var m in everyone) _im.Push(m, EvMemberDeleted, member.DeepClone());
            // The group is read after the delete, so its memberCount no longer includes the
            // leaver.
            _im.Push(u, EvJoinedGroupDeleted, GroupRecord(g));
        }
    }

    // ---- changing ----

    private JsonNode? ChangeMute(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireRole(g, s.UserId, RoleAdmin);
        // Overwrites the shared status column. This cannot revive a dismissed group: that one has
        // no members, so the role check above refuses.
        Db.Exec("UPDATE groups SET status=$st WHERE group_id=$g", ("$st", a.Bool("isMute") ? StatusMuted : StatusNormal), ("$g", g));
        InfoChanged(g);
        return null;
    }

    private JsonNode? ChangeMemberMute(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        var target = a.Required("userID");
        RequireOver(g, s.UserId, target);
        var seconds = a.Long("mutedSeconds");
        if (seconds < 0) throw ImException.Args("mutedSeconds must not be negative");
        // Stores the end of the mute as a time in milliseconds. 60 seconds at 1,000,000 gives
        // 1,060,000; 0 seconds stores 0, which lifts the mute. RequireCanSend compares this with
        // the current time, so a mute runs out by itself.
        Db.Exec("UPDATE group_members SET mute_end_time=$t, operator_id=$op WHERE group_id=$g AND user_id=$u",
            ("$t", seconds == 0 ? 0 : ImService.NowMs + seconds * 1000), ("$op", s.UserId), ("$g", g), ("$u", target));
        MemberChanged(g, target);
        return null;
    }

    private JsonNode? SetMemberRoleLevel(ImSession s, ImArgs a)
    {
        SetRole(s, a.Required("groupID"), a.Required("userID"), a.Int("roleLevel"));
        return null;
    }

    /// <summary>
    /// Hands the group over to another member. The old owner becomes a plain member, not an admin.
    /// </summary>
    private JsonNode? TransferOwner(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        var to = a.Required("newOwnerUserID");
        RequireRole(g, s.UserId, RoleOwner);
        RequireMember(g, to);
        // Must return before the updates: for the same user they would write member and then owner
        // onto one row and push needless events.
        if (to == s.UserId) return null;
        Db.Exec("UPDATE group_members SET role_level=$r WHERE group_id=$g AND user_id=$u", ("$r", RoleMember), ("$g", g), ("$u", s.UserId));
        Db.Exec("UPDATE group_members SET role_level=$r WHERE group_id=$g AND user_id=$u", ("$r", RoleOwner), ("$g", g), ("$u", to));
        // The owner is stored twice, as a role and as owner_id. Permission checks read the role,
        // while clients see owner_id in the group record, so both must change together.
        Db.Exec("UPDATE groups SET owner_id=$u WHERE group_id=$g", ("$u", to), ("$g", g));
        // Pushed once all three updates are done, so no receiver sees a state with two owners or
        // none.
        MemberChanged(g, s.UserId);
        MemberChanged(g, to);
        InfoChanged(g);
        return null;
    }

    private JsonNode? SetMemberNickname(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        var target = a.Required("userID");
        // One's own nickname needs just membership; another's needs admin rights and a higher role
        // than the target.
        if (target != s.UserId) RequireOver(g, s.UserId, target);
        else RequireMember(g, target);
        Db.Exec("UPDATE group_members SET nickname=$n WHERE group_id=$g AND user_id=$u", ("$n", a.Str("groupMemberNickname") ?? ""), ("$g", g), ("$u", target));
        MemberChanged(g, target);
        return null;
    }

    /// <summary>
    /// Used by SetMemberRoleLevel and SetMemberInfo, and does its own checks. Handing out roles is
    /// up to the owner, and the owner role cannot be given here, which keeps the group at one
    /// owner.
    /// </summary>
    private void SetRole(ImSession s, string g, string target, int role)
    {
        RequireRole(g, s.UserId, RoleOwner);
        RequireMember(g, target);
        if (role is not (RoleAdmin or RoleMember)) throw ImException.Args("role level must be admin or member; the owner is changed by transfer");
        if (target == s.UserId) throw ImException.Denied("the owner is changed by transfer");
        Db.Exec("UPDATE group_members SET role_level=$r, operator_id=$op WHERE group_id=$g AND user_id=$u",
            ("$r", role), ("$op", s.UserId), ("$g", g), ("$u", target));
        MemberChanged(g, target);
    }

    private JsonNode? SetMemberInfo(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("groupMemberInfo") ?? throw ImException.Args("groupMemberInfo is required"));
        var g = p.Required("groupID");
        var target = p.Required("userID");
        if (target != s.UserId) RequireOver(g, s.UserId, target);
        else RequireMember(g, target);
        // The role comes first, so that a refusal by SetRole happens before the other fields are
        // written. An admin may pass the check above and still fail here, because SetRole demands
        // the owner.
        if (Holder(p, "roleLevel") is { } role) SetRole(s, g, target, (int)role.Long("value"));
        // The column names come from this fixed list and not from the request, which is why they
        // can go into the SQL text. A holder that is present without a value stores an empty
        // string.
        foreach (var (key, column) in new[] { ("nickname", "nickname"), ("faceURL", "face_url"), ("ex", "ex") })
            if (Holder(p, key) is { } h)
                Db.Exec($"UPDATE group_members SET {column}=$v WHERE group_id=$g AND user_id=$u", ("$v", h.Str("value") ?? ""), ("$g", g), ("$u", target));
        MemberChanged(g, target);
        return null;
    }

    private JsonNode? SetInfo(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("groupInfo") ?? throw ImException.Args("groupInfo is required"));
        var g = p.Required("groupID");
        RequireRole(g, s.UserId, RoleAdmin);
        RequireOpen(g);
        // Plain texts change when given non-empty; holders change whenever present.
        foreach (var (key, column) in new[] { ("groupName", "group_name"), ("introduction", "introduction"), ("faceURL", "face_url") })
            if (!string.IsNullOrEmpty(p.Str(key)))
                Db.Exec($"UPDATE groups SET {column}=$v WHERE group_id=$g", ("$v", p.Str(key)), ("$g", g));
        // The notification is handled apart from the other texts because its time and author are
        // recorded along with it.
        if (!string.IsNullOrEmpty(p.Str("notification")))
            Db.Exec("UPDATE groups SET notification=$v, notification_update_time=$t, notification_user_id=$u WHERE group_id=$g",
                ("$v", p.Str("notification")), ("$t", ImService.NowMs), ("$u", s.UserId), ("$g", g));
        // Being a holder, ex can be cleared: an empty value is written, while a missing holder
        // changes nothing.
        if (Holder(p, "ex") is { } ex) Db.Exec("UPDATE groups SET ex=$v WHERE group_id=$g", ("$v", ex.Str("value") ?? ""), ("$g", g));
        foreach (var (key, column) in new[] { ("needVerification", "need_verification"), ("lookMemberInfo", "look_member_info"), ("applyMemberFriend", "apply_member_friend") })
            if (Holder(p, key) is { } h)
                Db.Exec($"UPDATE groups SET {column}=$v WHERE group_id=$g", ("$v", h.Int("value")), ("$g", g));
        // One push after all the updates, so members get the final record however many fields
        // changed.
        InfoChanged(g);
        return null;
    }

    private JsonNode? SetVerification(ImSession s, ImArgs a) => SetRule(s, a, "need_verification", a.Int("verification"));

    private JsonNode? SetLookMemberInfo(ImSession s, ImArgs a) => SetRule(s, a, "look_member_info", a.Int("rule"));

    private JsonNode? SetApplyMemberFriend(ImSession s, ImArgs a) => SetRule(s, a, "apply_member_friend", a.Int("rule"));

    /// <summary>
    /// Common body of the three rule setters, which differ in the column and in the name of the
    /// argument they read. Admins and the owner may call them.
    /// </summary>
    private JsonNode? SetRule(ImSession s, ImArgs a, string column, int value)
    {
        var g = a.Required("groupID");
        RequireRole(g, s.UserId, RoleAdmin);
        // column is one of the three fixed rule columns.
        Db.Exec($"UPDATE groups SET {column}=$v WHERE group_id=$g", ("$v", value), ("$g", g));
        InfoChanged(g);
        return null;
    }

    /// <summary>
    /// Some fields arrive wrapped in an object with a value inside. Null here means the field was
    /// not sent, which callers must keep apart from one sent with an empty value.
    /// </summary>
    private static ImArgs? Holder(ImArgs p, string key) => p.Obj(key) is { } o ? new ImArgs(o) : null;

    /// <summary>
    /// Call it after the update: it reads the group afresh and sends that record to all current
    /// members.
    /// </summary>
    private void InfoChanged(string g)
    {
        var record = GroupRecord(g)!;
        foreach (var u in MemberIds(g)) _im.Push(u, EvGroupInfoChanged, record.DeepClone());
    }

    /// <summary>
    /// Like InfoChanged, but for one member's record. If the user is not in the group there is
    /// nothing to send and it returns quietly.
    /// </summary>
    private void MemberChanged(string g, string user)
    {
        var member = MemberRecord(g, user);
        if (member == null) return;
        foreach (var u in MemberIds(g)) _im.Push(u, EvMemberInfoChanged, member.DeepClone());
    }

    // ---- checks ----

    private void RequireMember(string g, string user)
    {
        // Checked first so that an unknown group is reported as not found rather than as missing
        // membership.
        RequireExists(g);
        if (!IsMember(g, user)) throw ImException.Denied($"{user} is not a member of the group");
    }

    /// <summary>
    /// Includes the membership check, so callers need not make it themselves. A dismissed group
    /// fails there as well, having no members.
    /// </summary>
    private void RequireRole(string g, string user, int role)
    {
        RequireMember(g, user);
        if (RoleOf(g, user) < role) throw ImException.Denied(role == RoleOwner ? "only the owner may do this" : "only the owner or an admin may do this");
    }

    /// <summary>The actor is admin or owner and ranks above the target.</summary>
    private void RequireOver(string g, string actor, string target)
    {
        RequireRole(g, actor, RoleAdmin);
        RequireMember(g, target);
        // Equal roles are refused as well: the owner (100) may act on an admin (60), but one admin
        // may not act on another, nor anyone on themselves.
        if (RoleOf(g, target) >= RoleOf(g, actor)) throw ImException.Denied("only over members of a lower role");
    }

    /// <summary>
    /// For operations that must not touch a dismissed group, whose row still exists and would pass
    /// RequireExists.
    /// </summary>
    private void RequireOpen(string g)
    {
        RequireExists(g);
        if (Db.Long("SELECT status FROM groups WHERE group_id=$g", ("$g", g)) == StatusDismissed) throw ImException.Denied("the group is dismissed");
    }

    private int Verification(string g) => (int)Db.Long("SELECT need_verification FROM groups WHERE group_id=$g", ("$g", g));

    // ---- reading ----

    private JsonNode JoinedGroups(ImSession s, ImArgs a) => Records(JoinedIds(s.UserId));

    /// <summary>
    /// Unknown ids are left out instead of failing the call; dismissed groups still exist and are
    /// returned.
    /// </summary>
    private JsonNode SpecifiedGroups(ImSession s, ImArgs a) => Records(a.StrList("groupIDList").Where(Exists));

    private JsonNode SearchGroups(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("searchParam") ?? throw ImException.Args("searchParam is required"));
        var keywords = p.StrList("keywordList").Where(k => k.Length > 0).ToList();
        bool byId = p.Bool("isSearchGroupID"), byName = p.Bool("isSearchGroupName");
        // Searches the groups the caller has joined. No keywords means all of them; keywords with
        // neither flag set match nothing.
        return Records(JoinedIds(s.UserId).Where(g =>
        {
            var name = NameAndFace(g).Name;
            return keywords.Count == 0 || keywords.Any(k =>
                (byId && g.Contains(k, StringComparison.OrdinalIgnoreCase)) || (byName && name.Contains(k, StringComparison.OrdinalIgnoreCase)));
        }));
    }

    private JsonNode MemberList(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireMember(g, s.UserId);
        // Turns the filter number into the wanted roles. The order inside these arrays has no
        // effect, since the list is sorted by Members.
        var roles = a.Int("filter") switch
        {
            0 => new[] { RoleOwner, RoleAdmin, RoleMember },
            1 => [RoleOwner],
            2 => [RoleAdmin],
            3 => [RoleMember],
            4 => [RoleAdmin, RoleMember],
            5 => [RoleAdmin, RoleOwner],
            _ => throw ImException.Args("unknown member filter"),
        };
        // The filter is applied before paging, so offset and count refer to the matching members.
        // A count of 0 gives an empty page here, unlike in SearchMembers.
        return Page(Members(g).Where(m => roles.Contains(m["roleLevel"]!.GetValue<int>())), a.Int("offset"), a.Int("count"));
    }

    private JsonNode OwnerAndAdmins(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireMember(g, s.UserId);
        return new JsonArray(Members(g).Where(m => m["roleLevel"]!.GetValue<int>() >= RoleAdmin).ToArray<JsonNode>());
    }

    private JsonNode MembersByJoinTime(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireMember(g, s.UserId);
        // Both bounds are inclusive, and an end of 0 or less leaves the range open. With begin 100
        // and end 200, a join time of 200 is in and 201 is out; with end 0, both are in.
        long begin = a.Long("joinTimeBegin"), end = a.Long("joinTimeEnd");
        var excluded = a.StrList("filterUserIDList").ToHashSet();
        return Page(Members(g).Where(m =>
        {
            var t = m["joinTime"]!.GetValue<long>();
            return t >= begin && (end <= 0 || t <= end) && !excluded.Contains(m["userID"]!.GetValue<string>());
        }), a.Int("offset"), a.Int("count"));
    }

    private JsonNode SpecifiedMembers(ImSession s, ImArgs a)
    {
        var g = a.Required("groupID");
        RequireMember(g, s.UserId);
        // MemberRecord gives null for users outside the group, and OfType drops those nulls.
        return new JsonArray(a.StrList("userIDList").Distinct().Select(u => MemberRecord(g, u)).OfType<JsonNode>().ToArray());
    }

    private JsonNode SearchMembers(ImSession s, ImArgs a)
    {
        var p = new ImArgs(a.Obj("searchParam") ?? throw ImException.Args("searchParam is required"));
        var g = p.Required("groupID");
        RequireMember(g, s.UserId);
        // An empty keyword would match every member, so it is removed first.
        var keywords = p.StrList("keywordList").Where(k => k.Length > 0).ToList();
        bool byId = p.Bool("isSearchUserID"), byNick = p.Bool("isSearchMemberNickname");
        var hits = Members(g).Where(m => keywords.Count == 0 || keywords.Any(k =>
            (byId && m["userID"]!.GetValue<string>().Contains(k, StringComparison.OrdinalIgnoreCase)) ||
            (byNick && m["nickname"]!.GetValue<string>().Contains(k, StringComparison.OrdinalIgnoreCase))));
        var count = p.Int("count");
        // Here a count of 0 or less means no limit, and it is replaced before Page could reject a
        // negative one. A negative offset is still refused.
        return Page(hits, p.Int("offset"), count <= 0 ? int.MaxValue : count);
    }

    /// <summary>
    /// An unknown or dismissed group gives 0, not an error, as it has no membership row.
    /// </summary>
    private JsonNode IsJoined(ImSession s, ImArgs a) => IsMember(a.Required("groupID"), s.UserId) ? 1 : 0;

    // ---- records ----

    private List<string> JoinedIds(string user)
        => Db.Query("SELECT group_id FROM group_members WHERE user_id=$u ORDER BY join_time, group_id", r => r.GetString(0), ("$u", user));

    private JsonArray Records(IEnumerable<string> ids) => new(ids.Distinct().Select(g => (JsonNode?)GroupRecord(g)).ToArray());

    /// <summary>
    /// Sorts by role, owner first. OrderByDescending is stable, so within a role the join order
    /// from MemberIds remains, and pages stay consistent from call to call.
    /// </summary>
    private List<JsonObject> Members(string g)
        => MemberIds(g).Select(u => MemberRecord(g, u)!).OrderByDescending(m => m["roleLevel"]!.GetValue<int>()).ToList();

    /// <summary>
    /// Rejects negative numbers, which Skip and Take would accept silently. An offset past the end
    /// gives an empty array.
    /// </summary>
    private static JsonArray Page(IEnumerable<JsonObject> items, int offset, int count)
    {
        if (offset < 0 || count < 0) throw ImException.Args("offset and count must not be negative");
        return new JsonArray(items.Skip(offset).Take(count).ToArray<JsonNode>());
    }

    /// <summary>The <c>LocalGroup</c> record.</summary>
    public JsonObject? GroupRecord(string g) => Db.One("SELECT * FROM groups WHERE group_id=$g", r => new JsonObject
    {
        ["groupID"] = r.Str("group_id"),
        ["groupName"] = r.Str("group_name"),
        ["notification"] = r.Str("notification"),
        ["introduction"] = r.Str("introduction"),
        ["faceURL"] = r.Str("face_url"),
        ["createTime"] = r.L("create_time"),
        ["status"] = r.I("status"),
        ["creatorUserID"] = r.Str("creator_id"),
        ["groupType"] = 2,
        ["ownerUserID"] = r.Str("owner_id"),
        ["memberCount"] = 0,
        ["ex"] = r.Str("ex"),
        ["attachedInfo"] = "",
        ["needVerification"] = r.I("need_verification"),
        ["lookMemberInfo"] = r.I("look_member_info"),
        ["applyMemberFriend"] = r.I("apply_member_friend"),
        ["notificationUpdateTime"] = r.L("notification_update_time"),
        ["notificationUserID"] = r.Str("notification_user_id"),
    }, ("$g", g)) is { } rec ? WithCount(rec, g) : null;

    /// <summary>
    /// Counts the members at the time of the call and fills memberCount in, for groups and requests
    /// alike. The number is not stored, so a record read before a membership change is out of date
    /// after it.
    /// </summary>
    private JsonObject WithCount(JsonObject rec, string g)
    {
        rec["memberCount"] = (int)Db.Long("SELECT COUNT(*) FROM group_members WHERE group_id=$g", ("$g", g));
        return rec;
    }

    /// <summary>The <c>LocalGroupRequest</c> record of a user's application to a group.</summary>
    private JsonObject? Request(string g, string user) => Db.One("""
        SELECT r.*, g.group_name, g.notification, g.introduction, g.face_url AS group_face, g.create_time, g.status, g.creator_id,
            g.owner_id, u.nickname AS user_nick, u.face_url AS user_face
        FROM group_requests r JOIN groups g ON g.group_id=r.group_id JOIN users u ON u.user_id=r.user_id
        WHERE r.group_id=$g AND r.user_id=$u
        """, r => new JsonObject
    {
        ["groupID"] = r.Str("group_id"),
        ["groupName"] = r.Str("group_name"),
        ["notification"] = r.Str("notification"),
        ["introduction"] = r.Str("introduction"),
        ["groupFaceURL"] = r.Str("group_face"),
        ["createTime"] = r.L("create_time"),
        ["status"] = r.I("status"),
        ["creatorUserID"] = r.Str("creator_id"),
        ["groupType"] = 2,
        ["ownerUserID"] = r.Str("owner_id"),
        ["memberCount"] = 0,
        ["userID"] = r.Str("user_id"),
        ["nickname"] = r.Str("user_nick"),
        ["userFaceURL"] = r.Str("user_face"),
        ["handleResult"] = r.I("handle_result"),
        ["reqMsg"] = r.Str("req_msg"),
        ["handledMsg"] = r.Str("handled_msg"),
        ["reqTime"] = r.L("req_time"),
        ["handleUserID"] = r.Str("handle_user_id"),
        ["handledTime"] = r.L("handled_time"),
        ["ex"] = r.Str("ex"),
        ["attachedInfo"] = "",
        ["joinSource"] = r.I("join_source"),
        ["inviterUserID"] = r.Str("inviter_id"),
    }, ("$g", g), ("$u", user)) is { } rec ? WithCount(rec, g) : null;

    /// <summary>
    /// True for dismissed groups too, because their row stays; use RequireOpen where that matters.
    /// </summary>
    public bool Exists(string groupId)
        => Db.Long("SELECT COUNT(*) FROM groups WHERE group_id=$g", ("$g", groupId)) > 0;

    public void RequireExists(string groupId)
    {
        if (!Exists(groupId)) throw ImException.NotFound($"group {groupId} not found");
    }

    public bool IsMember(string groupId, string userId)
        => Db.Long("SELECT COUNT(*) FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId)) > 0;

    /// <summary>
    /// Callers here make sure of membership first, so that there is a row to read.
    /// </summary>
    public int RoleOf(string groupId, string userId)
        => (int)Db.Long("SELECT role_level FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId));

    /// <summary>
    /// Ordered by join time, with the id deciding ties such as those of members added together in
    /// Create. The list is a snapshot, which is why removals fetch it before deleting.
    /// </summary>
    public List<string> MemberIds(string groupId)
        => Db.Query("SELECT user_id FROM group_members WHERE group_id=$g ORDER BY join_time, user_id", r => r.GetString(0), ("$g", groupId));

    /// <summary>
    /// Gives empty strings for an unknown group, so callers get no null and no exception.
    /// </summary>
    public (string Name, string FaceUrl) NameAndFace(string groupId)
        => Db.Query("SELECT group_name, face_url FROM groups WHERE group_id=$g", r => (r.Str("group_name"), r.Str("face_url")), ("$g", groupId))
            .FirstOrDefault(("", ""));

    /// <summary>Refuses a send by a non-member, into a dismissed or muted group, or by a muted member.</summary>
    public void RequireCanSend(string groupId, string userId)
    {
        RequireExists(groupId);
        // Stands before the status check, so a former member of a dismissed group is told about
        // the missing membership.
        if (!IsMember(groupId, userId)) throw ImException.Denied("not a member of the group");
        var status = (int)Db.Long("SELECT status FROM groups WHERE group_id=$g", ("$g", groupId));
        if (status == StatusDismissed) throw ImException.Denied("the group is dismissed");
        var role = RoleOf(groupId, userId);
        // A group mute spares admins and the owner.
        if (status == StatusMuted && role < RoleAdmin) throw ImException.Denied("the group is muted");
        var muteEnd = Db.Long("SELECT mute_end_time FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId));
        // A personal mute holds whatever the role, so an admin muted by the owner cannot send
        // until the end time has passed. The default of 0 lies in the past and blocks nothing.
        if (muteEnd > ImService.NowMs) throw ImException.Denied("the member is muted");
    }

    /// <summary>Raises the receiver's mention type when a group message mentions it or everyone.</summary>
    public void MarkMention(string receiver, string convId, JsonObject msg)
    {
        // Messages without a mention list leave here.
        if (msg["atTextElem"]?["atUserList"] is not JsonArray list) return;
        var ids = list.Select(n => n?.ToString()).ToList();
        bool me = ids.Contains(receiver), all = ids.Contains(Conversations.AtAllTag);
        // 1 means the receiver is mentioned, 2 everyone, 3 both. A list with the receiver and the
        // tag for everyone gives 3. At 0 the method returns, so a message that mentions neither
        // leaves the stored type as it was.
        var type = me && all ? 3 : all ? 2 : me ? 1 : 0;
        if (type == 0) return;
        Db.Exec("UPDATE conversations SET group_at_type=$t WHERE owner_id=$o AND conversation_id=$c", ("$t", type), ("$o", receiver), ("$c", convId));
    }

    /// <summary>The <c>LocalGroupMember</c> record of a member, when the viewer is in the group too.</summary>
    public JsonObject? MemberRecordIfVisible(string viewer, string groupId, string userId)
        => IsMember(groupId, viewer) ? MemberRecord(groupId, userId) : null;

    /// <summary>
    /// Name and face come from the membership row, not from the user's profile, so they are the
    /// ones that apply in this group. Null when the user is not a member.
    /// </summary>
    public JsonObject? MemberRecord(string groupId, string userId) => Db.One(
        "SELECT * FROM group_members WHERE group_id=$g AND user_id=$u", r => new JsonObject
        {
            ["groupID"] = r.Str("group_id"),
            ["userID"] = r.Str("user_id"),
            ["nickname"] = r.Str("nickname"),
            ["faceURL"] = r.Str("face_url"),
            ["roleLevel"] = r.I("role_level"),
            ["joinTime"] = r.L("join_time"),
            ["joinSource"] = r.I("join_source"),
            ["inviterUserID"] = r.Str("inviter_id"),
            ["muteEndTime"] = r.L("mute_end_time"),
            ["operatorUserID"] = r.Str("operator_id"),
            ["ex"] = r.Str("ex"),
            ["attachedInfo"] = "",
        }, ("$g", groupId), ("$u", userId));
}
