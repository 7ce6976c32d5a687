// Message requests, answered by the IM service.
#include "core.h"

using namespace imcore;

IMSDK_EXPORT void send_message(const char* operationID, const char* message, const char* recvID, const char* groupID, const char* offlinePushInfo) {
  forward("send_message", operationID, Answer::Send, kMsgStruct, {json_arg("message", message), opt_text("recvID", recvID), opt_text("groupID", groupID), opt_json("offlinePushInfo", offlinePushInfo)});
}

IMSDK_EXPORT void send_message_not_oss(const char* operationID, const char* message, const char* recvID, const char* groupID, const char* offlinePushInfo) {
  forward("send_message_not_oss", operationID, Answer::Send, kMsgStruct, {json_arg("message", message), opt_text("recvID", recvID), opt_text("groupID", groupID), opt_json("offlinePushInfo", offlinePushInfo)});
}

IMSDK_EXPORT void find_message_list(const char* operationID, const char* findMessageOptions) {
  request("find_message_list", operationID, kFindMessageList, {json_arg("findMessageOptions", findMessageOptions)});
}

IMSDK_EXPORT void get_advanced_history_message_list(const char* operationID, const char* getMessageOptions) {
  request("get_advanced_history_message_list", operationID, kAdvancedHistory, {json_arg("getMessageOptions", getMessageOptions)});
}

IMSDK_EXPORT void get_advanced_history_message_list_reverse(const char* operationID, const char* getMessageOptions) {
  request("get_advanced_history_message_list_reverse", operationID, kAdvancedHistory, {json_arg("getMessageOptions", getMessageOptions)});
}

IMSDK_EXPORT void revoke_message(const char* operationID, const char* conversationID, const char* clientMsgID) {
  request("revoke_message", operationID, kAdvancedHistory, {text("conversationID", conversationID), text("clientMsgID", clientMsgID)});
}

IMSDK_EXPORT void typing_status_update(const char* operationID, const char* recvID, const char* msgTip) {
  request("typing_status_update", operationID, kEmpty, {text("recvID", recvID), opt_text("msgTip", msgTip)});
}

IMSDK_EXPORT void mark_conversation_message_as_read(const char* operationID, const char* conversationID) {
  request("mark_conversation_message_as_read", operationID, kEmpty, {text("conversationID", conversationID)});
}

IMSDK_EXPORT void delete_message_from_local_storage(const char* operationID, const char* conversationID, const char* clientMsgID) {
  request("delete_message_from_local_storage", operationID, kEmpty, {text("conversationID", conversationID), text("clientMsgID", clientMsgID)});
}

IMSDK_EXPORT void delete_message(const char* operationID, const char* conversationID, const char* clientMsgID) {
  request("delete_message", operationID, kEmpty, {text("conversationID", conversationID), text("clientMsgID", clientMsgID)});
}

IMSDK_EXPORT void hide_all_conversations(const char* operationID) {
  request("hide_all_conversations", operationID, kEmpty, {});
}

IMSDK_EXPORT void delete_all_msg_from_local_and_svr(const char* operationID) {
  request("delete_all_msg_from_local_and_svr", operationID, kEmpty, {});
}

IMSDK_EXPORT void delete_all_msg_from_local(const char* operationID) {
  request("delete_all_msg_from_local", operationID, kEmpty, {});
}

IMSDK_EXPORT void clear_conversation_and_delete_all_msg(const char* operationID, const char* conversationID) {
  request("clear_conversation_and_delete_all_msg", operationID, kEmpty, {text("conversationID", conversationID)});
}

IMSDK_EXPORT void delete_conversation_and_delete_all_msg(const char* operationID, const char* conversationID) {
  request("delete_conversation_and_delete_all_msg", operationID, kEmpty, {text("conversationID", conversationID)});
}

IMSDK_EXPORT void insert_single_message_to_local_storage(const char* operationID, const char* message, const char* recvID, const char* sendID) {
  request("insert_single_message_to_local_storage", operationID, kMsgStruct, {json_arg("message", message), text("recvID", recvID), text("sendID", sendID)});
}

IMSDK_EXPORT void insert_group_message_to_local_storage(const char* operationID, const char* message, const char* groupID, const char* sendID) {
  request("insert_group_message_to_local_storage", operationID, kMsgStruct, {json_arg("message", message), text("groupID", groupID), text("sendID", sendID)});
}

IMSDK_EXPORT void search_local_messages(const char* operationID, const char* searchParam) {
  request("search_local_messages", operationID, kSearchLocalMessages, {json_arg("searchParam", searchParam)});
}

IMSDK_EXPORT void set_message_local_ex(const char* operationID, const char* conversationID, const char* clientMsgID, const char* localEx) {
  request("set_message_local_ex", operationID, kEmpty, {text("conversationID", conversationID), text("clientMsgID", clientMsgID), opt_text("localEx", localEx)});
}
