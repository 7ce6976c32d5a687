// Group requests, answered by the IM service.
#include "core.h"

using namespace imcore;

IMSDK_EXPORT void create_group(const char* operationId, const char* groupReqInfo) {
  request("create_group", operationId, kLocalGroup, {json_arg("groupReqInfo", groupReqInfo)});
}

IMSDK_EXPORT void join_group(const char* operationId, const char* groupID, const char* reqMsg, int32_t cJoinSource, const char* ex) {
  request("join_group", operationId, kEmpty, {text("groupID", groupID), opt_text("reqMsg", reqMsg), int_arg("cJoinSource", cJoinSource), opt_text("ex", ex)});
}

IMSDK_EXPORT void quit_group(const char* operationId, const char* groupID) {
  request("quit_group", operationId, kEmpty, {text("groupID", groupID)});
}

IMSDK_EXPORT void dismiss_group(const char* operationId, const char* groupID) {
  request("dismiss_group", operationId, kEmpty, {text("groupID", groupID)});
}

IMSDK_EXPORT void change_group_mute(const char* operationId, const char* groupID, int32_t isMute) {
  request("change_group_mute", operationId, kEmpty, {text("groupID", groupID), int_arg("isMute", isMute)});
}

IMSDK_EXPORT void change_group_member_mute(const char* operationId, const char* groupID, const char* userID, int32_t mutedSeconds) {
  request("change_group_member_mute", operationId, kEmpty, {text("groupID", groupID), text("userID", userID), int_arg("mutedSeconds", mutedSeconds)});
}

IMSDK_EXPORT void set_group_member_role_level(const char* operationId, const char* groupID, const char* userID, int32_t roleLevel) {
  request("set_group_member_role_level", operationId, kEmpty, {text("groupID", groupID), text("userID", userID), int_arg("roleLevel", roleLevel)});
}

IMSDK_EXPORT void set_group_member_info(const char* operationId, const char* groupMemberInfo) {
  request("set_group_member_info", operationId, kEmpty, {json_arg("groupMemberInfo", groupMemberInfo)});
}

IMSDK_EXPORT void get_joined_group_list(const char* operationId) {
  request("get_joined_group_list", operationId, kLocalGroupList, {});
}

IMSDK_EXPORT void get_specified_groups_info(const char* operationId, const char* groupIDList) {
  request("get_specified_groups_info", operationId, kLocalGroupList, {json_arg("groupIDList", groupIDList)});
}

IMSDK_EXPORT void search_groups(const char* operationId, const char* searchParam) {
  request("search_groups", operationId, kLocalGroupList, {json_arg("searchParam", searchParam)});
}

IMSDK_EXPORT void set_group_info(const char* operationId, const char* groupInfo) {
  request("set_group_info", operationId, kEmpty, {json_arg("groupInfo", groupInfo)});
}

IMSDK_EXPORT void set_group_verification(const char* operationId, const char* groupID, int32_t verification) {
  request("set_group_verification", operationId, kEmpty, {text("groupID", groupID), int_arg("verification", verification)});
}

IMSDK_EXPORT void set_group_look_member_info(const char* operationId, const char* groupID, int32_t rule) {
  request("set_group_look_member_info", operationId, kEmpty, {text("groupID", groupID), int_arg("rule", rule)});
}

IMSDK_EXPORT void set_group_apply_member_friend(const char* operationId, const char* groupID, int32_t rule) {
  request("set_group_apply_member_friend", operationId, kEmpty, {text("groupID", groupID), int_arg("rule", rule)});
}

IMSDK_EXPORT void get_group_member_list(const char* operationId, const char* groupID, int32_t filter, int32_t offset, int32_t count) {
  request("get_group_member_list", operationId, kLocalGroupMemberList, {text("groupID", groupID), int_arg("filter", filter), int_arg("offset", offset), int_arg("count", count)});
}

IMSDK_EXPORT void get_group_member_owner_and_admin(const char* operationId, const char* groupID) {
  request("get_group_member_owner_and_admin", operationId, kLocalGroupMemberList, {text("groupID", groupID)});
}

IMSDK_EXPORT void get_group_member_list_by_join_time_filter(const char* operationId, const char* groupID, int32_t offset, int32_t count, int64_t joinTimeBegin, int64_t joinTimeEnd, const char* filterUserIDList) {
  request("get_group_member_list_by_join_time_filter", operationId, kLocalGroupMemberList, {text("groupID", groupID), int_arg("offset", offset), int_arg("count", count), long_arg("joinTimeBegin", joinTimeBegin), long_arg("joinTimeEnd", joinTimeEnd), opt_json("filterUserIDList", filterUserIDList)});
}

IMSDK_EXPORT void get_specified_group_members_info(const char* operationId, const char* groupID, const char* userIDList) {
  request("get_specified_group_members_info", operationId, kLocalGroupMemberList, {text("groupID", groupID), json_arg("userIDList", userIDList)});
}

IMSDK_EXPORT void kick_group_member(const char* operationId, const char* groupID, const char* reason, const char* userIDList) {
  request("kick_group_member", operationId, kEmpty, {text("groupID", groupID), opt_text("reason", reason), json_arg("userIDList", userIDList)});
}

IMSDK_EXPORT void transfer_group_owner(const char* operationId, const char* groupID, const char* newOwnerUserID) {
  request("transfer_group_owner", operationId, kEmpty, {text("groupID", groupID), text("newOwnerUserID", newOwnerUserID)});
}

IMSDK_EXPORT void invite_user_to_group(const char* operationId, const char* groupID, const char* reason, const char* userIDList) {
  request("invite_user_to_group", operationId, kEmpty, {text("groupID", groupID), opt_text("reason", reason), json_arg("userIDList", userIDList)});
}

IMSDK_EXPORT void get_group_application_list_as_recipient(const char* operationId) {
  request("get_group_application_list_as_recipient", operationId, kLocalAdminGroupRequestList, {});
}

IMSDK_EXPORT void get_group_application_list_as_applicant(const char* operationId) {
  request("get_group_application_list_as_applicant", operationId, kLocalGroupRequestList, {});
}

IMSDK_EXPORT void accept_group_application(const char* operationId, const char* groupID, const char* fromUserID, const char* handleMsg) {
  request("accept_group_application", operationId, kEmpty, {text("groupID", groupID), text("fromUserID", fromUserID), opt_text("handleMsg", handleMsg)});
}

IMSDK_EXPORT void refuse_group_application(const char* operationId, const char* groupID, const char* fromUserID, const char* handleMsg) {
  request("refuse_group_application", operationId, kEmpty, {text("groupID", groupID), text("fromUserID", fromUserID), opt_text("handleMsg", handleMsg)});
}

IMSDK_EXPORT void set_group_member_nickname(const char* operationId, const char* groupID, const char* userID, const char* groupMemberNickname) {
  request("set_group_member_nickname", operationId, kEmpty, {text("groupID", groupID), text("userID", userID), opt_text("groupMemberNickname", groupMemberNickname)});
}

IMSDK_EXPORT void search_group_members(const char* operationId, const char* searchParam) {
  request("search_group_members", operationId, kLocalGroupMemberList, {json_arg("searchParam", searchParam)});
}

IMSDK_EXPORT void is_join_group(const char* operationId, const char* groupID) {
  request("is_join_group", operationId, kIntOrBool, {text("groupID", groupID)});
}
