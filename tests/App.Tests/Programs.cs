using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>The built programs of this checkout, started as real processes.</summary>
public static class Programs
{
    private static readonly string s_root = FindRoot();
    // The same configuration as these tests were built in (bin/CONFIG/net10.0).
    private static readonly string s_config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;

    public static string App => Built("app", "ostrel");
    public static string Packer => Built("tools/packer", "ostrel-packer");
    public static string TableImport => Built("tools/TableImport", "table-import");
    public static string AppFolder => Path.GetDirectoryName(App)!;

    /// <summary>
    /// Joins root, project, configuration and name: tests built in Release look for the app at
    /// app/bin/Release/net10.0/ostrel. A missing file fails the test here with its path, before any
    /// process is started.
    /// </summary>
    private static string Built(string project, string name)
    {
        var path = Path.Combine(s_root, project, "bin", s_config, "net10.0", name);
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }

    /// <summary>
    /// Climbs from the test binaries towards the file system root and stops at the first folder
    /// that holds the solution file.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ostrel.slnx"))) return d.FullName;
        throw new InvalidOperationException("checkout root not found");
    }

    /// <summary>Runs a program to its end; every wait is bounded.</summary>
    public static (int ExitCode, string Out, string Err) Run(string program, IEnumerable<string> args,
        IDictionary<string, string?>? env = null, string? workingDir = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        // These entries are laid over the inherited environment; variables not named here keep
        // their values.
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, because a child that fills an unread pipe blocks
        // on its write and would never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Takes the child processes down too, so a program that hangs leaves none of them
            // running after the failed test.
            p.Kill(true);
            Assert.Fail($"{Path.GetFileName(program)} {string.Join(' ', args)} did not end in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The C call returns 0 on success and -1 on failure, so signalling a process that is already
    /// gone fails the test.
    /// </summary>
    public static void Signal(int pid, int signal) => Assert.Equal(0, kill(pid, signal));
}

/// <summary>
/// A command run in a private loopback of its own, so the app's fixed ports are its own. The
/// network namespace outlives the command: after it ends, the script checks the ports it used.
/// </summary>
public sealed class IsolatedRun : IDisposable
{
    private readonly Process _shell;
    private readonly List<string> _lines = new();
    private readonly object _lock = new();

    public int Pid { get; }

    public IsolatedRun(string program, IEnumerable<string> args, IEnumerable<int> portsToCheck)
    {
        string command = string.Join(' ', new[] { program }.Concat(args).Select(Quote));
        string ports = string.Join(' ', portsToCheck);
        // Job control on: a job started in the background keeps Ctrl+C (SIGINT) instead of ignoring it.
        // A shell cannot undo an ignore it inherited (a test run started as a background job of a
        // script ignores SIGINT), so env puts SIGINT back to its default before the program starts.
        string script = $$"""
            set -m
            ip link set lo up
            env --default-signal=INT {{command}} &
            echo "pid $!"
            wait $!
            echo "exit $?"
            for p in {{ports}}; do
              if (exec 3<>/dev/tcp/127.0.0.1/$p) 2>/dev/null; then echo "port $p taken"; else echo "port $p free"; fi
            done
            """;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "bash", "-c", script }) psi.ArgumentList.Add(a);
        _shell = Process.Start(psi)!;
        _shell.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _lines.Add(e.Data); };
        _shell.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _lines.Add(e.Data); };
        _shell.BeginOutputReadLine();
        _shell.BeginErrorReadLine();
        var pidLine = WaitForLine(l => l.StartsWith("pid ", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        Pid = int.Parse(pidLine[4..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public string[] Lines { get { lock (_lock) return _lines.ToArray(); } }

    public string Output => string.Join('\n', Lines);

    /// <summary>The first line that matches, waiting up to the limit for it.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            if (Lines.FirstOrDefault(match) is { } line) return line;
            // An ended command may still have lines on their way through the readers.
            if (_shell.HasExited) { WaitForEnd(s_drainLimit); break; }
            Thread.Sleep(20);
        }
        return Lines.FirstOrDefault(match) ?? throw new Xunit.Sdk.XunitException($"no such line within {limit.TotalSeconds} s; output:\n{Output}");
    }

    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(10);

    /// <summary>Whether the command ended, and its output with it, within the limit; then every line it wrote is in <see cref="Lines"/>.</summary>
    public bool WaitForEnd(TimeSpan limit)
    {
        // Unlike the timed WaitForExit, this waits for the end of the redirected output too.
        using var cts = new CancellationTokenSource(limit);
        try
        {
            _shell.WaitForExitAsync(cts.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    internal static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public void Dispose()
    {
        // Killing the whole tree also ends the program that the script put in the background.
        if (!_shell.HasExited) _shell.Kill(true);
        _shell.WaitForExit();
        _shell.Dispose();
    }
}
