// The settings of one initialisation: IMConfig read from its JSON text, and the pieces
// derived from it (the service address, safe folder names).
#include <algorithm>
#include <cstdio>
#include <cstdlib>
#include <functional>

#include "internal.h"

namespace imcore {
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

}  // namespace

bool parse_config(const char* text, Config& c, std::string& why) {
  if (missing(text)) {
    why = "no configuration";
    return false;
  }
  json cfg;
  if (!parse_arg(text, "the configuration", cfg, why)) return false;
  if (!cfg.is_object()) {
    why = "the configuration is not a JSON object";
    return false;
  }
  int64_t platform = 0, level = static_cast<int>(Level::Info);
  bool ext = false;
  if (!read_int(cfg, "platformID", platform) || !read_text(cfg, "apiAddr", c.api_addr) ||
      !read_text(cfg, "wsAddr", c.ws_addr) || !read_text(cfg, "dataDir", c.data_dir) ||
      !read_int(cfg, "logLevel", level) || !read_bool(cfg, "isLogStandardOutput", c.log_stdout) ||
      !read_text(cfg, "logFilePath", c.log_dir) || !read_bool(cfg, "isExternalExtensions", ext)) {
    why = "a configuration value has the wrong kind";
    return false;
  }
  if (platform < INT32_MIN || platform > INT32_MAX) {
    why = "platformID out of range";
    return false;
  }
  c.platform = static_cast<int32_t>(platform);
  c.log_level = static_cast<int>(std::clamp<int64_t>(level, 0, 5));
  if (c.data_dir.empty()) {
    why = "dataDir is empty";
    return false;
  }
  // IMConfig has no field for it, and the host sets it once for the process.
  if (const char* pin = std::getenv("IMSDK_TRUSTED_CERT_FILE")) c.trusted_cert_file = pin;
  return true;
}

bool parse_ws_addr(const std::string& addr, WsTarget& t, std::string& why) {
  std::string rest;
  if (addr.rfind("ws://", 0) == 0) {
    rest = addr.substr(5);
    t.tls = false;
  } else if (addr.rfind("wss://", 0) == 0) {
    rest = addr.substr(6);
    t.tls = true;
  } else {
    why = "wsAddr must start with ws:// or wss://";
    return false;
  }
  const char* default_port = t.tls ? "443" : "80";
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
    t.port = after.size() > 1 && after[0] == ':' ? after.substr(1) : default_port;
  } else {
    auto colon = authority.rfind(':');
    t.host = authority.substr(0, colon);
    t.port = colon == std::string::npos ? default_port : authority.substr(colon + 1);
  }
  if (t.host.empty() || t.port.empty()) {
    why = "wsAddr has no host or port";
    return false;
  }
  return true;
}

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
  if (out.empty()) out.push_back('%');
  if (out.size() > 160) {
    size_t h = std::hash<std::string>{}(id);
    char tail[24];
    std::snprintf(tail, sizeof tail, "~%016zx", h);
    out.resize(140);
    out.append(tail);
  }
  return out;
}

}  // namespace imcore
