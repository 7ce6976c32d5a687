// User profile and online-status requests, answered by the IM service.
#include "core.h"

using namespace imcore;

IMSDK_EXPORT void get_users_info(const char* operationID, const char* userIDs) {
  request("get_users_info", operationID, kFullUserInfoList, {json_arg("userIDs", userIDs)});
}

IMSDK_EXPORT void get_users_info_with_cache(const char* operationID, const char* userIds, const char* groupId) {
  request("get_users_info_with_cache", operationID, kFullUserInfoWithCacheList, {json_arg("userIds", userIds), opt_text("groupId", groupId)});
}

IMSDK_EXPORT void get_users_info_from_srv(const char* operationID, const char* userIDs) {
  request("get_users_info_from_srv", operationID, kLocalUserList, {json_arg("userIDs", userIDs)});
}

IMSDK_EXPORT void set_self_info(const char* operationID, const char* userInfo) {
  request("set_self_info", operationID, kEmpty, {json_arg("userInfo", userInfo)});
}

IMSDK_EXPORT void set_global_recv_message_opt(const char* operationId, int32_t opt) {
  request("set_global_recv_message_opt", operationId, kEmpty, {int_arg("opt", opt)});
}

IMSDK_EXPORT void get_self_user_info(const char* operationID) {
  request("get_self_user_info", operationID, kLocalUser, {});
}

IMSDK_EXPORT void update_msg_sender_info(const char* operationID, const char* nickname, const char* faceURL) {
  request("update_msg_sender_info", operationID, kEmpty, {opt_text("nickname", nickname), opt_text("faceURL", faceURL)});
}

IMSDK_EXPORT void subscribe_users_status(const char* operationID, const char* userIDs) {
  request("subscribe_users_status", operationID, kOnlineStatusList, {json_arg("userIDs", userIDs)});
}

IMSDK_EXPORT void unsubscribe_users_status(const char* operationID, const char* userIDs) {
  request("unsubscribe_users_status", operationID, kEmpty, {json_arg("userIDs", userIDs)});
}

IMSDK_EXPORT void get_subscribe_users_status(const char* operationID) {
  request("get_subscribe_users_status", operationID, kOnlineStatusList, {});
}

IMSDK_EXPORT void get_user_status(const char* operationID, const char* userIDs) {
  request("get_user_status", operationID, kOnlineStatusList, {json_arg("userIDs", userIDs)});
}
