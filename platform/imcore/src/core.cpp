// Lifecycle and state of the core: initialisation, login and logout, and the path of every
// request from an entry point to the worker.
#include <filesystem>
#include <iostream>
#include <mutex>

#include <boost/asio/post.hpp>

#include "internal.h"

namespace asio = boost::asio;
namespace fs = std::filesystem;

namespace imcore {
namespace {

std::atomic<MessageHandler> g_handler{nullptr};
std::atomic<int32_t> g_status{kStatusEmpty};
std::mutex g_state_mutex;  // g_user, g_config, g_initialised
std::string g_user;
Config g_config;
bool g_initialised = false;

Config config_copy() {
  std::lock_guard lk(g_state_mutex);
  return g_config;
}

void report_init_failure(const std::string& why) { std::cerr << "imsdk: init_sdk refused: " << why << std::endl; }

}  // namespace

MessageHandler current_handler() { return g_handler.load(); }

void set_handler(MessageHandler handler) { g_handler.store(handler); }

void set_status(int32_t s) { g_status.store(s); }

void set_user(const std::string& u) {
  std::lock_guard lk(g_state_mutex);
  g_user = u;
}

bool initialised() {
  std::lock_guard lk(g_state_mutex);
  return g_initialised;
}

int32_t login_status() { return g_status.load(); }

std::string login_user() {
  std::lock_guard lk(g_state_mutex);
  return g_user;
}

int32_t platform_id() {
  std::lock_guard lk(g_state_mutex);
  return g_config.platform;
}

std::string at_all_tag() { return "AtAllTag"; }

bool init(const char* operation_id, const char* config) {
  Config c;
  std::string why;
  if (!parse_config(config, c, why)) {
    report_init_failure(why);
    return false;
  }
  std::error_code ec;
  fs::create_directories(c.data_dir, ec);
  if (ec) {
    report_init_failure("cannot create dataDir: " + ec.message());
    return false;
  }

  // A second initialisation starts from scratch.
  uninit(operation_id);

  {
    std::lock_guard lk(g_state_mutex);
    g_config = c;
    g_user.clear();
    g_initialised = true;
  }
  set_status(kStatusEmpty);
  open_log(c);
  install_worker(std::make_unique<Worker>());
  log(Level::Info, "initialised (" + str_or_empty(operation_id) + "), platform " + std::to_string(c.platform) +
                       ", ws " + c.ws_addr);
  return true;
}

void uninit(const char* operation_id) {
  std::unique_ptr<Worker> w = take_worker();
  if (!w) return;
  log(Level::Info, "un-initialising (" + str_or_empty(operation_id) + ")");
  asio::post(w->io, [wp = w.get()] {
    if (wp->session) {
      auto s = wp->session;
      s->abort(kSdkInternalError, "the IM core was un-initialised");
      wp->session.reset();
    }
    for (auto& weak : wp->closing)
      if (auto s = weak.lock()) s->abort(kSdkInternalError, "the IM core was un-initialised");
    wp->closing.clear();
  });
  w->stop();
  if (std::this_thread::get_id() == w->thread.get_id()) {
    // Called from inside the message callback: the worker finishes on its own, silently.
    w->muted.store(true);
    w->thread.detach();
    (void)w.release();
  } else {
    w->thread.join();
  }
  {
    std::lock_guard lk(g_state_mutex);
    g_user.clear();
    g_initialised = false;
  }
  set_status(kStatusEmpty);
  close_log();
}

void login(const char* operation_id, const char* uid, const char* token) {
  std::string op = str_or_empty(operation_id);
  std::string problem;
  if (!operation_id) problem = "operationID is missing";
  else if (missing(uid) || uid[0] == '\0') problem = "uid is missing";
  else if (missing(token) || token[0] == '\0') problem = "token is missing";
  std::string u = str_or_empty(uid), t = str_or_empty(token);
  bool posted = post([op, problem, u, t](Worker& w) mutable {
    if (!problem.empty()) {
      complete_fail(op, Answer::ErrorOrSuc, kArgsError, problem);
      return;
    }
    if (w.session) {
      complete_fail(op, Answer::ErrorOrSuc, kLoginRepeatError,
                    w.session->logged_in() ? "already logged in" : "a login is already running");
      return;
    }
    set_status(kStatusLogging);
    log(Level::Info, "login " + op + " for " + u);
    emit(kMsgConnecting, "");
    auto s = make_session(w, op, u, std::move(t), config_copy());
    w.session = s;
    s->start();
  });
  if (!posted) answer_uninitialised(op, Answer::ErrorOrSuc);
}

void logout(const char* operation_id) {
  std::string op = str_or_empty(operation_id);
  bool refused = operation_id == nullptr;
  bool posted = post([op, refused](Worker& w) {
    if (refused) {
      complete_fail(op, Answer::ErrorOrSuc, kArgsError, "operationID is missing");
    } else if (w.session) {
      auto s = w.session;
      s->logout(op);
    } else {
      set_status(login_status() == kStatusEmpty ? kStatusEmpty : kStatusLogout);
      complete_ok(op, kEmpty, "");
    }
  });
  if (!posted) answer_uninitialised(op, Answer::ErrorOrSuc);
}

void test_emit(int32_t id, const char* text) {
  bool has = text != nullptr;
  std::string copy = str_or_empty(text);
  post([id, has, copy](Worker&) { emit_raw(id, has ? copy.c_str() : nullptr); });
}

void forward(const char* op, const char* operation_id, Answer answer, int32_t data_type,
             std::initializer_list<Arg> args) {
  std::string opid = str_or_empty(operation_id);
  std::string problem;
  json packed = json::object();
  if (!operation_id) problem = "operationID is missing";
  for (const Arg& a : args) {
    if (!problem.empty()) break;
    switch (a.kind) {
      case Arg::Text:
        if (missing(a.text)) problem = std::string(a.name) + " is missing";
        else packed[a.name] = a.text;
        break;
      case Arg::OptText:
        packed[a.name] = a.text ? json(a.text) : json(nullptr);
        break;
      case Arg::Json:
      case Arg::OptJson: {
        if (missing(a.text)) {
          if (a.kind == Arg::Json) problem = std::string(a.name) + " is missing";
          else packed[a.name] = nullptr;
          break;
        }
        json v;
        if (!parse_arg(a.text, a.name, v, problem)) break;
        if (v.is_null() && a.kind == Arg::Json) problem = std::string(a.name) + " is missing";
        else packed[a.name] = std::move(v);
        break;
      }
      case Arg::Int:
      case Arg::Long:
        packed[a.name] = a.number;
        break;
      case Arg::Double:
        packed[a.name] = a.real;
        break;
    }
  }
  std::string name = op;
  bool posted = post([name, opid, answer, data_type, problem, packed = std::move(packed)](Worker& w) mutable {
    if (!problem.empty()) {
      log(Level::Warn, name + " " + opid + " refused: " + problem);
      complete_fail(opid, answer, kArgsError, problem);
      return;
    }
    if (!w.session) {
      complete_fail(opid, answer, kLoginOutError, "not logged in");
      return;
    }
    auto s = w.session;
    s->request(name, opid, answer, data_type, std::move(packed));
  });
  if (!posted) answer_uninitialised(opid, answer);
}

}  // namespace imcore
