// The core's log: one file under the configured folder, optionally echoed to standard output.
#include <chrono>
#include <cstdio>
#include <ctime>
#include <filesystem>
#include <fstream>
#include <iostream>
#include <mutex>

#include "internal.h"

namespace imcore {
namespace {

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

}  // namespace

void open_log(const Config& c) {
  std::lock_guard lk(g_log.mutex);
  if (g_log.file.is_open()) g_log.file.close();
  g_log.level = c.log_level;
  g_log.to_stdout = c.log_stdout;
  if (c.log_dir.empty()) return;
  std::error_code ec;
  std::filesystem::create_directories(c.log_dir, ec);
  g_log.file.open(std::filesystem::path(c.log_dir) / "imsdk.log", std::ios::app);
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
  if (g_log.file.is_open()) {
    g_log.file << out;
    g_log.file.flush();
  }
  if (g_log.to_stdout) std::cout << "[imsdk] " << out << std::flush;
}

}  // namespace imcore
