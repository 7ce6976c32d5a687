#include "core.h"

#include <atomic>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <ctime>
#include <deque>
#include <filesystem>
#include <fstream>
#include <functional>
#include <iostream>
#include <map>
#include <memory>
#include <mutex>
#include <thread>
#include <unordered_set>
#include <vector>

#include <boost/asio.hpp>
#include <boost/beast/core.hpp>
#include <boost/beast/websocket.hpp>

namespace asio = boost::asio;
namespace beast = boost::beast;
namespace websocket = beast::websocket;
using tcp = asio::ip::tcp;
namespace fs = std::filesystem;

namespace imcore {
namespace {

// ---------------------------------------------------------------- texts

std::mutex g_text_mutex;
std::unordered_set<void*> g_texts;
std::atomic<int64_t> g_bad_frees{0};

// ---------------------------------------------------------------- settings

struct Config {
  int32_t platform = 0;
  std::string api_addr;
  std::string ws_addr;
  std::string data_dir;
  int log_level = static_cast<int>(Level::Info);
  bool log_stdout = false;
  std::string log_dir;
};

std::atomic<MessageHandler> g_handler{nullptr};
std::atomic<int32_t> g_status{kStatusEmpty};
std::mutex g_state_mutex;  // g_user, g_config
std::string g_user;
Config g_config;
bool g_initialised = false;

// ---------------------------------------------------------------- log

struct Logger {
  std::mutex mutex;
  std::ofstream file;
  int level = static_cast<int>(Level::Info);
  bool to_stdout = false;
} g_log;

const char* level_name(Level l) {
  switch (l) {
    case Level::Panic: return "PANIC";
    case Level::Fatal: return "FATAL";
    case Level::Error: return "ERROR";
    case Level::Warn: return "WARN";
    case Level::Info: return "INFO";
    case Level::Debug: return "DEBUG";
  }
  return "INFO";
}

std::string timestamp() {
  using namespace std::chrono;
  auto now = system_clock::now();
  std::time_t t = system_clock::to_time_t(now);
  std::tm tm{};
  localtime_r(&t, &tm);
  char buf[40];
  std::strftime(buf, sizeof buf, "%Y-%m-%d %H:%M:%S", &tm);
  auto ms = duration_cast<milliseconds>(now.time_since_epoch()).count() % 1000;
  char out[48];
  std::snprintf(out, sizeof out, "%s.%03d", buf, static_cast<int>(ms));
  return out;
}

void open_log(const Config& c) {
  std::lock_guard lk(g_log.mutex);
  if (g_log.file.is_open()) g_log.file.close();
  g_log.level = c.log_level;
  g_log.to_stdout = c.log_stdout;
  if (c.log_dir.empty()) return;
  std::error_code ec;
  fs::create_directories(c.log_dir, ec);
  g_log.file.open(fs::path(c.log_dir) / "imsdk.log", std::ios::app);
}

void close_log() {
  std::lock_guard lk(g_log.mutex);
  if (g_log.file.is_open()) g_log.file.close();
}

// ---------------------------------------------------------------- helpers

// Keeps user ids from steering paths: only a plain file-name alphabet survives,
// everything else is hex-escaped, and the dot names are never produced.
std::string sanitise_for_path(const std::string& id) {
  static const char* hex = "0123456789abcdef";
  std::string out;
  for (unsigned char ch : id) {
    if (std::isalnum(ch) || ch == '-' || ch == '_') {
      out.push_back(static_cast<char>(ch));
    } else {
      out.push_back('%');
      out.push_back(hex[ch >> 4]);
      out.push_back(hex[ch & 15]);
    }
  }
  if (out.empty()) out = "%";
  if (out.size() > 160) {
    size_t h = std::hash<std::string>{}(id);
    char tail[24];
    std::snprintf(tail, sizeof tail, "~%016zx", h);
    out = out.substr(0, 140) + tail;
  }
  return out;
}

struct WsTarget {
  std::string host, port, path;
};

bool parse_ws_addr(const std::string& addr, WsTarget& t, std::string& why) {
  std::string rest;
  if (addr.rfind("ws://", 0) == 0) {
    rest = addr.substr(5);
  } else if (addr.rfind("wss://", 0) == 0) {
    why = "wss addresses are not supported";
    return false;
  } else {
    why = "wsAddr must start with ws://";
    return false;
  }
  auto slash = rest.find('/');
  std::string authority = rest.substr(0, slash);
  std::string base = slash == std::string::npos ? "" : rest.substr(slash);
  while (!base.empty() && base.back() == '/') base.pop_back();
  t.path = base + "/im/ws";
  if (authority.empty()) {
    why = "wsAddr has no host";
    return false;
  }
  if (authority.front() == '[') {
    auto close = authority.find(']');
    if (close == std::string::npos) {
      why = "wsAddr has a broken host";
      return false;
    }
    t.host = authority.substr(1, close - 1);
    std::string after = authority.substr(close + 1);
    t.port = after.size() > 1 && after[0] == ':' ? after.substr(1) : "80";
  } else {
    auto colon = authority.rfind(':');
    t.host = authority.substr(0, colon);
    t.port = colon == std::string::npos ? "80" : authority.substr(colon + 1);
  }
  if (t.host.empty() || t.port.empty()) {
    why = "wsAddr has no host or port";
    return false;
  }
  return true;
}

// ---------------------------------------------------------------- completions (worker thread)

// Set on a worker that was un-initialised from inside the callback: it drains on its own
// after un_init_sdk has returned and must stay silent while doing so.
thread_local const std::atomic<bool>* t_muted = nullptr;

void emit_raw(int32_t id, const char* text) {
  if (t_muted && t_muted->load()) return;
  MessageHandler h = g_handler.load();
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

std::string value_text(const json& v) { return v.is_string() ? v.get<std::string>() : dump(v); }

void set_status(int32_t s) { g_status.store(s); }

void set_user(const std::string& u) {
  std::lock_guard lk(g_state_mutex);
  g_user = u;
}

Config config_copy() {
  std::lock_guard lk(g_state_mutex);
  return g_config;
}

// ---------------------------------------------------------------- connection

struct Pending {
  std::string operation_id;
  std::string op;
  Answer answer;
  int32_t tag;
};

class Worker;

class Session : public std::enable_shared_from_this<Session> {
 public:
  Session(Worker& w, asio::io_context& io, std::string login_op, std::string uid, std::string token,
          Config cfg)
      : worker_(w),
        resolver_(io),
        ws_(io),
        login_timer_(io),
        login_op_(std::move(login_op)),
        uid_(std::move(uid)),
        token_(std::move(token)),
        cfg_(std::move(cfg)) {}

  void start();
  void request(const std::string& op, const std::string& operation_id, Answer answer, int32_t tag,
               json args);
  void logout(const std::string& operation_id);
  void abort(int32_t code, const std::string& msg);
  bool logged_in() const { return state_ == State::Logged; }
  bool connecting() const { return state_ == State::Connecting; }
  const std::string& user() const { return uid_; }

 private:
  enum class State { Connecting, Logged, Closed };

  void on_resolve(beast::error_code ec, tcp::resolver::results_type results);
  void on_connect(beast::error_code ec);
  void on_handshake(beast::error_code ec);
  void read();
  void on_read(beast::error_code ec);
  void handle(const std::string& text);
  void answer(const Pending& p, const json& frame);
  void write(std::string frame);
  void do_write();
  void on_logged();
  void fail_login(int32_t code, const std::string& msg);
  void end_session(int32_t code, const std::string& msg);
  void fail_pending(int32_t code, const std::string& msg);
  void close_hard();
  void detach();

  Worker& worker_;
  tcp::resolver resolver_;
  websocket::stream<beast::tcp_stream> ws_;
  beast::flat_buffer buf_;
  asio::steady_timer login_timer_;
  std::deque<std::string> out_;
  bool writing_ = false;
  std::string login_op_, uid_, token_;
  Config cfg_;
  WsTarget target_;
  State state_ = State::Connecting;
  std::map<int64_t, Pending> pending_;
  int64_t seq_ = 0;
};

class Worker {
 public:
  Worker() : guard_(asio::make_work_guard(io)) {
    thread = std::thread([this] { run(); });
  }

  void run() {
    t_muted = &muted;
    for (;;) {
      try {
        io.run();
        return;
      } catch (const std::exception& e) {
        log(Level::Error, std::string("worker task failed: ") + e.what());
      }
    }
  }

  void stop() { guard_.reset(); }

  // Reached only at process exit when the host never un-initialised: stop the loop and
  // wait for the thread, since destroying a running std::thread aborts the process.
  ~Worker() {
    if (!thread.joinable()) return;
    muted.store(true);
    io.stop();
    if (std::this_thread::get_id() == thread.get_id()) thread.detach();
    else thread.join();
  }

  asio::io_context io;
  std::atomic<bool> muted{false};
  std::thread thread;
  std::shared_ptr<Session> session;              // worker thread only
  std::vector<std::weak_ptr<Session>> closing;  // sessions shutting down gracefully

 private:
  asio::executor_work_guard<asio::io_context::executor_type> guard_;
};

std::mutex g_life_mutex;  // guards g_worker
std::unique_ptr<Worker> g_worker;

bool post(std::function<void(Worker&)> fn) {
  std::lock_guard lk(g_life_mutex);
  if (!g_worker) return false;
  Worker* w = g_worker.get();
  asio::post(w->io, [w, fn = std::move(fn)] { fn(*w); });
  return true;
}

void Session::start() {
  std::string why;
  if (!parse_ws_addr(cfg_.ws_addr, target_, why)) {
    fail_login(kArgsError, why);
    return;
  }
  log(Level::Info, "connecting to " + target_.host + ":" + target_.port + target_.path + " as " + uid_);
  resolver_.async_resolve(target_.host, target_.port,
                          [self = shared_from_this()](beast::error_code ec, tcp::resolver::results_type r) {
                            self->on_resolve(ec, std::move(r));
                          });
}

void Session::on_resolve(beast::error_code ec, tcp::resolver::results_type results) {
  if (state_ != State::Connecting) return;
  if (ec) {
    fail_login(kNetworkError, "cannot resolve the IM service: " + ec.message());
    return;
  }
  beast::get_lowest_layer(ws_).expires_after(std::chrono::seconds(10));
  beast::get_lowest_layer(ws_).async_connect(
      results, [self = shared_from_this()](beast::error_code e, const tcp::endpoint&) { self->on_connect(e); });
}

void Session::on_connect(beast::error_code ec) {
  if (state_ != State::Connecting) return;
  if (ec) {
    fail_login(kNetworkError, "cannot connect to the IM service: " + ec.message());
    return;
  }
  beast::get_lowest_layer(ws_).expires_never();
  websocket::stream_base::timeout t{};
  t.handshake_timeout = std::chrono::seconds(10);
  // Pings after half a minute of silence; a peer that stays silent a minute more is gone.
  t.idle_timeout = std::chrono::seconds(60);
  t.keep_alive_pings = true;
  ws_.set_option(t);
  ws_.set_option(websocket::stream_base::decorator(
      [](websocket::request_type& req) { req.set(beast::http::field::user_agent, "imsdk"); }));
  ws_.async_handshake(target_.host + ":" + target_.port, target_.path,
                      [self = shared_from_this()](beast::error_code e) { self->on_handshake(e); });
}

void Session::on_handshake(beast::error_code ec) {
  if (state_ != State::Connecting) return;
  if (ec) {
    fail_login(kNetworkError, "websocket handshake failed: " + ec.message());
    return;
  }
  ws_.text(true);
  json frame;
  frame["type"] = "login";
  frame["userID"] = uid_;
  frame["token"] = token_;
  frame["platformID"] = cfg_.platform;
  write(dump(frame));
  // The token is only needed for this one frame.
  std::fill(token_.begin(), token_.end(), '\0');
  token_.clear();
  login_timer_.expires_after(std::chrono::seconds(15));
  login_timer_.async_wait([self = shared_from_this()](beast::error_code e) {
    if (!e) self->fail_login(kNetworkTimeoutError, "the IM service did not answer the login");
  });
  read();
}

void Session::read() {
  ws_.async_read(buf_, [self = shared_from_this()](beast::error_code ec, std::size_t) { self->on_read(ec); });
}

void Session::on_read(beast::error_code ec) {
  if (state_ == State::Closed) return;
  if (ec) {
    if (state_ == State::Connecting) {
      fail_login(kNetworkError, "the IM service closed the connection: " + ec.message());
    } else {
      log(Level::Warn, "connection lost: " + ec.message());
      end_session(kNetworkError, "connection to the IM service lost");
      json e;
      e["errCode"] = kNetworkError;
      e["errMsg"] = "connection to the IM service lost";
      e["operationId"] = "";
      emit(kMsgConnectFailed, dump(e));
    }
    return;
  }
  std::string text = beast::buffers_to_string(buf_.data());
  buf_.consume(buf_.size());
  handle(text);
  if (state_ != State::Closed) read();
}

void Session::handle(const std::string& text) {
  json frame = json::parse(text, nullptr, false);
  if (frame.is_discarded() || !frame.is_object()) {
    log(Level::Warn, "ignored a frame that is not a JSON object");
    return;
  }
  const json* type = find_ci(frame, "type");
  std::string kind = type && type->is_string() ? type->get<std::string>() : "";
  if (kind == "login") {
    if (state_ != State::Connecting) return;
    const json* ok = find_ci(frame, "ok");
    if (ok && ok->is_boolean() && ok->get<bool>()) {
      on_logged();
    } else {
      const json* code = find_ci(frame, "code");
      const json* msg = find_ci(frame, "msg");
      int64_t c = code && code->is_number_integer() ? code->get<int64_t>() : -1;
      fail_login(c >= 0 && c <= INT32_MAX ? static_cast<int32_t>(c) : kUnknownCode,
                 msg && msg->is_string() ? msg->get<std::string>() : "login refused");
    }
  } else if (kind == "resp") {
    const json* seq = find_ci(frame, "seq");
    if (!seq || !seq->is_number_integer()) return;
    auto it = pending_.find(seq->get<int64_t>());
    if (it == pending_.end()) {
      log(Level::Warn, "answer for an unknown request ignored");
      return;
    }
    Pending p = std::move(it->second);
    pending_.erase(it);
    answer(p, frame);
  } else if (kind == "event") {
    if (state_ != State::Logged) return;
    const json* id = find_ci(frame, "id");
    if (!id || !id->is_number_integer()) return;
    int64_t n = id->get<int64_t>();
    // Connection events and completions are the core's own; the service only pushes data events.
    if (n < kMsgFirstDataEvent || n > kMsgLastDataEvent) {
      log(Level::Warn, "ignored a pushed event with id " + std::to_string(n));
      return;
    }
    const json* data = find_ci(frame, "data");
    emit(static_cast<int32_t>(n), data ? value_text(*data) : std::string());
  } else if (kind == "kicked") {
    if (state_ != State::Logged) return;
    log(Level::Warn, "kicked offline by the IM service");
    end_session(kLoginOutError, "kicked offline");
    emit(kMsgKickedOffline, "");
  } else if (kind == "token_expired") {
    if (state_ != State::Logged) return;
    log(Level::Warn, "the user token expired");
    end_session(kLoginOutError, "token expired");
    emit(kMsgUserTokenExpired, "");
  } else {
    log(Level::Debug, "ignored a frame of type " + kind);
  }
}

void Session::answer(const Pending& p, const json& frame) {
  const json* ok = find_ci(frame, "ok");
  if (ok && ok->is_boolean() && ok->get<bool>()) {
    const json* data = find_ci(frame, "data");
    bool none = !data || data->is_null();
    log(Level::Debug, "answer " + p.op + " " + p.operation_id + " ok");
    if (p.answer == Answer::Send) {
      complete_send_ok(p.operation_id, none ? kEmpty : kMsgStruct, none ? "" : value_text(*data));
    } else if (none || p.tag == kEmpty) {
      complete_ok(p.operation_id, kEmpty, "");
    } else if (p.tag == kIntOrBool) {
      if (data->is_boolean())
        complete_ok(p.operation_id, kInt, data->get<bool>() ? "1" : "0");
      else
        complete_ok(p.operation_id, kInt, value_text(*data));
    } else {
      complete_ok(p.operation_id, p.tag, value_text(*data));
    }
    return;
  }
  const json* code = find_ci(frame, "code");
  const json* msg = find_ci(frame, "msg");
  int64_t c = code && code->is_number_integer() ? code->get<int64_t>() : -1;
  // A failure must never read as success on the binding's side (negative codes mean success there).
  int32_t err = c >= 0 && c <= INT32_MAX ? static_cast<int32_t>(c) : kUnknownCode;
  std::string text = msg && msg->is_string() ? msg->get<std::string>() : "request failed";
  log(Level::Info, "answer " + p.op + " " + p.operation_id + " failed: " + std::to_string(err) + " " + text);
  complete_fail(p.operation_id, p.answer, err, text);
}

void Session::request(const std::string& op, const std::string& operation_id, Answer answer, int32_t tag,
                      json args) {
  if (state_ != State::Logged) {
    complete_fail(operation_id, answer, kLoginOutError, "not logged in");
    return;
  }
  int64_t seq = ++seq_;
  pending_[seq] = Pending{operation_id, op, answer, tag};
  json frame;
  frame["type"] = "req";
  frame["seq"] = seq;
  frame["op"] = op;
  frame["args"] = std::move(args);
  log(Level::Debug, "request " + op + " " + operation_id + " seq " + std::to_string(seq));
  write(dump(frame));
}

void Session::write(std::string frame) {
  out_.push_back(std::move(frame));
  if (!writing_) do_write();
}

void Session::do_write() {
  writing_ = true;
  ws_.async_write(asio::buffer(out_.front()), [self = shared_from_this()](beast::error_code ec, std::size_t) {
    self->writing_ = false;
    if (self->state_ == State::Closed) {
      self->out_.clear();
      return;
    }
    if (ec) {
      if (self->state_ == State::Connecting) {
        self->fail_login(kNetworkError, "cannot send to the IM service: " + ec.message());
      } else {
        self->end_session(kNetworkError, "connection to the IM service lost");
        json e;
        e["errCode"] = kNetworkError;
        e["errMsg"] = "connection to the IM service lost";
        e["operationId"] = "";
        emit(kMsgConnectFailed, dump(e));
      }
      return;
    }
    self->out_.pop_front();
    if (!self->out_.empty()) self->do_write();
  });
}

void Session::on_logged() {
  state_ = State::Logged;
  login_timer_.cancel();
  set_user(uid_);
  set_status(kStatusLogged);
  if (!cfg_.data_dir.empty()) {
    std::error_code ec;
    fs::create_directories(fs::path(cfg_.data_dir) / sanitise_for_path(uid_), ec);
    if (ec) log(Level::Warn, "cannot create the user's data folder: " + ec.message());
  }
  log(Level::Info, "logged in as " + uid_);
  emit(kMsgConnectSuccess, "");
  complete_ok(login_op_, kEmpty, "");
}

void Session::fail_login(int32_t code, const std::string& msg) {
  if (state_ != State::Connecting) return;
  state_ = State::Closed;
  set_status(kStatusLogout);
  set_user("");
  log(Level::Warn, "login failed: " + std::to_string(code) + " " + msg);
  close_hard();
  detach();
  json e;
  e["errCode"] = code;
  e["errMsg"] = msg;
  e["operationId"] = login_op_;
  emit(kMsgConnectFailed, dump(e));
  complete_fail(login_op_, Answer::ErrorOrSuc, code, msg);
}

// Ends a logged-in session at once; the caller emits whatever event explains it.
void Session::end_session(int32_t code, const std::string& msg) {
  if (state_ != State::Logged) return;
  state_ = State::Closed;
  set_status(kStatusLogout);
  set_user("");
  close_hard();
  detach();
  fail_pending(code, msg);
}

void Session::fail_pending(int32_t code, const std::string& msg) {
  auto pending = std::move(pending_);
  pending_.clear();
  for (auto& [seq, p] : pending) complete_fail(p.operation_id, p.answer, code, msg);
}

void Session::logout(const std::string& operation_id) {
  if (state_ == State::Connecting) {
    fail_login(kLoginOutError, "login cancelled by logout");
    complete_ok(operation_id, kEmpty, "");
    return;
  }
  if (state_ != State::Logged) {
    complete_ok(operation_id, kEmpty, "");
    return;
  }
  state_ = State::Closed;
  set_status(kStatusLogout);
  set_user("");
  detach();
  fail_pending(kLoginOutError, "logged out");
  log(Level::Info, "logged out");
  std::erase_if(worker_.closing, [](const std::weak_ptr<Session>& w) { return w.expired(); });
  worker_.closing.push_back(weak_from_this());
  ws_.async_close(websocket::close_code::normal, [self = shared_from_this(), operation_id](beast::error_code) {
    self->close_hard();
    complete_ok(operation_id, kEmpty, "");
  });
}

void Session::abort(int32_t code, const std::string& msg) {
  if (state_ == State::Connecting) {
    fail_login(code, msg);
  } else if (state_ == State::Logged) {
    end_session(code, msg);
  }
  close_hard();
}

void Session::close_hard() {
  resolver_.cancel();
  login_timer_.cancel();
  beast::get_lowest_layer(ws_).close();
}

void Session::detach() {
  if (worker_.session.get() == this) worker_.session.reset();
}

}  // namespace

// ---------------------------------------------------------------- public helpers

void log(Level level, const std::string& line) {
  std::lock_guard lk(g_log.mutex);
  if (static_cast<int>(level) > g_log.level) return;
  if (!g_log.file.is_open() && !g_log.to_stdout) return;
  std::string out = timestamp() + " " + level_name(level) + " " + line + "\n";
  if (g_log.file.is_open()) {
    g_log.file << out;
    g_log.file.flush();
  }
  if (g_log.to_stdout) std::cout << "[imsdk] " << out << std::flush;
}

char* give_text(const std::string& text) {
  char* p = static_cast<char*>(std::malloc(text.size() + 1));
  if (!p) return nullptr;
  std::memcpy(p, text.data(), text.size());
  p[text.size()] = '\0';
  std::lock_guard lk(g_text_mutex);
  g_texts.insert(p);
  return p;
}

void free_text(void* p) {
  if (!p) return;
  {
    std::lock_guard lk(g_text_mutex);
    if (g_texts.erase(p) == 0) {
      // Not ours, or already freed: never hand it to free().
      g_bad_frees.fetch_add(1);
      return;
    }
  }
  std::free(p);
}

int64_t live_texts() {
  std::lock_guard lk(g_text_mutex);
  return static_cast<int64_t>(g_texts.size());
}

int64_t bad_frees() { return g_bad_frees.load(); }

std::string dump(const json& j) { return j.dump(-1, ' ', false, nlohmann::detail::error_handler_t::replace); }

bool missing(const char* p) { return p == nullptr || std::strcmp(p, "null") == 0; }

std::string str_or_empty(const char* p) { return p ? std::string(p) : std::string(); }

const json* find_ci(const json& obj, const char* key) {
  if (!obj.is_object()) return nullptr;
  auto exact = obj.find(key);
  if (exact != obj.end()) return &*exact;
  for (auto it = obj.begin(); it != obj.end(); ++it) {
    const std::string& k = it.key();
    if (k.size() == std::strlen(key) && strncasecmp(k.c_str(), key, k.size()) == 0) return &it.value();
  }
  return nullptr;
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

void set_handler(MessageHandler handler) { g_handler.store(handler); }

namespace {

bool read_text(const json& cfg, const char* key, std::string& out) {
  const json* v = find_ci(cfg, key);
  if (!v || v->is_null()) return true;
  if (!v->is_string()) return false;
  out = v->get<std::string>();
  return true;
}

bool read_int(const json& cfg, const char* key, int64_t& out) {
  const json* v = find_ci(cfg, key);
  if (!v || v->is_null()) return true;
  if (!v->is_number_integer()) return false;
  out = v->get<int64_t>();
  return true;
}

bool read_bool(const json& cfg, const char* key, bool& out) {
  const json* v = find_ci(cfg, key);
  if (!v || v->is_null()) return true;
  if (!v->is_boolean()) return false;
  out = v->get<bool>();
  return true;
}

void report_init_failure(const std::string& why) { std::cerr << "imsdk: init_sdk refused: " << why << std::endl; }

}  // namespace

bool init(const char* operation_id, const char* config) {
  if (missing(config)) {
    report_init_failure("no configuration");
    return false;
  }
  json cfg = json::parse(config, nullptr, false);
  if (cfg.is_discarded() || !cfg.is_object()) {
    report_init_failure("the configuration is not a JSON object");
    return false;
  }
  Config c;
  int64_t platform = 0, level = static_cast<int>(Level::Info);
  bool ext = false;
  if (!read_int(cfg, "platformID", platform) || !read_text(cfg, "apiAddr", c.api_addr) ||
      !read_text(cfg, "wsAddr", c.ws_addr) || !read_text(cfg, "dataDir", c.data_dir) ||
      !read_int(cfg, "logLevel", level) || !read_bool(cfg, "isLogStandardOutput", c.log_stdout) ||
      !read_text(cfg, "logFilePath", c.log_dir) || !read_bool(cfg, "isExternalExtensions", ext)) {
    report_init_failure("a configuration value has the wrong kind");
    return false;
  }
  if (platform < INT32_MIN || platform > INT32_MAX) {
    report_init_failure("platformID out of range");
    return false;
  }
  c.platform = static_cast<int32_t>(platform);
  c.log_level = static_cast<int>(std::clamp<int64_t>(level, 0, 5));
  if (c.data_dir.empty()) {
    report_init_failure("dataDir is empty");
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
  {
    std::lock_guard lk(g_life_mutex);
    g_worker = std::make_unique<Worker>();
  }
  log(Level::Info, "initialised (" + str_or_empty(operation_id) + "), platform " + std::to_string(c.platform) +
                       ", ws " + c.ws_addr);
  return true;
}

void uninit(const char* operation_id) {
  std::unique_ptr<Worker> w;
  {
    std::lock_guard lk(g_life_mutex);
    w = std::move(g_worker);
  }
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
  post([op, problem, u, t](Worker& w) mutable {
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
    auto s = std::make_shared<Session>(w, w.io, op, u, std::move(t), config_copy());
    w.session = s;
    s->start();
  });
}

void logout(const char* operation_id) {
  std::string op = str_or_empty(operation_id);
  bool refused = operation_id == nullptr;
  post([op, refused](Worker& w) {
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
        if (missing(a.text))
          problem = std::string(a.name) + " is missing";
        else
          packed[a.name] = a.text;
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
        json v = json::parse(a.text, nullptr, false);
        if (v.is_discarded())
          problem = std::string(a.name) + " is not valid JSON";
        else if (v.is_null() && a.kind == Arg::Json)
          problem = std::string(a.name) + " is missing";
        else
          packed[a.name] = std::move(v);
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
  // Without an initialised core there is no thread to answer on; the request is dropped.
  post([name, opid, answer, data_type, problem, packed = std::move(packed)](Worker& w) mutable {
    if (!problem.empty()) {
      log(Level::Warn, name + " " + opid + " refused: " + problem);
      complete_fail(opid, answer, kArgsError, problem);
      return;
    }
    if (!w.session || !w.session->logged_in()) {
      complete_fail(opid, answer, kLoginOutError, "not logged in");
      return;
    }
    auto s = w.session;
    s->request(name, opid, answer, data_type, std::move(packed));
  });
}

}  // namespace imcore
