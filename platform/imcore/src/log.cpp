// The core's log: one file under the configured folder, optionally echoed to standard output.
// The file is kept under a cap as the user log is: past it the older lines are dropped, the newest
// half kept behind a line that says so.
#include <chrono>
#include <cstdio>
#include <ctime>
#include <filesystem>
#include <fstream>
#include <iostream>
#include <iterator>
#include <mutex>
#include <string>

#include "internal.h"

namespace imcore {
namespace {

constexpr std::uintmax_t kMaxLogBytes = 1u << 20;

struct Logger {
  std::mutex mutex;
  std::ofstream file;
  std::filesystem::path path;
  std::uintmax_t size = 0;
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

// Keeps the newest lines, at most half the cap less room for the line on its way, behind a note.
// Caller holds the mutex; the file is open.
void trim(std::size_t incoming) {
  namespace fs = std::filesystem;
  g_log.file.close();
  std::error_code ec;
  std::uintmax_t size = fs::file_size(g_log.path, ec);
  if (ec) size = 0;
  std::uintmax_t keep = kMaxLogBytes / 2 > incoming ? kMaxLogBytes / 2 - incoming : 0;
  std::string tail;
  {
    std::ifstream in(g_log.path, std::ios::binary);
    std::uintmax_t from = size > keep ? size - keep : 0;
    in.seekg(static_cast<std::streamoff>(from));
    tail.assign(std::istreambuf_iterator<char>(in), std::istreambuf_iterator<char>());
    // Start at a line: the cut line's end is dropped with it.
    if (from > 0) {
      auto nl = tail.find('\n');
      tail.erase(0, nl == std::string::npos ? tail.size() : nl + 1);
    }
  }
  std::uintmax_t dropped = size - tail.size();
  fs::path next = g_log.path;
  next += ".trim";
  {
    std::ofstream out(next, std::ios::binary | std::ios::trunc);
    out << timestamp() << " INFO log: " << dropped << " bytes of older lines dropped to keep the file under "
        << kMaxLogBytes << " bytes\n"
        << tail;
  }
  fs::rename(next, g_log.path, ec);
  if (ec) fs::remove(next, ec);
  g_log.file.open(g_log.path, std::ios::app | std::ios::binary);
  g_log.size = fs::file_size(g_log.path, ec);
  if (ec) g_log.size = 0;
}

}  // namespace

void open_log(const Config& c) {
  std::lock_guard lk(g_log.mutex);
  if (g_log.file.is_open()) g_log.file.close();
  g_log.level = c.log_level;
  g_log.to_stdout = c.log_stdout;
  if (c.log_dir.empty()) return;
  std::error_code ec;
  std::filesystem::create_directories(c.log_dir, ec);
  g_log.path = std::filesystem::path(c.log_dir) / "imsdk.log";
  g_log.file.open(g_log.path, std::ios::app | std::ios::binary);
  g_log.size = std::filesystem::file_size(g_log.path, ec);
  if (ec) g_log.size = 0;
  // Every run appends to the same file: one that grew past the cap in earlier runs is cut now.
  if (g_log.file.is_open() && g_log.size > kMaxLogBytes) trim(0);
}

void close_log() {
  std::lock_guard lk(g_log.mutex);
  if (g_log.file.is_open()) g_log.file.close();
}

void log(Level level, const std::string& line) {
  std::lock_guard lk(g_log.mutex);
  if (static_cast<int>(level) > g_log.level) return;
  if (!g_log.file.is_open() && !g_log.to_stdout) return;
  std::string out = timestamp() + " " + level_name(level) + " " + line + "\n";
  if (g_log.file.is_open() && g_log.size + out.size() > kMaxLogBytes) trim(out.size());
  if (g_log.file.is_open()) {
    g_log.file << out;
    g_log.file.flush();
    g_log.size += out.size();
  }
  if (g_log.to_stdout) std::cout << "[imsdk] " << out << std::flush;
}

}  // namespace imcore
