using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>Groups, members with roles (owner 100, admin 60, member 20), mutes and join applications.</summary>
internal sealed class Groups
{
    public const int RoleOwner = 100, RoleAdmin = 60, RoleMember = 20;
    public const int StatusNormal = 0, StatusDismissed = 2, StatusMuted = 3;

    private readonly ImService _im;
    private ImStore Db => _im.Store;

    public Groups(ImService im)
    {
        _im = im;
    }

    public bool Exists(string groupId)
        => Db.Long("SELECT COUNT(*) FROM groups WHERE group_id=$g", ("$g", groupId)) > 0;

    public void RequireExists(string groupId)
    {
        if (!Exists(groupId)) throw ImException.NotFound($"group {groupId} not found");
    }

    public bool IsMember(string groupId, string userId)
        => Db.Long("SELECT COUNT(*) FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId)) > 0;

    public int RoleOf(string groupId, string userId)
        => (int)Db.Long("SELECT role_level FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId));

    public List<string> MemberIds(string groupId)
        => Db.Query("SELECT user_id FROM group_members WHERE group_id=$g ORDER BY join_time, user_id", r => r.GetString(0), ("$g", groupId));

    public (string Name, string FaceUrl) NameAndFace(string groupId)
        => Db.Query("SELECT group_name, face_url FROM groups WHERE group_id=$g", r => (r.Str("group_name"), r.Str("face_url")), ("$g", groupId))
            .FirstOrDefault(("", ""));

    /// <summary>Refuses a send by a non-member, into a dismissed or muted group, or by a muted member.</summary>
    public void RequireCanSend(string groupId, string userId)
    {
        RequireExists(groupId);
        if (!IsMember(groupId, userId)) throw ImException.Denied("not a member of the group");
        var status = (int)Db.Long("SELECT status FROM groups WHERE group_id=$g", ("$g", groupId));
        if (status == StatusDismissed) throw ImException.Denied("the group is dismissed");
        var role = RoleOf(groupId, userId);
        if (status == StatusMuted && role < RoleAdmin) throw ImException.Denied("the group is muted");
        var muteEnd = Db.Long("SELECT mute_end_time FROM group_members WHERE group_id=$g AND user_id=$u", ("$g", groupId), ("$u", userId));
        if (muteEnd > ImService.NowMs) throw ImException.Denied("the member is muted");
    }

    /// <summary>Raises the receiver's mention type when a group message mentions it or everyone.</summary>
    public void MarkMention(string receiver, string convId, JsonObject msg)
    {
        if (msg["atTextElem"]?["atUserList"] is not JsonArray list) return;
        var ids = list.Select(n => n?.ToString()).ToList();
        bool me = ids.Contains(receiver), all = ids.Contains(Conversations.AtAllTag);
        var type = me && all ? 3 : all ? 2 : me ? 1 : 0;
        if (type == 0) return;
        Db.Exec("UPDATE conversations SET group_at_type=$t WHERE owner_id=$o AND conversation_id=$c", ("$t", type), ("$o", receiver), ("$c", convId));
    }

    /// <summary>The <c>LocalGroupMember</c> record of a member, when the viewer is in the group too.</summary>
    public JsonObject? MemberRecordIfVisible(string viewer, string groupId, string userId)
        => IsMember(groupId, viewer) ? MemberRecord(groupId, userId) : null;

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
