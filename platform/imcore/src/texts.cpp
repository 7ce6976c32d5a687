// Texts handed to the caller: each is kept in a registry until free_memory hands it back,
// so a pointer that is not ours, or freed twice, never reaches free().
#include <atomic>
#include <cstdlib>
#include <cstring>
#include <mutex>
#include <unordered_set>

#include "core.h"

namespace imcore {
namespace {

std::mutex g_text_mutex;
std::unordered_set<void*> g_texts;
std::atomic<int64_t> g_bad_frees{0};

}  // namespace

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

}  // namespace imcore
