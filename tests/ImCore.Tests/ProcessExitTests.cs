/*
 * Builds a small C program with cc, lets it load libimsdk.so and initialise the core, and checks
 * the code it exits with. A process of its own is needed because the thing under test is what
 * happens while a process ends. Source, binary, core data and logs share one temporary folder,
 * which is removed even when an assertion fails.
 */
using System.Diagnostics;

namespace ImCore.Tests;

/// <summary>A host that exits while the core is still initialised must exit cleanly, not abort.</summary>
public sealed class ProcessExitTests
{
    /// <summary>
    /// Exit codes tell the stages apart: 3 when the library does not load, 4 when init_sdk returns
    /// 0, and 0 when all went well. An abort during exit shows as another code, 134 for SIGABRT.
    /// </summary>
    const string Harness = """
        #include <dlfcn.h>
        #include <stdio.h>
        typedef void (*handler_t)(int, const char*);
        static void on_message(int id, const char* text) { (void)id; (void)text; }
        int main(int argc, char** argv) {
          void* lib = dlopen(argv[1], RTLD_NOW);
          if (!lib) { fprintf(stderr, "%s\n", dlerror()); return 3; }
          ((void (*)(handler_t))dlsym(lib, "SetMessageHandler"))(on_message);
          int ok = ((int (*)(const char*, const char*))dlsym(lib, "init_sdk"))("op", argv[2]);
          return ok ? 0 : 4; /* leaves without un_init_sdk */
        }
        """;

    [Fact]
    public void Exiting_without_un_init_ends_the_process_normally()
    {
        var dir = Directory.CreateTempSubdirectory("imcore-exit-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "h.c"), Harness);
            Assert.Equal(0, Run("cc", $"-o {dir}/h {dir}/h.c -ldl", out var ccOut));
            var config = $$"""{"platformID":5,"apiAddr":"http://127.0.0.1:9","wsAddr":"ws://127.0.0.1:9","dataDir":"{{dir}}","logLevel":5,"logFilePath":"{{dir}}"}""";
            // The single quotes keep the shell from splitting the JSON or eating its double
            // quotes, so it arrives whole as argv[2].
            int rc = Run($"{dir}/h", $"{Path.Combine(AppContext.BaseDirectory, "libimsdk.so")} '{config}'", out var output);
            Assert.True(rc == 0, $"exit {rc}: {output} {ccOut}");
        }
        finally { Directory.Delete(dir, true); }
    }

    static int Run(string file, string args, out string output)
    {
        var psi = new ProcessStartInfo("/bin/sh", ["-c", $"{file} {args}"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); return -1; }
        return p.ExitCode;
    }
}
