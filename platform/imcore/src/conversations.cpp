// Conversation requests, answered by the IM service, and the two answered at once.
#include <algorithm>
#include <string>

#include "core.h"

using namespace imcore;

IMSDK_EXPORT void get_all_conversation_list(const char* operationID) {
  request("get_all_conversation_list", operationID, kLocalConversationList, {});
}

IMSDK_EXPORT void get_conversation_list_split(const char* operationID, int32_t offset, int32_t count) {
  request("get_conversation_list_split", operationID, kLocalConversationList, {int_arg("offset", offset), int_arg("count", count)});
}

IMSDK_EXPORT void get_one_conversation(const char* operationID, int32_t sessionType, const char* sourceID) {
  request("get_one_conversation", operationID, kLocalConversation, {int_arg("sessionType", sessionType), text("sourceID", sourceID)});
}

IMSDK_EXPORT void get_multiple_conversation(const char* operationID, const char* conversationIdList) {
  request("get_multiple_conversation", operationID, kLocalConversationList, {json_arg("conversationIdList", conversationIdList)});
}

IMSDK_EXPORT void set_conversation_msg_destruct_time(const char* operationID, const char* conversationID, int64_t msgDestructTime) {
  request("set_conversation_msg_destruct_time", operationID, kEmpty, {text("conversationID", conversationID), long_arg("msgDestructTime", msgDestructTime)});
}

IMSDK_EXPORT void set_conversation_is_msg_destruct(const char* operationID, const char* conversationID, int32_t isMsgDestruct) {
  request("set_conversation_is_msg_destruct", operationID, kEmpty, {text("conversationID", conversationID), int_arg("isMsgDestruct", isMsgDestruct)});
}

IMSDK_EXPORT void hide_conversation(const char* operationID, const char* conversationID) {
  request("hide_conversation", operationID, kEmpty, {text("conversationID", conversationID)});
}

IMSDK_EXPORT void get_conversation_recv_message_opt(const char* operationID, const char* conversationIDList) {
  request("get_conversation_recv_message_opt", operationID, kRecvMessageOptList, {json_arg("conversationIDList", conversationIDList)});
}

IMSDK_EXPORT void set_conversation_draft(const char* operationID, const char* conversationID, const char* draftText) {
  request("set_conversation_draft", operationID, kEmpty, {text("conversationID", conversationID), opt_text("draftText", draftText)});
}

IMSDK_EXPORT void reset_conversation_group_at_type(const char* operationID, const char* conversationID) {
  request("reset_conversation_group_at_type", operationID, kEmpty, {text("conversationID", conversationID)});
}

IMSDK_EXPORT void pin_conversation(const char* operationID, const char* conversationID, int32_t isPinned) {
  request("pin_conversation", operationID, kEmpty, {text("conversationID", conversationID), int_arg("isPinned", isPinned)});
}

IMSDK_EXPORT void set_conversation_private_chat(const char* operationID, const char* conversationID, int32_t isPrivate) {
  request("set_conversation_private_chat", operationID, kEmpty, {text("conversationID", conversationID), int_arg("isPrivate", isPrivate)});
}

IMSDK_EXPORT void set_conversation_burn_duration(const char* operationID, const char* conversationID, int32_t duration) {
  request("set_conversation_burn_duration", operationID, kEmpty, {text("conversationID", conversationID), int_arg("duration", duration)});
}

IMSDK_EXPORT void set_conversation_recv_message_opt(const char* operationID, const char* conversationID, int32_t opt) {
  request("set_conversation_recv_message_opt", operationID, kEmpty, {text("conversationID", conversationID), int_arg("opt", opt)});
}

IMSDK_EXPORT void get_total_unread_msg_count(const char* operationID) {
  request("get_total_unread_msg_count", operationID, kIntOrBool, {});
}
IMSDK_EXPORT char* get_at_all_tag(const char* /*operationID*/) { return give_text(at_all_tag()); }

namespace {

// Orders two UTF-8 ids as the IM service does: by UTF-16 code units.
std::u16string utf16(const std::string& s) {
  std::u16string out;
  for (size_t i = 0; i < s.size();) {
    unsigned char c = static_cast<unsigned char>(s[i]);
    uint32_t cp;
    int len;
    if (c < 0x80) { cp = c; len = 1; }
    else if ((c >> 5) == 6) { cp = c & 0x1f; len = 2; }
    else if ((c >> 4) == 14) { cp = c & 0x0f; len = 3; }
    else if ((c >> 3) == 30) { cp = c & 0x07; len = 4; }
    else { cp = 0xfffd; len = 1; }
    if (i + len > s.size()) { cp = 0xfffd; len = 1; }
    for (int k = 1; k < len && cp != 0xfffd; ++k) {
      unsigned char cc = static_cast<unsigned char>(s[i + k]);
      if ((cc >> 6) != 2) { cp = 0xfffd; len = 1; break; }
      cp = (cp << 6) | (cc & 0x3f);
    }
    i += len;
    if (cp >= 0x10000) {
      cp -= 0x10000;
      out.push_back(static_cast<char16_t>(0xd800 + (cp >> 10)));
      out.push_back(static_cast<char16_t>(0xdc00 + (cp & 0x3ff)));
    } else {
      out.push_back(static_cast<char16_t>(cp));
    }
  }
  return out;
}

}  // namespace

// One scheme shared with the IM service: "si_<a>_<b>" with the two user ids in
// ascending order for single chats, "sg_<groupID>" for groups. No id can be made
// without a source id, or for a single chat without a logged-in user.
IMSDK_EXPORT char* get_conversation_id_by_session_type(const char* /*operationID*/, const char* sourceID,
                                                       int32_t sessionType) {
  if (missing(sourceID) || sourceID[0] == '\0') return nullptr;
  std::string source = sourceID;
  if (sessionType == 3) return give_text("sg_" + source);
  if (sessionType != 1) return nullptr;
  std::string self = login_user();
  if (self.empty()) return nullptr;
  bool self_first = utf16(self) <= utf16(source);
  return give_text("si_" + (self_first ? self : source) + "_" + (self_first ? source : self));
}
