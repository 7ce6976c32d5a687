// The core's threads: the worker of an initialisation, which runs the connection and sends
// every completion, and the thread that answers requests while no core is initialised.
#include <mutex>

#include <boost/asio/post.hpp>

#include "internal.h"

namespace asio = boost::asio;

namespace imcore {
namespace {

// Set on a worker that was un-initialised from inside the callback: it drains on its own
// after un_init_sdk has returned and must stay silent while doing so.
thread_local const std::atomic<bool>* t_muted = nullptr;

std::mutex g_life_mutex;  // guards g_worker
std::unique_ptr<Worker> g_worker;

// One thread for the whole run, started the first time a request finds no core.
class Answerer {
 public:
  Answerer() : guard_(asio::make_work_guard(io_)), thread_([this] { io_.run(); }) {}
  ~Answerer() {
    guard_.reset();
    io_.stop();
    if (thread_.joinable()) thread_.join();
  }
  void post(std::function<void()> fn) { asio::post(io_, std::move(fn)); }

 private:
  asio::io_context io_;
  asio::executor_work_guard<asio::io_context::executor_type> guard_;
  std::thread thread_;
};

}  // namespace

void mute_with(const std::atomic<bool>* flag) { t_muted = flag; }

void emit_raw(int32_t id, const char* text) {
  if (t_muted && t_muted->load()) return;
  MessageHandler h = current_handler();
  if (h) h(id, text);
}

void emit(int32_t id, const std::string& text) { emit_raw(id, text.c_str()); }

void complete_ok(const std::string& op, int32_t tag, const std::string& data) {
  json j;
  j["operationId"] = op;
  j["errCode"] = kSuccessCode;
  j["errMsg"] = "";
  j["dataType"] = tag;
  j["data"] = data;
  emit(kMsgErrorOrSuc, dump(j));
}

void complete_fail(const std::string& op, Answer answer, int32_t code, const std::string& msg) {
  json j;
  if (answer == Answer::Send) {
    j["errCode"] = code;
    j["errMsg"] = msg;
    j["operationId"] = op;
    emit(kMsgSendError, dump(j));
  } else {
    j["operationId"] = op;
    j["errCode"] = code;
    j["errMsg"] = msg;
    j["dataType"] = kEmpty;
    j["data"] = "";
    emit(kMsgErrorOrSuc, dump(j));
  }
}

void complete_send_ok(const std::string& op, int32_t tag, const std::string& data) {
  json j;
  j["operationId"] = op;
  j["dataType"] = tag;
  j["data"] = data;
  emit(kMsgSendSuccess, dump(j));
}

std::string connect_failed_text(int32_t code, const std::string& msg, const std::string& op) {
  json e;
  e["errCode"] = code;
  e["errMsg"] = msg;
  e["operationId"] = op;
  return dump(e);
}

Worker::Worker() : guard_(asio::make_work_guard(io)) {
  thread = std::thread([this] { run(); });
}

void Worker::run() {
  mute_with(&muted);
  for (;;) {
    try {
      io.run();
      return;
    } catch (const std::exception& e) {
      log(Level::Error, std::string("worker task failed: ") + e.what());
    }
  }
}

void Worker::stop() { guard_.reset(); }

// Reached only at process exit when the host never un-initialised: stop the loop and
// wait for the thread, since destroying a running std::thread aborts the process.
Worker::~Worker() {
  if (!thread.joinable()) return;
  muted.store(true);
  io.stop();
  if (std::this_thread::get_id() == thread.get_id()) thread.detach();
  else thread.join();
}

void install_worker(std::unique_ptr<Worker> w) {
  std::lock_guard lk(g_life_mutex);
  g_worker = std::move(w);
}

std::unique_ptr<Worker> take_worker() {
  std::lock_guard lk(g_life_mutex);
  return std::move(g_worker);
}

bool post(std::function<void(Worker&)> fn) {
  std::lock_guard lk(g_life_mutex);
  if (!g_worker) return false;
  Worker* w = g_worker.get();
  asio::post(w->io, [w, fn = std::move(fn)] { fn(*w); });
  return true;
}

void answer_uninitialised(const std::string& op, Answer answer) {
  static Answerer answerer;
  answerer.post([op, answer] { complete_fail(op, answer, kSdkInternalError, "the IM core is not initialised"); });
}

}  // namespace imcore
