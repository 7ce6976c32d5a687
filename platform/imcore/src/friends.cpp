// Friend and blacklist requests, answered by the IM service.
#include "core.h"

using namespace imcore;

IMSDK_EXPORT void get_specified_friends_info(const char* operationID, const char* userIDList) {
  request("get_specified_friends_info", operationID, kFullUserInfoList, {json_arg("userIDList", userIDList)});
}

IMSDK_EXPORT void get_friend_list(const char* operationID) {
  request("get_friend_list", operationID, kFullUserInfoList, {});
}

IMSDK_EXPORT void get_friend_list_page(const char* operationID, int32_t offset, int32_t count) {
  request("get_friend_list_page", operationID, kFullUserInfoList, {int_arg("offset", offset), int_arg("count", count)});
}

IMSDK_EXPORT void search_friends(const char* operationID, const char* searchParam) {
  request("search_friends", operationID, kSearchFriendItemList, {json_arg("searchParam", searchParam)});
}

IMSDK_EXPORT void check_friend(const char* operationID, const char* userIDList) {
  request("check_friend", operationID, kUserIDResultList, {json_arg("userIDList", userIDList)});
}

IMSDK_EXPORT void add_friend(const char* operationID, const char* userIDReqMsg) {
  request("add_friend", operationID, kEmpty, {json_arg("userIDReqMsg", userIDReqMsg)});
}

IMSDK_EXPORT void set_friend_remark(const char* operationID, const char* userIDRemark) {
  request("set_friend_remark", operationID, kEmpty, {json_arg("userIDRemark", userIDRemark)});
}

IMSDK_EXPORT void delete_friend(const char* operationID, const char* friendUserID) {
  request("delete_friend", operationID, kEmpty, {text("friendUserID", friendUserID)});
}

IMSDK_EXPORT void get_friend_application_list_as_recipient(const char* operationID) {
  request("get_friend_application_list_as_recipient", operationID, kLocalFriendRequestList, {});
}

IMSDK_EXPORT void get_friend_application_list_as_applicant(const char* operationID) {
  request("get_friend_application_list_as_applicant", operationID, kLocalFriendRequestList, {});
}

IMSDK_EXPORT void accept_friend_application(const char* operationID, const char* userIDHandleMsg) {
  request("accept_friend_application", operationID, kEmpty, {json_arg("userIDHandleMsg", userIDHandleMsg)});
}

IMSDK_EXPORT void refuse_friend_application(const char* operationID, const char* userIDHandleMsg) {
  request("refuse_friend_application", operationID, kEmpty, {json_arg("userIDHandleMsg", userIDHandleMsg)});
}

IMSDK_EXPORT void add_black(const char* operationID, const char* blackUserID, const char* ex) {
  request("add_black", operationID, kEmpty, {text("blackUserID", blackUserID), opt_text("ex", ex)});
}

IMSDK_EXPORT void get_black_list(const char* operationID) {
  request("get_black_list", operationID, kLocalBlackList, {});
}

IMSDK_EXPORT void remove_black(const char* operationID, const char* removeUserID) {
  request("remove_black", operationID, kEmpty, {text("removeUserID", removeUserID)});
}
