// Set-up, session and status entry points, and the hooks the tests use.
#include "core.h"

using namespace imcore;

IMSDK_EXPORT void SetMessageHandler(MessageHandler handler) { set_handler(handler); }

IMSDK_EXPORT void free_memory(void* memPointer) { free_text(memPointer); }

IMSDK_EXPORT int32_t init_sdk(const char* operationID, const char* config) {
  return init(operationID, config) ? 1 : 0;
}

IMSDK_EXPORT void un_init_sdk(const char* operationID) { uninit(operationID); }

IMSDK_EXPORT void login(const char* operationID, const char* uid, const char* token) {
  imcore::login(operationID, uid, token);
}

IMSDK_EXPORT void logout(const char* operationID) { imcore::logout(operationID); }

IMSDK_EXPORT void set_app_background_status(const char* operationId, int32_t isBackGround) {
  request("set_app_background_status", operationId, kEmpty, {int_arg("isBackGround", isBackGround)});
}

IMSDK_EXPORT void network_status_changed(const char* operationID) {
  request("network_status_changed", operationID, kEmpty, {});
}

IMSDK_EXPORT int32_t get_login_status(const char* /*operationID*/) { return login_status(); }

IMSDK_EXPORT char* get_login_user() { return give_text(login_user()); }

IMSDK_EXPORT void imsdk_test_emit(int32_t id, const char* text) { test_emit(id, text); }

IMSDK_EXPORT int64_t imsdk_test_live_texts() { return live_texts(); }

IMSDK_EXPORT int64_t imsdk_test_bad_frees() { return bad_frees(); }
