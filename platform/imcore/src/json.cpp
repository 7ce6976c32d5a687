// JSON helpers shared by the entry points and the connection.
#include <cstring>
#include <strings.h>

#include "core.h"

namespace imcore {

std::string dump(const json& j) { return j.dump(-1, ' ', false, nlohmann::detail::error_handler_t::replace); }

bool missing(const char* p) { return p == nullptr || std::strcmp(p, "null") == 0; }

std::string str_or_empty(const char* p) { return p ? std::string(p) : std::string(); }

const json* find_ci(const json& obj, const char* key) {
  if (!obj.is_object()) return nullptr;
  auto exact = obj.find(key);
  if (exact != obj.end()) return &*exact;
  size_t n = std::strlen(key);
  for (auto it = obj.begin(); it != obj.end(); ++it) {
    const std::string& k = it.key();
    if (k.size() == n && strncasecmp(k.c_str(), key, n) == 0) return &it.value();
  }
  return nullptr;
}

bool too_deep(std::string_view text, int limit) {
  int depth = 0;
  const char* p = text.data();
  const char* end = p + text.size();
  while (p < end) {
    char c = *p++;
    if (c == '"') {
      // Skip the string; brackets inside it do not nest.
      while (p < end) {
        char s = *p++;
        if (s == '\\') {
          if (p < end) ++p;
        } else if (s == '"') {
          break;
        }
      }
    } else if (c == '{' || c == '[') {
      if (++depth > limit) return true;
    } else if (c == '}' || c == ']') {
      --depth;
    }
  }
  return false;
}

bool parse_arg(const char* text, const char* name, json& out, std::string& why) {
  if (too_deep(text, kMaxArgDepth)) {
    why = std::string(name) + " is nested deeper than " + std::to_string(kMaxArgDepth) + " levels";
    return false;
  }
  out = json::parse(text, nullptr, false);
  if (out.is_discarded()) {
    why = std::string(name) + " is not valid JSON";
    return false;
  }
  return true;
}

bool append_json_string(std::string& out, std::string_view s) {
  static const char* hex = "0123456789abcdef";
  size_t start = out.size();
  out.reserve(start + s.size() + 2);
  out.push_back('"');
  const auto* p = reinterpret_cast<const unsigned char*>(s.data());
  const auto* end = p + s.size();
  while (p < end) {
    unsigned char c = *p;
    if (c >= 0x80) {
      // Copy one UTF-8 sequence after checking it; anything else is not a text.
      int n = c >= 0xf0 ? 4 : c >= 0xe0 ? 3 : c >= 0xc2 ? 2 : 0;
      if (n == 0 || c > 0xf4 || end - p < n) break;
      uint32_t cp = c & (0x7f >> n);
      bool ok = true;
      for (int i = 1; i < n; ++i) {
        if ((p[i] & 0xc0) != 0x80) { ok = false; break; }
        cp = (cp << 6) | (p[i] & 0x3f);
      }
      if (!ok || (n == 3 && cp < 0x800) || (n == 4 && (cp < 0x10000 || cp > 0x10ffff)) ||
          (cp >= 0xd800 && cp <= 0xdfff))
        break;
      out.append(reinterpret_cast<const char*>(p), n);
      p += n;
      continue;
    }
    if (c >= 0x20 && c != '"' && c != '\\') {
      // Copy a run of plain characters at once.
      const auto* run = p;
      while (p < end && *p >= 0x20 && *p < 0x80 && *p != '"' && *p != '\\') ++p;
      out.append(reinterpret_cast<const char*>(run), p - run);
      continue;
    }
    if (c == '"' || c == '\\') {
      out.push_back('\\');
      out.push_back(static_cast<char>(c));
    } else if (c < 0x20) {
      switch (c) {
        case '\n': out.append("\\n"); break;
        case '\r': out.append("\\r"); break;
        case '\t': out.append("\\t"); break;
        case '\b': out.append("\\b"); break;
        case '\f': out.append("\\f"); break;
        default:
          out.append("\\u00");
          out.push_back(hex[c >> 4]);
          out.push_back(hex[c & 15]);
      }
    } else {
      out.push_back(static_cast<char>(c));
    }
    ++p;
  }
  if (p != end) {
    out.resize(start);
    return false;
  }
  out.push_back('"');
  return true;
}

}  // namespace imcore
