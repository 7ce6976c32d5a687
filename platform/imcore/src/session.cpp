// The connection to the IM service: one WebSocket (plain for loopback development, TLS
// with the certificate verified otherwise), the login on it, requests and their answers,
// pushed events, and reconnecting after a drop.
#include <algorithm>
#include <cctype>
#include <chrono>
#include <cstdio>
#include <deque>
#include <filesystem>
#include <fstream>
#include <iterator>
#include <map>
#include <optional>
#include <random>
#include <set>
#include <type_traits>
#include <utility>
#include <vector>

#include <boost/asio.hpp>
#include <boost/asio/ssl.hpp>
#include <boost/beast/core.hpp>
#include <boost/beast/ssl.hpp>
#include <boost/beast/websocket.hpp>
#include <boost/beast/websocket/ssl.hpp>
#include <openssl/pem.h>
#include <openssl/x509.h>
#include <openssl/x509_vfy.h>

#include "internal.h"

namespace asio = boost::asio;
namespace ssl = asio::ssl;
namespace beast = boost::beast;
namespace websocket = beast::websocket;
using tcp = asio::ip::tcp;
namespace fs = std::filesystem;

namespace imcore {
namespace {

// Service codes of a refused login whose token will never serve again.
constexpr int64_t kServiceTokenExpired = 1501;
constexpr int64_t kServiceTokenInvalid = 1502;

// Pause before the n-th reconnect: doubling from a few hundred ms up to a cap, each pause
// drawn from its upper half so clients dropped together do not all come back at once.
std::chrono::milliseconds reconnect_pause(int attempt, std::mt19937& rng) {
  constexpr int64_t first = 300, cap = 10'000;
  int64_t full = std::min(cap, first << std::min(attempt, 6));
  std::uniform_int_distribution<int64_t> half(full / 2, full);
  return std::chrono::milliseconds(half(rng));
}

// The login the upgrade request carries, so the service checks the token before it accepts a WebSocket.
struct Credentials {
  std::string uid, token;
  int32_t platform = 0;
};

// A user id as one header value: UTF-8 bytes outside the unreserved set percent-encoded.
std::string percent_encode(const std::string& s) {
  static const char* hex = "0123456789ABCDEF";
  std::string out;
  for (unsigned char c : s) {
    if (std::isalnum(c) || c == '-' || c == '_' || c == '.' || c == '~') {
      out += static_cast<char>(c);
    } else {
      out += '%';
      out += hex[c >> 4];
      out += hex[c & 15];
    }
  }
  return out;
}

class Link;

class LinkOwner {
 public:
  virtual ~LinkOwner() = default;
  // The link is open (ec clear) or could not be opened; step says what failed.
  virtual void on_open(Link* link, beast::error_code ec, const std::string& step) = 0;
  // The service turned the upgrade down with a login refusal code.
  virtual void on_refused(Link* link, int64_t code, const std::string& msg) = 0;
  virtual void on_frame(Link* link, std::string text) = 0;
  virtual void on_broken(Link* link, beast::error_code ec) = 0;
};

// One WebSocket to the service, plain or TLS; owns its read buffer and write queue so a
// write in flight never outlives the bytes it sends.
class Link {
 public:
  virtual ~Link() = default;
  virtual void open() = 0;
  virtual void send(std::string frame) = 0;
  virtual void close(std::function<void()> done) = 0;
  virtual void close_hard() = 0;
};

template <bool Tls>
class LinkOf : public Link, public std::enable_shared_from_this<LinkOf<Tls>> {
  using Lower = std::conditional_t<Tls, beast::ssl_stream<beast::tcp_stream>, beast::tcp_stream>;

 public:
  LinkOf(asio::io_context& io, std::shared_ptr<ssl::context> tls, WsTarget target, Credentials login,
         std::weak_ptr<LinkOwner> owner)
      : resolver_(io), tls_(std::move(tls)), target_(std::move(target)), login_(std::move(login)), owner_(std::move(owner)) {
    if constexpr (Tls) ws_.emplace(io, *tls_);
    else ws_.emplace(io);
  }

  ~LinkOf() override { std::fill(login_.token.begin(), login_.token.end(), '\0'); }

  void open() override {
    resolver_.async_resolve(target_.host, target_.port,
                            [self = this->shared_from_this()](beast::error_code ec, tcp::resolver::results_type r) {
                              if (ec) return self->opened(ec, "cannot resolve the IM service");
                              self->connect(r);
                            });
  }

  void send(std::string frame) override {
    if (closed_) return;
    out_.push_back(std::move(frame));
    if (!writing_) write_next();
  }

  void close(std::function<void()> done) override {
    ws_->async_close(websocket::close_code::normal, [self = this->shared_from_this(), done](beast::error_code) {
      self->close_hard();
      done();
    });
  }

  void close_hard() override {
    closed_ = true;
    resolver_.cancel();
    beast::get_lowest_layer(*ws_).close();
  }

 private:
  void connect(const tcp::resolver::results_type& results) {
    if (closed_) return;
    beast::get_lowest_layer(*ws_).expires_after(std::chrono::seconds(10));
    beast::get_lowest_layer(*ws_).async_connect(
        results, [self = this->shared_from_this()](beast::error_code ec, const tcp::endpoint&) {
          if (ec) return self->opened(ec, "cannot connect to the IM service");
          if constexpr (Tls) self->tls_handshake();
          else self->ws_handshake();
        });
  }

  void tls_handshake() {
    if (closed_) return;
    SSL* s = ws_->next_layer().native_handle();
    // The certificate must name the host we asked for, by address or by name.
    X509_VERIFY_PARAM* param = SSL_get0_param(s);
    boost::system::error_code not_ip;
    asio::ip::make_address(target_.host, not_ip);
    if (!not_ip) {
      X509_VERIFY_PARAM_set1_ip_asc(param, target_.host.c_str());
    } else {
      X509_VERIFY_PARAM_set1_host(param, target_.host.c_str(), 0);
      SSL_set_tlsext_host_name(s, target_.host.c_str());
    }
    beast::get_lowest_layer(*ws_).expires_after(std::chrono::seconds(10));
    ws_->next_layer().async_handshake(ssl::stream_base::client, [self = this->shared_from_this()](beast::error_code ec) {
      if (ec) return self->opened(ec, "TLS handshake with the IM service failed");
      self->ws_handshake();
    });
  }

  void ws_handshake() {
    if (closed_) return;
    beast::get_lowest_layer(*ws_).expires_never();
    websocket::stream_base::timeout t{};
    t.handshake_timeout = std::chrono::seconds(10);
    // A ping after 5 s of silence; a link that stays silent 5 s more is gone (a phone out of
    // coverage sends no FIN or RST). The service pings every few seconds, so a live link never idles that long.
    t.idle_timeout = std::chrono::seconds(10);
    t.keep_alive_pings = true;
    ws_->set_option(t);
    ws_->read_message_max(kMaxFrameBytes);
    ws_->set_option(websocket::stream_base::decorator([this](websocket::request_type& req) {
      req.set(beast::http::field::user_agent, "imsdk");
      req.set(beast::http::field::authorization, "Bearer " + login_.token);
      req.set("X-Im-User", percent_encode(login_.uid));
      req.set("X-Im-Platform", std::to_string(login_.platform));
    }));
    ws_->async_handshake(res_, target_.host + ":" + target_.port, target_.path,
                         [self = this->shared_from_this()](beast::error_code ec) {
                           std::fill(self->login_.token.begin(), self->login_.token.end(), '\0');
                           if (ec == websocket::error::upgrade_declined && self->refused()) return;
                           if (ec) return self->opened(ec, "websocket handshake failed");
                           self->ws_->text(true);
                           self->opened(ec, "");
                           self->read();
                         });
  }

  // An upgrade turned down with a login refusal code: reported as a refused login.
  bool refused() {
    auto code = res_.find("X-Im-Code");
    if (code == res_.end() || closed_) return false;
    int64_t c = -1;
    try {
      c = std::stoll(std::string(code->value()));
    } catch (const std::exception&) {
      return false;
    }
    json body = json::parse(res_.body(), nullptr, false);
    const json* msg = body.is_object() ? find_ci(body, "msg") : nullptr;
    if (auto o = owner_.lock()) o->on_refused(this, c, msg && msg->is_string() ? msg->get<std::string>() : "login refused");
    return true;
  }

  void opened(beast::error_code ec, const char* step) {
    if (closed_) return;
    if (auto o = owner_.lock()) o->on_open(this, ec, step);
  }

  void read() {
    if (closed_) return;
    ws_->async_read(buf_, [self = this->shared_from_this()](beast::error_code ec, std::size_t) {
      if (self->closed_) return;
      auto o = self->owner_.lock();
      if (!o) return;
      if (ec) return o->on_broken(self.get(), ec);
      std::string text = beast::buffers_to_string(self->buf_.data());
      self->buf_.consume(self->buf_.size());
      o->on_frame(self.get(), std::move(text));
      self->read();
    });
  }

  void write_next() {
    writing_ = true;
    ws_->async_write(asio::buffer(out_.front()), [self = this->shared_from_this()](beast::error_code ec, std::size_t) {
      self->writing_ = false;
      if (self->closed_) return;
      if (ec) {
        if (auto o = self->owner_.lock()) o->on_broken(self.get(), ec);
        return;
      }
      self->out_.pop_front();
      if (!self->out_.empty()) self->write_next();
    });
  }

  tcp::resolver resolver_;
  std::shared_ptr<ssl::context> tls_;
  std::optional<websocket::stream<Lower>> ws_;
  WsTarget target_;
  Credentials login_;
  std::weak_ptr<LinkOwner> owner_;
  websocket::response_type res_;
  beast::flat_buffer buf_;
  std::deque<std::string> out_;
  bool writing_ = false;
  bool closed_ = false;
};

// The system's trust store, plus the pinned certificate when one is configured.
std::shared_ptr<ssl::context> make_tls(const std::string& pinned_file, std::string& why) {
  auto ctx = std::make_shared<ssl::context>(ssl::context::tls_client);
  boost::system::error_code ec;
  ctx->set_default_verify_paths(ec);
  ctx->set_verify_mode(ssl::verify_peer);
  if (pinned_file.empty()) return ctx;
  std::ifstream in(pinned_file, std::ios::binary);
  std::string bytes((std::istreambuf_iterator<char>(in)), std::istreambuf_iterator<char>());
  if (!in && bytes.empty()) {
    why = "cannot read the trusted certificate " + pinned_file;
    return nullptr;
  }
  BIO* bio = BIO_new_mem_buf(bytes.data(), static_cast<int>(bytes.size()));
  X509* cert = PEM_read_bio_X509(bio, nullptr, nullptr, nullptr);
  BIO_free(bio);
  if (!cert) {
    const auto* p = reinterpret_cast<const unsigned char*>(bytes.data());
    cert = d2i_X509(nullptr, &p, static_cast<long>(bytes.size()));
  }
  if (!cert) {
    why = "the trusted certificate " + pinned_file + " is neither PEM nor DER";
    return nullptr;
  }
  X509_STORE_add_cert(SSL_CTX_get_cert_store(ctx->native_handle()), cert);
  X509_free(cert);
  return ctx;
}

struct Pending {
  std::string operation_id;
  std::string op;
  Answer answer;
  int32_t tag;
  // The elements of the parts of a list answer that came so far ("more" frames), comma-separated.
  std::string parts;
};

// What the parts of one answer may add up to; the service's limit for a list is the same.
constexpr size_t kMaxAnswerBytes = 16 * kMaxFrameBytes;

// The elements of a JSON list as text, without its brackets.
std::string list_inner(const json& list) {
  std::string text = dump(list);
  return text.size() > 2 ? text.substr(1, text.size() - 2) : std::string();
}

// Keeps only the frame's own scalars (type, seq, ok, code) of a frame nested too deep.
bool keep_top(int depth, json::parse_event_t event, json&) {
  return depth < 1 || (event != json::parse_event_t::object_start && event != json::parse_event_t::array_start);
}

class ClientSession : public Session, public LinkOwner, public std::enable_shared_from_this<ClientSession> {
 public:
  ClientSession(Worker& w, std::string login_op, std::string uid, std::string token, Config cfg)
      : worker_(w),
        login_timer_(w.io),
        retry_timer_(w.io),
        login_op_(std::move(login_op)),
        uid_(std::move(uid)),
        token_(std::move(token)),
        cfg_(std::move(cfg)),
        rng_(std::random_device{}()) {}

  ~ClientSession() override { wipe_token(); }

  void start() override {
    std::string why;
    if (!parse_ws_addr(cfg_.ws_addr, target_, why)) return fail_login(kArgsError, why);
    if (target_.tls && !(tls_ = make_tls(cfg_.trusted_cert_file, why))) return fail_login(kArgsError, why);
    log(Level::Info, std::string("connecting to ") + (target_.tls ? "wss://" : "ws://") + target_.host + ":" +
                         target_.port + target_.path + " as " + uid_);
    open_link();
  }

  void request(const std::string& op, const std::string& operation_id, Answer answer, int32_t tag,
               json args) override {
    if (state_ != State::Logged) {
      if (ever_logged_ && state_ != State::Closed)
        complete_fail(operation_id, answer, kNetworkError, "reconnecting to the IM service");
      else
        complete_fail(operation_id, answer, kLoginOutError, "not logged in");
      return;
    }
    int64_t seq = seq_ + 1;
    json frame;
    frame["type"] = "req";
    frame["seq"] = seq;
    frame["op"] = op;
    frame["args"] = std::move(args);
    std::string text = dump(frame);
    if (text.size() > kMaxFrameBytes) {
      log(Level::Warn, op + " " + operation_id + " refused: " + std::to_string(text.size()) + " bytes");
      complete_fail(operation_id, answer, kArgsError,
                    "the request is " + std::to_string(text.size()) + " bytes, over the " +
                        std::to_string(kMaxFrameBytes) + " byte frame limit of the IM connection");
      return;
    }
    seq_ = seq;
    pending_[seq] = Pending{operation_id, op, answer, tag, {}};
    log(Level::Debug, "request " + op + " " + operation_id + " seq " + std::to_string(seq));
    link_->send(std::move(text));
  }

  void logout(const std::string& operation_id) override {
    if (state_ == State::Opening && !ever_logged_) {
      fail_login(kLoginOutError, "login cancelled by logout");
      complete_ok(operation_id, kEmpty, "");
      return;
    }
    if (state_ != State::Logged) {
      if (state_ != State::Closed) finish(kLoginOutError, "logged out");
      complete_ok(operation_id, kEmpty, "");
      return;
    }
    auto link = link_;
    finish(kLoginOutError, "logged out", /*keep_link=*/true);
    log(Level::Info, "logged out");
    std::erase_if(worker_.closing, [](const std::weak_ptr<Session>& w) { return w.expired(); });
    worker_.closing.push_back(weak_from_this());
    link->close([self = shared_from_this(), operation_id] { complete_ok(operation_id, kEmpty, ""); });
  }

  void abort(int32_t code, const std::string& msg) override {
    if (state_ == State::Opening && !ever_logged_) fail_login(code, msg);
    else if (state_ != State::Closed) finish(code, msg);
    if (link_) link_->close_hard();
  }

  bool logged_in() const override { return state_ == State::Logged; }

  // ---- link events ----

  void on_open(Link* link, beast::error_code ec, const std::string& step) override {
    if (link != link_.get() || state_ != State::Opening) return;
    if (ec) return attempt_failed(kNetworkError, step + ": " + ec.message());
    // The upgrade carried the login; the service's first frame answers it.
    login_timer_.expires_after(std::chrono::seconds(15));
    login_timer_.async_wait([self = shared_from_this(), link](beast::error_code e) {
      if (e || link != self->link_.get() || self->state_ != State::Opening) return;
      self->attempt_failed(kNetworkTimeoutError, "the IM service did not answer the login");
    });
  }

  void on_refused(Link* link, int64_t code, const std::string& msg) override {
    if (link != link_.get() || state_ != State::Opening) return;
    login_refused(code, msg);
  }

  void on_frame(Link* link, std::string text) override {
    if (link != link_.get() || state_ == State::Closed) return;
    handle(text);
  }

  void on_broken(Link* link, beast::error_code ec) override {
    if (link != link_.get()) return;
    if (state_ == State::Opening) return attempt_failed(kNetworkError, "the IM service closed the connection: " + ec.message());
    if (state_ != State::Logged) return;
    log(Level::Warn, "connection lost: " + ec.message());
    drop_link();
    fail_pending(kNetworkError, "connection to the IM service lost");
    set_status(kStatusLogging);
    emit(kMsgConnectFailed, connect_failed_text(kNetworkError, "connection to the IM service lost", ""));
    schedule_reconnect();
  }

 private:
  enum class State { Opening, Logged, Waiting, Closed };

  void open_link() {
    state_ = State::Opening;
    std::weak_ptr<LinkOwner> me = std::static_pointer_cast<LinkOwner>(shared_from_this());
    Credentials login{uid_, token_, cfg_.platform};
    if (target_.tls) link_ = std::make_shared<LinkOf<true>>(worker_.io, tls_, target_, std::move(login), me);
    else link_ = std::make_shared<LinkOf<false>>(worker_.io, tls_, target_, std::move(login), me);
    link_->open();
  }

  void drop_link() {
    login_timer_.cancel();
    if (link_) link_->close_hard();
    link_.reset();
  }

  // A connection try that did not reach a login: the first login fails, a reconnect tries again.
  void attempt_failed(int32_t code, const std::string& msg) {
    if (!ever_logged_) return fail_login(code, msg);
    log(Level::Warn, "reconnect failed: " + std::to_string(code) + " " + msg);
    drop_link();
    emit(kMsgConnectFailed, connect_failed_text(code, msg, ""));
    schedule_reconnect();
  }

  void schedule_reconnect() {
    state_ = State::Waiting;
    auto pause = reconnect_pause(attempts_++, rng_);
    log(Level::Info, "reconnecting in " + std::to_string(pause.count()) + " ms");
    retry_timer_.expires_after(pause);
    retry_timer_.async_wait([self = shared_from_this()](beast::error_code e) {
      if (e || self->state_ != State::Waiting) return;
      emit(kMsgConnecting, "");
      self->open_link();
    });
  }

  void handle(const std::string& text) {
    bool deep = too_deep(text, kMaxJsonDepth);
    json frame = deep ? json::parse(text, keep_top, false) : json::parse(text, nullptr, false);
    if (frame.is_discarded() || !frame.is_object()) {
      log(Level::Warn, "ignored a frame that is not a JSON object");
      return;
    }
    const json* type = find_ci(frame, "type");
    std::string kind = type && type->is_string() ? type->get<std::string>() : "";
    if (kind == "login") {
      if (state_ != State::Opening) return;
      const json* ok = find_ci(frame, "ok");
      if (ok && ok->is_boolean() && ok->get<bool>()) return on_logged();
      const json* code = find_ci(frame, "code");
      const json* msg = find_ci(frame, "msg");
      int64_t c = code && code->is_number_integer() ? code->get<int64_t>() : -1;
      login_refused(c, msg && msg->is_string() ? msg->get<std::string>() : "login refused");
    } else if (kind == "resp") {
      const json* seq = find_ci(frame, "seq");
      if (!seq || !seq->is_number_integer()) return;
      auto it = pending_.find(seq->get<int64_t>());
      if (it == pending_.end()) {
        log(Level::Warn, "answer for an unknown request ignored");
        return;
      }
      const json* more = find_ci(frame, "more");
      if (!deep && more && more->is_boolean() && more->get<bool>()) return add_part(it->second, frame);
      Pending p = std::move(it->second);
      pending_.erase(it);
      if (deep) {
        log(Level::Warn, "answer " + p.op + " " + p.operation_id + " refused: nested too deeply");
        complete_fail(p.operation_id, p.answer, kSdkInternalError,
                      "the IM service's answer is nested deeper than " + std::to_string(kMaxJsonDepth) + " levels");
        return;
      }
      answer(p, frame);
    } else if (kind == "event") {
      if (state_ != State::Logged) return;
      if (deep) {
        log(Level::Warn, "ignored a pushed event nested deeper than " + std::to_string(kMaxJsonDepth) + " levels");
        return;
      }
      const json* id = find_ci(frame, "id");
      if (!id || !id->is_number_integer()) return;
      int64_t n = id->get<int64_t>();
      // Connection events and completions are the core's own; the service only pushes data events.
      if (n < kMsgFirstDataEvent || n > kMsgLastDataEvent) {
        log(Level::Warn, "ignored a pushed event with id " + std::to_string(n));
        return;
      }
      const json* data = find_ci(frame, "data");
      if (n == kMsgNewMessage || n == kMsgOfflineMessage) deliver_one(static_cast<int32_t>(n), data);
      else if (n == kMsgNewMessages || n == kMsgOfflineMessages) deliver_batch(static_cast<int32_t>(n), data);
      else emit(static_cast<int32_t>(n), data ? value_text(*data) : std::string());
      // The service counts a message delivered only once the core says it handed it on.
      if (const json* ack = find_ci(frame, "ack"); ack && ack->is_number_integer() && link_) {
        json reply;
        reply["type"] = "ack";
        reply["ack"] = *ack;
        link_->send(dump(reply));
      }
    } else if (kind == "kicked") {
      if (state_ != State::Logged) return;
      log(Level::Warn, "kicked offline by the IM service");
      finish(kLoginOutError, "kicked offline");
      emit(kMsgKickedOffline, "");
    } else if (kind == "token_expired") {
      if (state_ != State::Logged) return;
      log(Level::Warn, "the user token expired");
      finish(kLoginOutError, "token expired");
      emit(kMsgUserTokenExpired, "");
    } else {
      log(Level::Debug, "ignored a frame of type " + kind);
    }
  }

  static std::string value_text(const json& v) { return v.is_string() ? v.get<std::string>() : dump(v); }

  // A part of a list answer too long for one frame: its elements wait for the rest.
  void add_part(Pending& p, const json& frame) {
    const json* ok = find_ci(frame, "ok");
    const json* data = find_ci(frame, "data");
    if (!ok || !ok->is_boolean() || !ok->get<bool>() || !data || !data->is_array()) {
      log(Level::Warn, "ignored a part of answer " + p.op + " " + p.operation_id + " that is not a list");
      return;
    }
    std::string inner = list_inner(*data);
    if (p.parts.size() + inner.size() + 1 > kMaxAnswerBytes) {
      Pending failed = std::move(p);
      pending_.erase(find_ci(frame, "seq")->get<int64_t>());
      log(Level::Warn, "answer " + failed.op + " " + failed.operation_id + " refused: its parts pass " +
                           std::to_string(kMaxAnswerBytes) + " bytes");
      complete_fail(failed.operation_id, failed.answer, kSdkInternalError,
                    "the IM service's answer is over " + std::to_string(kMaxAnswerBytes) + " bytes");
      return;
    }
    if (inner.empty()) return;
    if (!p.parts.empty()) p.parts += ',';
    p.parts += inner;
  }

  // ---- messages handed on once ----
  // A message may come again: as offline after it came as new over a link that died before the
  // core's acknowledgement reached the service, or after a service crash lost its delivery marks.
  // The core remembers what it handed on, by conversation and seq and by client message id, and
  // drops a second coming. A message announced alone (13, 20) is then listed in the batch event
  // (23, 24) that follows it; that listing is no second coming.

  // Keys kept (two a message): far more than a lost acknowledgement or a crash can bring again.
  static constexpr size_t kRememberedKeys = 20'000;

  // The keys of a message: conversation and seq, conversation and client message id; empty when it has neither.
  static std::vector<std::string> keys_of(const json& m) {
    std::vector<std::string> keys;
    if (!m.is_object()) return keys;
    auto str = [&](const char* k) {
      const json* v = find_ci(m, k);
      return v && v->is_string() ? v->get<std::string>() : std::string();
    };
    std::string group = str("groupID"), send = str("sendID"), recv = str("recvID");
    std::string conv = !group.empty() ? "g:" + group : "s:" + std::min(send, recv) + "\n" + std::max(send, recv);
    const json* seq = find_ci(m, "seq");
    if (seq && seq->is_number_integer() && seq->get<int64_t>() > 0) keys.push_back(conv + "\n#" + std::to_string(seq->get<int64_t>()));
    if (std::string id = str("clientMsgID"); !id.empty()) keys.push_back(conv + "\nc" + id);
    return keys;
  }

  bool seen(const std::vector<std::string>& keys) const {
    for (const auto& k : keys)
      if (handed_.count(k)) return true;
    return false;
  }

  void remember(const std::vector<std::string>& keys) {
    for (const auto& k : keys) {
      if (!handed_.insert(k).second) continue;
      handed_order_.push_back(k);
      if (handed_order_.size() > kRememberedKeys) {
        handed_.erase(handed_order_.front());
        handed_order_.pop_front();
      }
    }
  }

  void deliver_one(int32_t id, const json* data) {
    if (!data) return emit(id, "");
    auto keys = keys_of(*data);
    if (seen(keys)) {
      log(Level::Info, "dropped a message already handed on (event " + std::to_string(id) + ")");
      return;
    }
    remember(keys);
    announced_.insert(keys.begin(), keys.end());
    emit(id, value_text(*data));
  }

  void deliver_batch(int32_t id, const json* data) {
    if (!data || !data->is_array()) {
      announced_.clear();
      return emit(id, data ? value_text(*data) : std::string());
    }
    json kept = json::array();
    for (const auto& m : *data) {
      auto keys = keys_of(m);
      bool alone = !keys.empty() && std::all_of(keys.begin(), keys.end(), [&](const std::string& k) { return announced_.count(k) > 0; });
      if (!alone && seen(keys)) continue;
      remember(keys);
      kept.push_back(m);
    }
    announced_.clear();
    if (kept.size() < data->size())
      log(Level::Info, "dropped " + std::to_string(data->size() - kept.size()) + " messages already handed on (event " +
                           std::to_string(id) + ")");
    if (!kept.empty()) emit(id, dump(kept));
  }

  void answer(const Pending& p, const json& frame) {
    const json* ok = find_ci(frame, "ok");
    if (ok && ok->is_boolean() && ok->get<bool>()) {
      const json* data = find_ci(frame, "data");
      bool none = !data || data->is_null();
      log(Level::Debug, "answer " + p.op + " " + p.operation_id + " ok");
      if (!p.parts.empty() && (none || data->is_array())) {
        std::string last = none ? "" : list_inner(*data);
        complete_ok(p.operation_id, p.tag, "[" + p.parts + (last.empty() ? "" : "," + last) + "]");
      } else if (p.answer == Answer::Send) {
        complete_send_ok(p.operation_id, none ? kEmpty : kMsgStruct, none ? "" : value_text(*data));
      } else if (none || p.tag == kEmpty) {
        complete_ok(p.operation_id, kEmpty, "");
      } else if (p.tag == kIntOrBool) {
        if (data->is_boolean()) complete_ok(p.operation_id, kInt, data->get<bool>() ? "1" : "0");
        else complete_ok(p.operation_id, kInt, value_text(*data));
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

  void on_logged() {
    state_ = State::Logged;
    login_timer_.cancel();
    attempts_ = 0;
    announced_.clear();
    set_user(uid_);
    set_status(kStatusLogged);
    if (ever_logged_) {
      log(Level::Info, "reconnected as " + uid_);
      emit(kMsgConnectSuccess, "");
      return;
    }
    ever_logged_ = true;
    if (!cfg_.data_dir.empty()) {
      std::error_code ec;
      fs::create_directories(fs::path(cfg_.data_dir) / sanitise_for_path(uid_), ec);
      if (ec) log(Level::Warn, "cannot create the user's data folder: " + ec.message());
    }
    log(Level::Info, "logged in as " + uid_);
    emit(kMsgConnectSuccess, "");
    complete_ok(login_op_, kEmpty, "");
  }

  void login_refused(int64_t c, const std::string& msg) {
    int32_t code = c >= 0 && c <= INT32_MAX ? static_cast<int32_t>(c) : kUnknownCode;
    if (!ever_logged_) return fail_login(code, msg);
    log(Level::Warn, "login refused on reconnect: " + std::to_string(code) + " " + msg);
    // The token will not serve again: the host has to bring a new one.
    if (c == kServiceTokenExpired || c == kServiceTokenInvalid) {
      finish(kLoginOutError, "token expired");
      emit(kMsgUserTokenExpired, "");
    } else {
      finish(code, msg);
      emit(kMsgConnectFailed, connect_failed_text(code, msg, ""));
    }
  }

  void fail_login(int32_t code, const std::string& msg) {
    if (state_ == State::Closed) return;
    log(Level::Warn, "login failed: " + std::to_string(code) + " " + msg);
    finish(code, msg);
    emit(kMsgConnectFailed, connect_failed_text(code, msg, login_op_));
    complete_fail(login_op_, Answer::ErrorOrSuc, code, msg);
  }

  // Ends the session for good: no reconnect, every open request answered.
  void finish(int32_t code, const std::string& msg, bool keep_link = false) {
    state_ = State::Closed;
    set_status(kStatusLogout);
    set_user("");
    retry_timer_.cancel();
    login_timer_.cancel();
    if (!keep_link) drop_link();
    wipe_token();
    if (worker_.session.get() == this) worker_.session.reset();
    fail_pending(code, msg);
  }

  void fail_pending(int32_t code, const std::string& msg) {
    auto pending = std::move(pending_);
    pending_.clear();
    for (auto& [seq, p] : pending) complete_fail(p.operation_id, p.answer, code, msg);
  }

  void wipe_token() {
    std::fill(token_.begin(), token_.end(), '\0');
    token_.clear();
  }

  Worker& worker_;
  asio::steady_timer login_timer_;
  asio::steady_timer retry_timer_;
  std::string login_op_, uid_, token_;
  Config cfg_;
  WsTarget target_;
  std::shared_ptr<ssl::context> tls_;
  std::shared_ptr<Link> link_;
  State state_ = State::Opening;
  bool ever_logged_ = false;
  int attempts_ = 0;
  std::mt19937 rng_;
  std::map<int64_t, Pending> pending_;
  int64_t seq_ = 0;
  std::set<std::string> handed_;
  std::deque<std::string> handed_order_;
  std::set<std::string> announced_;  // keys of the messages announced alone since the last batch event
};

}  // namespace

std::shared_ptr<Session> make_session(Worker& w, std::string login_op, std::string uid, std::string token,
                                      Config cfg) {
  return std::make_shared<ClientSession>(w, std::move(login_op), std::move(uid), std::move(token), std::move(cfg));
}

}  // namespace imcore
