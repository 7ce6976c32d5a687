// Message factories: each builds a new message record locally and returns it
// as a text that the caller hands back with free_memory.
#include <algorithm>
#include <atomic>
#include <chrono>
#include <cstdio>
#include <filesystem>
#include <mutex>
#include <random>
#include <stdexcept>
#include <cstring>
#include <type_traits>
#include <utility>
#include <vector>

#include "core.h"

using namespace imcore;
namespace fs = std::filesystem;

namespace {

enum ContentType : int32_t {
  kText = 101,
  kPicture = 102,
  kSound = 103,
  kVideo = 104,
  kFile = 105,
  kAtText = 106,
  kMerger = 107,
  kCard = 108,
  kLocation = 109,
  kCustom = 110,
  kQuote = 114,
  kFace = 115,
  kAdvancedText = 117,
};

constexpr int32_t kStatusSending = 1;
constexpr int32_t kFromUser = 100;

struct BadArg : std::runtime_error {
  using std::runtime_error::runtime_error;
};

int64_t now_ms() {
  using namespace std::chrono;
  return duration_cast<milliseconds>(system_clock::now().time_since_epoch()).count();
}

void append_hex(std::string& out, uint64_t v) {
  static const char* hex = "0123456789abcdef";
  for (int shift = 60; shift >= 0; shift -= 4) out.push_back(hex[(v >> shift) & 15]);
}

// 128 bits: a process-wide random stream mixed with a counter, so two ids never repeat in a run.
std::string new_id(int64_t now = now_ms()) {
  static std::mutex m;
  static std::mt19937_64 rng{[] {
    std::random_device rd;
    return (static_cast<uint64_t>(rd()) << 32) ^ rd() ^ static_cast<uint64_t>(now_ms());
  }()};
  static uint64_t counter = 0;
  uint64_t a, b;
  {
    std::lock_guard lk(m);
    a = rng() ^ static_cast<uint64_t>(now);
    b = (rng() & 0xffffffff00000000ull) | (++counter & 0xffffffffull);
  }
  std::string out;
  out.reserve(32);
  append_hex(out, a);
  append_hex(out, b);
  return out;
}

std::string required_text(const char* v, const char* name) {
  if (missing(v)) throw BadArg(std::string(name) + " is missing");
  return v;
}

std::string optional_text(const char* v) { return v ? std::string(v) : std::string(); }

json parse_json(const char* v, const char* name, bool required, json::value_t kind) {
  if (missing(v)) {
    if (required) throw BadArg(std::string(name) + " is missing");
    return nullptr;
  }
  json j;
  std::string why;
  if (!parse_arg(v, name, j, why)) throw BadArg(why);
  if (j.is_null()) {
    if (required) throw BadArg(std::string(name) + " is missing");
    return j;
  }
  if (j.type() != kind) throw BadArg(std::string(name) + " has the wrong JSON kind");
  return j;
}

json record_arg(const char* v, const char* name, bool required = true) {
  return parse_json(v, name, required, json::value_t::object);
}

json list_arg(const char* v, const char* name, bool required = false) {
  return parse_json(v, name, required, json::value_t::array);
}

using Fields = std::vector<std::pair<const char*, json>>;

// The record with our key names and order, values taken from src by key, whatever their letter case.
json shape(const json& src, const Fields& fields) {
  json out = json::object();
  for (const auto& [key, def] : fields) {
    const json* v = find_ci(src, key);
    out[key] = v ? *v : def;
  }
  return out;
}

const Fields kPictureInfo = {{"uuid", ""}, {"type", ""}, {"size", 0}, {"width", 0}, {"height", 0}, {"url", ""}};
const Fields kSoundElem = {{"uuid", ""},     {"soundPath", ""}, {"sourceUrl", ""},
                           {"dataSize", 0},  {"duration", 0},   {"soundType", ""}};
const Fields kVideoElem = {{"videoPath", ""},     {"videoUUID", ""},     {"videoUrl", ""},     {"videoType", ""},
                           {"videoSize", 0},      {"duration", 0},       {"snapshotPath", ""}, {"snapshotUUID", ""},
                           {"snapshotSize", 0},   {"snapshotUrl", ""},   {"snapshotWidth", 0}, {"snapshotHeight", 0},
                           {"snapshotType", ""}};
const Fields kFileElem = {{"filePath", ""}, {"uuid", ""},    {"sourceUrl", ""},
                          {"fileName", ""}, {"fileSize", 0}, {"fileType", ""}};
const Fields kCardElem = {{"userID", ""}, {"nickname", ""}, {"faceURL", ""}, {"ex", ""}};

const char* kBodies[] = {"textElem",     "cardElem",        "pictureElem",      "soundElem",
                         "videoElem",    "fileElem",        "mergeElem",        "atTextElem",
                         "faceElem",     "locationElem",    "customElem",       "quoteElem",
                         "notificationElem", "advancedTextElem", "typingElem"};

json base_message(int32_t content_type) {
  json m = json::object();
  int64_t now = now_ms();
  m["clientMsgID"] = new_id();
  m["serverMsgID"] = "";
  m["createTime"] = now;
  m["sendTime"] = 0;
  m["sessionType"] = 0;
  m["sendID"] = login_user();
  m["recvID"] = "";
  m["msgFrom"] = kFromUser;
  m["contentType"] = content_type;
  m["senderPlatformID"] = platform_id();
  m["senderNickname"] = "";
  m["senderFaceUrl"] = "";
  m["groupID"] = "";
  m["content"] = "";
  m["seq"] = 0;
  m["isRead"] = false;
  m["status"] = kStatusSending;
  m["isReact"] = false;
  m["isExternalExtensions"] = false;
  m["OfflinePush"] = nullptr;
  m["attachedInfo"] = "";
  m["ex"] = "";
  m["localEx"] = "";
  for (const char* b : kBodies) m[b] = nullptr;
  m["attachedInfoElem"] = nullptr;
  return m;
}

void append_text(std::string& out, const std::string& s) {
  if (!append_json_string(out, s)) out += dump(json(s));
}

// The text of a new message, written straight out in the record's key order: a factory is
// called per chat line, and building the record as a JSON tree first cost most of its time.
// body is the JSON text of the element under body_key; content carries the same text.
std::string message_text(int32_t content_type, const char* body_key, const std::string& body) {
  // The element keys around the one that holds the body, all null, written once per key.
  struct Around {
    std::string before, after;
  };
  static const std::vector<Around> around = [] {
    std::vector<Around> all;
    for (const char* key : kBodies) {
      Around a;
      bool seen = false;
      for (const char* b : kBodies) {
        std::string& part = seen ? a.after : a.before;
        part += ",\"";
        part += b;
        part += b == key ? "\":" : "\":null";
        if (b == key) seen = true;
      }
      a.after += ",\"attachedInfoElem\":null}";
      all.push_back(std::move(a));
    }
    return all;
  }();
  size_t which = 0;
  while (which + 1 < std::size(kBodies) && std::strcmp(kBodies[which], body_key) != 0) ++which;

  int64_t now = now_ms();
  std::string out;
  out.reserve(1000 + 2 * body.size());
  out += "{\"clientMsgID\":\"";
  out += new_id(now);
  out += "\",\"serverMsgID\":\"\",\"createTime\":";
  out += std::to_string(now);
  out += ",\"sendTime\":0,\"sessionType\":0,\"sendID\":";
  append_text(out, login_user());
  out += ",\"recvID\":\"\",\"msgFrom\":";
  out += std::to_string(kFromUser);
  out += ",\"contentType\":";
  out += std::to_string(content_type);
  out += ",\"senderPlatformID\":";
  out += std::to_string(platform_id());
  out += ",\"senderNickname\":\"\",\"senderFaceUrl\":\"\",\"groupID\":\"\",\"content\":";
  append_text(out, body);
  out += ",\"seq\":0,\"isRead\":false,\"status\":";
  out += std::to_string(kStatusSending);
  out += ",\"isReact\":false,\"isExternalExtensions\":false,\"OfflinePush\":null,\"attachedInfo\":\"\",\"ex\":\"\","
         "\"localEx\":\"\"";
  out += around[which].before;
  out += body;
  out += around[which].after;
  return out;
}

std::string message_with(int32_t content_type, const char* body_key, const json& body) {
  return message_text(content_type, body_key, dump(body));
}

std::string extension_of(const std::string& path) {
  std::string ext = fs::path(path).extension().string();
  if (!ext.empty() && ext[0] == '.') ext.erase(0, 1);
  std::transform(ext.begin(), ext.end(), ext.begin(), [](unsigned char c) { return std::tolower(c); });
  return ext;
}

int64_t size_of(const std::string& path) {
  std::error_code ec;
  auto n = fs::file_size(path, ec);
  return ec ? 0 : static_cast<int64_t>(n);
}

std::string name_of(const std::string& path) { return fs::path(path).filename().string(); }

std::string picture_from_file(const std::string& path) {
  json info = shape(json::object(), kPictureInfo);
  info["uuid"] = new_id();
  info["type"] = extension_of(path);
  info["size"] = size_of(path);
  json body = json::object();
  body["sourcePath"] = path;
  body["sourcePicture"] = info;
  body["bigPicture"] = info;
  body["snapshotPicture"] = info;
  return message_with(kPicture, "pictureElem", std::move(body));
}

std::string sound_from_file(const std::string& path, int64_t duration) {
  json body = shape(json::object(), kSoundElem);
  body["uuid"] = new_id();
  body["soundPath"] = path;
  body["dataSize"] = size_of(path);
  body["duration"] = duration;
  body["soundType"] = extension_of(path);
  return message_with(kSound, "soundElem", std::move(body));
}

std::string video_from_file(const std::string& path, const std::string& type, int64_t duration,
                     const std::string& snapshot) {
  json body = shape(json::object(), kVideoElem);
  body["videoPath"] = path;
  body["videoUUID"] = new_id();
  body["videoType"] = type.empty() ? extension_of(path) : type;
  body["videoSize"] = size_of(path);
  body["duration"] = duration;
  body["snapshotPath"] = snapshot;
  if (!snapshot.empty()) {
    body["snapshotUUID"] = new_id();
    body["snapshotSize"] = size_of(snapshot);
    body["snapshotType"] = extension_of(snapshot);
  }
  return message_with(kVideo, "videoElem", std::move(body));
}

std::string file_from_path(const std::string& path, const std::string& name) {
  json body = shape(json::object(), kFileElem);
  body["filePath"] = path;
  body["uuid"] = new_id();
  body["fileName"] = name.empty() ? name_of(path) : name;
  body["fileSize"] = size_of(path);
  body["fileType"] = extension_of(path);
  return message_with(kFile, "fileElem", std::move(body));
}

json* find_ci_mut(json& obj, const char* key) { return const_cast<json*>(find_ci(obj, key)); }

// A reply keeps the message it answers but not what that message answered in turn, so a
// chain of replies grows by one message a level instead of re-embedding every level.
json answered(json m) {
  const json* type = find_ci(m, "contentType");
  int32_t kind = type && type->is_number_integer() ? type->get<int32_t>() : 0;
  for (auto [quoting, key] : {std::pair{kQuote, "quoteElem"}, std::pair{kAtText, "atTextElem"}}) {
    json* body = find_ci_mut(m, key);
    if (!body || !body->is_object()) continue;
    json* inner = find_ci_mut(*body, "quoteMessage");
    if (!inner || inner->is_null()) continue;
    *inner = nullptr;
    // The content text carries the body too; it must say the same.
    if (kind == quoting)
      if (json* content = find_ci_mut(m, "content")) *content = dump(*body);
  }
  return m;
}

json quote_body(const std::string& text, json quoted, json entities) {
  json body = json::object();
  body["text"] = text;
  body["quoteMessage"] = std::move(quoted);
  body["messageEntityList"] = std::move(entities);
  return body;
}

template <class F>
char* make(const char* factory, F&& build) {
  try {
    auto made = build();
    if constexpr (std::is_same_v<decltype(made), std::string>) return give_text(made);
    else return give_text(dump(made));
  } catch (const BadArg& e) {
    log(Level::Warn, std::string(factory) + ": " + e.what());
  } catch (const std::exception& e) {
    log(Level::Error, std::string(factory) + " failed: " + e.what());
  }
  return nullptr;
}

}  // namespace

IMSDK_EXPORT char* create_text_message(const char*, const char* text) {
  return make("create_text_message", [&] {
    std::string body = "{\"content\":";
    append_text(body, required_text(text, "text"));
    body.push_back('}');
    return message_text(kText, "textElem", body);
  });
}

IMSDK_EXPORT char* create_advanced_text_message(const char*, const char* text, const char* messageEntityList) {
  return make("create_advanced_text_message", [&] {
    json body = json::object();
    body["text"] = required_text(text, "text");
    body["messageEntityList"] = list_arg(messageEntityList, "messageEntityList");
    return message_with(kAdvancedText, "advancedTextElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_text_at_message(const char*, const char* text, const char* atUserList,
                                          const char* atUsersInfo, const char* message) {
  return make("create_text_at_message", [&] {
    json body = json::object();
    body["text"] = required_text(text, "text");
    body["atUserList"] = list_arg(atUserList, "atUserList");
    body["atUsersInfo"] = list_arg(atUsersInfo, "atUsersInfo");
    body["quoteMessage"] = answered(record_arg(message, "message", false));
    body["isAtSelf"] = false;
    return message_with(kAtText, "atTextElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_location_message(const char*, const char* description, double longitude,
                                           double latitude) {
  return make("create_location_message", [&] {
    json body = json::object();
    body["description"] = optional_text(description);
    body["longitude"] = longitude;
    body["latitude"] = latitude;
    return message_with(kLocation, "locationElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_custom_message(const char*, const char* data, const char* extension,
                                         const char* description) {
  return make("create_custom_message", [&] {
    json body = json::object();
    body["data"] = required_text(data, "data");
    body["description"] = optional_text(description);
    body["extension"] = optional_text(extension);
    return message_with(kCustom, "customElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_quote_message(const char*, const char* text, const char* message) {
  return make("create_quote_message", [&] {
    return message_with(kQuote, "quoteElem",
                        quote_body(required_text(text, "text"), answered(record_arg(message, "message")), nullptr));
  });
}

IMSDK_EXPORT char* create_advanced_quote_message(const char*, const char* text, const char* message,
                                                 const char* messageEntityList) {
  return make("create_advanced_quote_message", [&] {
    return message_with(kQuote, "quoteElem",
                        quote_body(required_text(text, "text"), answered(record_arg(message, "message")),
                                   list_arg(messageEntityList, "messageEntityList")));
  });
}

IMSDK_EXPORT char* create_card_message(const char*, const char* cardInfo) {
  return make("create_card_message", [&] {
    return message_with(kCard, "cardElem", shape(record_arg(cardInfo, "cardInfo"), kCardElem));
  });
}

IMSDK_EXPORT char* create_video_message_from_full_path(const char*, const char* videoFullPath,
                                                       const char* videoType, int64_t duration,
                                                       const char* snapshotFullPath) {
  return make("create_video_message_from_full_path", [&] {
    return video_from_file(required_text(videoFullPath, "videoFullPath"), optional_text(videoType), duration,
                           optional_text(snapshotFullPath));
  });
}

IMSDK_EXPORT char* create_image_message_from_full_path(const char*, const char* imageFullPath) {
  return make("create_image_message_from_full_path",
              [&] { return picture_from_file(required_text(imageFullPath, "imageFullPath")); });
}

IMSDK_EXPORT char* create_sound_message_from_full_path(const char*, const char* soundPath, int64_t duration) {
  return make("create_sound_message_from_full_path",
              [&] { return sound_from_file(required_text(soundPath, "soundPath"), duration); });
}

IMSDK_EXPORT char* create_file_message_from_full_path(const char*, const char* fileFullPath, const char* fileName) {
  return make("create_file_message_from_full_path", [&] {
    return file_from_path(required_text(fileFullPath, "fileFullPath"), optional_text(fileName));
  });
}

IMSDK_EXPORT char* create_image_message(const char*, const char* imagePath) {
  return make("create_image_message", [&] { return picture_from_file(required_text(imagePath, "imagePath")); });
}

IMSDK_EXPORT char* create_image_message_by_url(const char*, const char* sourcePath, const char* sourcePicture,
                                               const char* bigPicture, const char* snapshotPicture) {
  return make("create_image_message_by_url", [&] {
    json source = shape(record_arg(sourcePicture, "sourcePicture"), kPictureInfo);
    json big = record_arg(bigPicture, "bigPicture", false);
    json snap = record_arg(snapshotPicture, "snapshotPicture", false);
    json body = json::object();
    body["sourcePath"] = optional_text(sourcePath);
    body["sourcePicture"] = source;
    body["bigPicture"] = big.is_null() ? source : shape(big, kPictureInfo);
    body["snapshotPicture"] = snap.is_null() ? source : shape(snap, kPictureInfo);
    return message_with(kPicture, "pictureElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_sound_message_by_url(const char*, const char* soundBaseInfo) {
  return make("create_sound_message_by_url", [&] {
    return message_with(kSound, "soundElem", shape(record_arg(soundBaseInfo, "soundBaseInfo"), kSoundElem));
  });
}

IMSDK_EXPORT char* create_sound_message(const char*, const char* soundPath, int64_t duration) {
  return make("create_sound_message", [&] { return sound_from_file(required_text(soundPath, "soundPath"), duration); });
}

IMSDK_EXPORT char* create_video_message_by_url(const char*, const char* videoBaseInfo) {
  return make("create_video_message_by_url", [&] {
    return message_with(kVideo, "videoElem", shape(record_arg(videoBaseInfo, "videoBaseInfo"), kVideoElem));
  });
}

IMSDK_EXPORT char* create_video_message(const char*, const char* videoPath, const char* videoType, int64_t duration,
                                        const char* snapshotPath) {
  return make("create_video_message", [&] {
    return video_from_file(required_text(videoPath, "videoPath"), optional_text(videoType), duration,
                           optional_text(snapshotPath));
  });
}

IMSDK_EXPORT char* create_file_message_by_url(const char*, const char* fileBaseInfo) {
  return make("create_file_message_by_url", [&] {
    return message_with(kFile, "fileElem", shape(record_arg(fileBaseInfo, "fileBaseInfo"), kFileElem));
  });
}

IMSDK_EXPORT char* create_file_message(const char*, const char* filePath, const char* fileName) {
  return make("create_file_message",
              [&] { return file_from_path(required_text(filePath, "filePath"), optional_text(fileName)); });
}

IMSDK_EXPORT char* create_merger_message(const char*, const char* messageList, const char* title,
                                         const char* summaryList) {
  return make("create_merger_message", [&] {
    json body = json::object();
    body["title"] = optional_text(title);
    body["abstractList"] = list_arg(summaryList, "summaryList");
    body["multiMessage"] = list_arg(messageList, "messageList", true);
    body["messageEntityList"] = nullptr;
    return message_with(kMerger, "mergeElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_face_message(const char*, int32_t index, const char* data) {
  return make("create_face_message", [&] {
    json body = json::object();
    body["index"] = index;
    body["data"] = optional_text(data);
    return message_with(kFace, "faceElem", std::move(body));
  });
}

IMSDK_EXPORT char* create_forward_message(const char*, const char* m) {
  return make("create_forward_message", [&] {
    json src = record_arg(m, "m");
    const json* type = find_ci(src, "contentType");
    if (!type || !type->is_number_integer()) throw BadArg("m has no contentType");
    // The forwarded copy keeps the content and is a new message of this user.
    json out = base_message(type->get<int32_t>());
    for (auto it = out.begin(); it != out.end(); ++it) {
      const std::string& key = it.key();
      if (key == "clientMsgID" || key == "serverMsgID" || key == "createTime" || key == "sendTime" ||
          key == "sendID" || key == "senderPlatformID" || key == "seq" || key == "isRead" || key == "status" ||
          key == "recvID" || key == "groupID" || key == "sessionType" || key == "msgFrom" || key == "localEx" ||
          key == "senderNickname" || key == "senderFaceUrl")
        continue;
      if (const json* v = find_ci(src, key.c_str())) it.value() = *v;
    }
    return out;
  });
}
