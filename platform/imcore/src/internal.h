// Internals of the core behind the entry points: settings, the worker thread, the
// connection to the IM service, and the completions sent to the binding.
#pragma once

#include <atomic>
#include <functional>
#include <memory>
#include <string>
#include <thread>
#include <utility>
#include <vector>

#include <boost/asio/executor_work_guard.hpp>
#include <boost/asio/io_context.hpp>

#include "core.h"

namespace imcore {

// ---- settings (config.cpp) ----
struct Config {
  int32_t platform = 0;
  std::string api_addr;
  std::string ws_addr;
  std::string data_dir;
  int log_level = static_cast<int>(Level::Info);
  bool log_stdout = false;
  std::string log_dir;
  // Certificate (PEM or DER) trusted for wss besides the system's store, from
  // IMSDK_TRUSTED_CERT_FILE; "" trusts nothing extra.
  std::string trusted_cert_file;
};

// Reads the JSON text of IMConfig; false with why set when it cannot serve.
bool parse_config(const char* text, Config& out, std::string& why);

struct WsTarget {
  bool tls = false;
  std::string host, port, path;
};

bool parse_ws_addr(const std::string& addr, WsTarget& t, std::string& why);

// A user id made safe as one file-name component.
std::string sanitise_for_path(const std::string& id);

// ---- log (log.cpp) ----
void open_log(const Config& c);
void close_log();

// ---- state (core.cpp) ----
MessageHandler current_handler();
void set_status(int32_t s);
void set_user(const std::string& u);

// ---- completions, on the core's threads (worker.cpp) ----
void emit_raw(int32_t id, const char* text);
void emit(int32_t id, const std::string& text);
void complete_ok(const std::string& op, int32_t tag, const std::string& data);
void complete_fail(const std::string& op, Answer answer, int32_t code, const std::string& msg);
void complete_send_ok(const std::string& op, int32_t tag, const std::string& data);
// The payload of a connection failure event.
std::string connect_failed_text(int32_t code, const std::string& msg, const std::string& op);

// ---- the connection to the IM service (session.cpp) ----
class Worker;

class Session {
 public:
  virtual ~Session() = default;
  virtual void start() = 0;
  virtual void request(const std::string& op, const std::string& operation_id, Answer answer, int32_t tag,
                       json args) = 0;
  virtual void logout(const std::string& operation_id) = 0;
  virtual void abort(int32_t code, const std::string& msg) = 0;
  virtual bool logged_in() const = 0;
};

std::shared_ptr<Session> make_session(Worker& w, std::string login_op, std::string uid, std::string token,
                                      Config cfg);

// ---- the worker thread of one initialisation (worker.cpp) ----
class Worker {
 public:
  Worker();
  ~Worker();
  void run();
  void stop();

  boost::asio::io_context io;
  std::atomic<bool> muted{false};
  std::thread thread;
  std::shared_ptr<Session> session;         // worker thread only
  std::vector<std::weak_ptr<Session>> closing;  // sessions shutting down gracefully

 private:
  boost::asio::executor_work_guard<boost::asio::io_context::executor_type> guard_;
};

// Installs the worker of a new initialisation; takes it away again at un-initialisation.
void install_worker(std::unique_ptr<Worker> w);
std::unique_ptr<Worker> take_worker();
// Runs fn on the worker; false when the core is not initialised.
bool post(std::function<void(Worker&)> fn);
// Answers a request that no initialised core can take, on a thread of the core, so every
// request still gets its one completion.
void answer_uninitialised(const std::string& op, Answer answer);
// Marks the calling thread as a worker whose completions un-initialisation may silence.
void mute_with(const std::atomic<bool>* flag);

}  // namespace imcore
