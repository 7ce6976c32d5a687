// What the entry points share: message ids, data tags, error codes, the log,
// returned texts, JSON helpers and the request path to the IM service.
#pragma once

#include <cstdint>
#include <initializer_list>
#include <string>
#include <string_view>

#include <nlohmann/json.hpp>

#define IMSDK_EXPORT extern "C" __attribute__((visibility("default")))

namespace imcore {

using json = nlohmann::ordered_json;

using MessageHandler = void (*)(int32_t id, const char* msg);

// Message ids of the callback.
enum Msg : int32_t {
  kMsgConnecting = 1,
  kMsgConnectSuccess = 2,
  kMsgConnectFailed = 3,
  kMsgKickedOffline = 4,
  kMsgUserTokenExpired = 5,
  kMsgFirstDataEvent = 6,
  kMsgNewMessage = 13,
  kMsgOfflineMessage = 20,
  kMsgNewMessages = 23,
  kMsgOfflineMessages = 24,
  kMsgLastDataEvent = 47,
  kMsgSendError = 48,
  kMsgSendSuccess = 49,
  kMsgSendProgress = 50,
  kMsgErrorOrSuc = 51,
};

// Tags that tell the binding how the data text of a completion converts.
enum DataType : int32_t {
  kEmpty = 0,
  kInt = 1,
  kLocalConversation = 3,
  kLocalConversationList = 4,
  kRecvMessageOptList = 5,
  kFindMessageList = 6,
  kAdvancedHistory = 7,
  kMsgStruct = 8,
  kSearchLocalMessages = 9,
  kFullUserInfoList = 11,
  kFullUserInfoWithCacheList = 13,
  kLocalUser = 14,
  kLocalUserList = 15,
  kOnlineStatusList = 17,
  kSearchFriendItemList = 19,
  kUserIDResultList = 21,
  kLocalFriendRequestList = 23,
  kLocalBlackList = 25,
  kLocalGroup = 27,
  kLocalGroupList = 28,
  kLocalGroupMemberList = 30,
  kLocalAdminGroupRequestList = 32,
  kLocalGroupRequestList = 34,
  // Not a tag: the answer is an int for a callback that takes one (answers of
  // bool kind are turned into 1 or 0).
  kIntOrBool = 1001,
};

enum ErrorCode : int32_t {
  kNetworkError = 10000,
  kNetworkTimeoutError = 10001,
  kArgsError = 10002,
  kUnknownCode = 10005,
  kSdkInternalError = 10006,
  kLoginOutError = 10101,
  kLoginRepeatError = 10102,
};

// The largest WebSocket frame either side of the IM connection sends or reads, in bytes.
// The service's limit is the same figure (platform/backend/Im/PROTOCOL.md).
constexpr size_t kMaxFrameBytes = 4u * 1024 * 1024;
// The deepest JSON nesting a frame may have (the frame object itself is level 1), the depth
// the binding's reader takes. Deeper input is refused before it is parsed, so nothing
// recurses over an unbounded tree.
constexpr int kMaxJsonDepth = 1024;
// A request's argument sits two levels down in its frame ({"args":{"name":...}}).
constexpr int kMaxArgDepth = kMaxJsonDepth - 2;

// Success is any negative errCode; this is the one the core sends.
constexpr int32_t kSuccessCode = -1;

enum LoginStatus : int32_t { kStatusEmpty = 0, kStatusLogout = 1, kStatusLogging = 2, kStatusLogged = 3 };

enum class Level : int { Panic = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5 };

// ---- log ----
void log(Level level, const std::string& line);

// ---- texts handed to the caller, kept until free_memory ----
char* give_text(const std::string& text);
void free_text(void* p);
int64_t live_texts();
int64_t bad_frees();

// ---- JSON helpers ----
std::string dump(const json& j);
// True when the text nests arrays and objects deeper than limit. One pass, no recursion.
bool too_deep(std::string_view text, int limit);
// Parses an argument text; fails (returns false, why set) on broken JSON or too deep nesting.
bool parse_arg(const char* text, const char* name, json& out, std::string& why);
// Appends s as a JSON string literal; false (nothing appended) when s is not valid UTF-8.
bool append_json_string(std::string& out, std::string_view s);
// True for a null pointer and for the text "null".
bool missing(const char* p);
std::string str_or_empty(const char* p);
// Case-insensitive key lookup (the binding's reader matches keys that way too).
const json* find_ci(const json& obj, const char* key);

// ---- state read synchronously by the entry points ----
bool initialised();
int32_t login_status();
std::string login_user();
int32_t platform_id();
std::string at_all_tag();

// ---- lifecycle, run by the entry points ----
bool init(const char* operation_id, const char* config);
void uninit(const char* operation_id);
void set_handler(MessageHandler handler);
void login(const char* operation_id, const char* uid, const char* token);
void logout(const char* operation_id);
void test_emit(int32_t id, const char* text);

// ---- requests forwarded to the IM service ----
struct Arg {
  enum Kind { Text, OptText, Json, OptJson, Int, Long, Double };
  const char* name;
  Kind kind;
  const char* text = nullptr;
  int64_t number = 0;
  double real = 0;
};

inline Arg text(const char* name, const char* v) { return {name, Arg::Text, v}; }
inline Arg opt_text(const char* name, const char* v) { return {name, Arg::OptText, v}; }
inline Arg json_arg(const char* name, const char* v) { return {name, Arg::Json, v}; }
inline Arg opt_json(const char* name, const char* v) { return {name, Arg::OptJson, v}; }
inline Arg int_arg(const char* name, int32_t v) { return {name, Arg::Int, nullptr, v}; }
inline Arg long_arg(const char* name, int64_t v) { return {name, Arg::Long, nullptr, v}; }

// How the service's answer becomes the completion the binding waits for.
enum class Answer { ErrorOrSuc, Send };

// Validates and packs the arguments on the calling thread, then hands the
// request to the worker. Every call is answered by exactly one completion
// while the core is initialised.
void forward(const char* op, const char* operation_id, Answer answer, int32_t data_type,
             std::initializer_list<Arg> args);

inline void request(const char* op, const char* operation_id, int32_t data_type,
                    std::initializer_list<Arg> args) {
  forward(op, operation_id, Answer::ErrorOrSuc, data_type, args);
}

}  // namespace imcore
