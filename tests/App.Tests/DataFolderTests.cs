/*
 * Starts the real app and its backend on data folders that are shared, unusable, damaged or
 * readable by others, and checks exit codes, messages and file modes. Runs that end by themselves
 * go through Isolated, which returns exit code and both streams; runs that must stay up use
 * IsolatedRun, are awaited by a log line and are ended by a signal. Each test works in a fresh
 * temporary folder and deletes it at the end, so processes writing there must have ended first.
 * Namespaces and changes of owner need root.
 */
namespace App.Tests;

/// <summary>The data folder under bad conditions: a second copy, local damage, another local user.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderTests
{
    /// <summary>
    /// SIGKILL cannot be caught, so the process gets no chance to clean up; SIGTERM lets it shut
    /// down and report its exit code.
    /// </summary>
    private const int SIGKILL = 9, SIGTERM = 15;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder also needs the execute bit to be entered: 0700 here against 0600 for files.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    /// <summary>
    /// The frame limit makes the app end by itself, which Isolated relies on to return.
    /// </summary>
    private static readonly string[] s_quick = ["--headless", "--frames", "5"];

    [Fact]
    public void ASecondAppOnTheSameDataFolderSaysSoInOneLineAndExitsThreeUntilTheFirstEndsEvenByKill()
    {
        var data = Directory.CreateTempSubdirectory("app-twice-").FullName;
        try
        {
            using var first = new IsolatedRun(Programs.App, ["--headless", "--no-backend", "--data", data], []);
            // Without this wait the second app could reach the folder first and the roles would be
            // swapped.
            first.WaitForLine(l => l.StartsWith("Engine: running", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            // Isolated gives this run a network of its own, so taken ports cannot be what stops
            // it; the data folder is what the two share.
            var (code, output, err) = Isolated(Programs.App, [.. s_quick, "--data", data]);
            Assert.Equal(3, code);
            Assert.Equal("", output);
            Assert.Equal($"ostrel: data folder {data} is in use by another running ostrel (pid {first.Pid}): quit that one, or give this one its own folder with --data DIR", err.TrimEnd('\n'));

            // The lock goes with its process, however it ends.
            Programs.Signal(first.Pid, SIGKILL);
            // A signal is delivered asynchronously; starting the next app before the first is gone
            // could still find the folder in use.
            Assert.True(first.WaitForEnd(TimeSpan.FromSeconds(10)));
            var again = Isolated(Programs.App, [.. s_quick, "--no-backend", "--data", data]);
            Assert.True(again.ExitCode == 0, again.Err);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>What is wrong, whose command meets it, and the start of the one line it gives.</summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "--data names a file", "app" },
        { "--data names a file", "backend" },
        { "a data folder others can write in", "app" },
        { "a data folder of another user", "backend" },
        { "a read-only data folder", "app" },
        { "a read-only data folder", "backend" },
        { "token.key is a folder", "app" },
        { "token.key links to a file another user knows", "backend" },
        { "the TLS key links elsewhere", "backend" },
        { "the IM store belongs to another user", "backend" },
    };

    /// <summary>
    /// Each case prepares the folder and sets the start of the expected message; the shared part
    /// below runs the command and checks it. The case texts must match the switch labels exactly,
    /// because an unmatched text lands in the default branch, which sets up the IM store case.
    /// </summary>
    [Theory, MemberData(nameof(Unusable))]
    public void UnusableDataGivesOneLineNamingTheFileAndWhatToDoAndExitsFour(string what, string command)
    {
        var root = Directory.CreateTempSubdirectory("app-unusable-").FullName;
        try
        {
            // Only named here, not created: one case needs a file at this path, the others a
            // folder.
            string data = Path.Combine(root, "data");
            // The app keeps its backend's data under backend/, the backend alone in the folder itself.
            string backend = command == "app" ? Path.Combine(data, "backend") : data;
            // Written for all cases, though only the link cases point at it, so the closing checks
            // on its text and mode need no condition.
            string known = Path.Combine(root, "known");
            File.WriteAllText(known, "a text another user wrote and knows by heart");
            File.SetUnixFileMode(known, OwnerOnly | UnixFileMode.OtherRead);
            string prefix = "", named;
            switch (what)
            {
                case "--data names a file":
                    File.WriteAllText(data, "");
                    named = $"data folder {data} is not a folder";
                    break;
                case "a data folder others can write in":
                    Directory.CreateDirectory(data);
                    // The mode becomes 0707. It is set after creation because the umask would
                    // otherwise take bits away.
                    File.SetUnixFileMode(data, OwnerOnlyFolder | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                    named = $"data folder {data} can be written by other users";
                    break;
                case "a data folder of another user":
                    Directory.CreateDirectory(data);
                    Chown(data);
                    named = $"data folder {data} belongs to another user";
                    break;
                case "a read-only data folder":
                    Directory.CreateDirectory(data);
                    // Root can write despite permission bits, so the folder is made read-only by a
                    // mount. It is first bound onto itself, since the read-only flag is applied by
                    // remounting that bind. The mount lives in the namespace made by Isolated, so
                    // the folder can be deleted normally afterwards.
                    prefix = $"mount --bind {IsolatedRun.Quote(data)} {IsolatedRun.Quote(data)} && mount -o remount,bind,ro {IsolatedRun.Quote(data)} && ";
                    named = $"data folder {data} cannot be written";
                    break;
                case "token.key is a folder":
                    Directory.CreateDirectory(Path.Combine(backend, "im", "token.key"));
                    named = $"{backend}/im/token.key is not a regular file";
                    break;
                case "token.key links to a file another user knows":
                    Directory.CreateDirectory(Path.Combine(backend, "im"));
                    // The target exists and is a regular, readable file, so the refusal has to
                    // come from the link itself.
                    File.CreateSymbolicLink(Path.Combine(backend, "im", "token.key"), known);
                    named = $"{backend}/im/token.key is a link";
                    break;
                case "the TLS key links elsewhere":
                    Directory.CreateDirectory(Path.Combine(backend, "tls"));
                    File.CreateSymbolicLink(Path.Combine(backend, "tls", "backend.pfx"), known);
                    named = $"{backend}/tls/backend.pfx is a link";
                    break;
                // Takes the remaining case, the IM store of another user. Just the file changes
                // owner; the folders around it stay with the user running the test.
                default:
                    Directory.CreateDirectory(Path.Combine(backend, "im"));
                    File.WriteAllText(Path.Combine(backend, "im", "im.db"), "");
                    Chown(Path.Combine(backend, "im", "im.db"));
                    named = $"{backend}/im/im.db belongs to another user";
                    break;
            }
            // The app would end after its frames even if it accepted the folder, so the exit code
            // tells the difference; the backend has no such limit and is expected to return
            // because it refuses.
            string[] args = command == "app" ? [.. s_quick, "--data", data] : ["backend", "--data", data];
            var (code, output, err) = Isolated(Programs.App, args, prefix);

            Assert.True(code == 4, $"exit {code}\n{output}\n{err}");
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith((command == "app" ? "ostrel: " : "backend: ") + named, line);
            // After the cause, the line must go on with a colon and one of these remedies.
            Assert.Matches(": (remove it|run 'chmod|make it writable|use a folder|name a folder)", line);
            Assert.Equal("", output);
            // Nothing went through the link: the file another user knows is as it was.
            Assert.Equal("a text another user wrote and knows by heart", File.ReadAllText(known));
            // Changing a mode follows links, so narrowing the linked key file would show up here
            // as a lost read bit for others.
            Assert.Equal(OwnerOnly | UnixFileMode.OtherRead, File.GetUnixFileMode(known));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// All three processes run from one script in a single Isolated call, because they must share a
    /// network namespace to compete for the ports; separate calls would each find them free.
    /// </summary>
    [Fact]
    public void ATakenPortIsOneLineForTheBackendAloneAndForTheApp()
    {
        var root = Directory.CreateTempSubdirectory("app-port-").FullName;
        try
        {
            // Paths are quoted because they are pasted into shell text.
            string app = IsolatedRun.Quote(Programs.App), first = IsolatedRun.Quote(Path.Combine(root, "first"));
            // A first backend holds the ports; the second backend and an app with its own backend meet them taken.
            string script = $"""
                {app} backend --data {first} > {IsolatedRun.Quote(Path.Combine(root, "first.out"))} 2>&1 &
                pid=$!
                until grep -q 'backend: listening' {IsolatedRun.Quote(Path.Combine(root, "first.out"))}; do sleep 0.1; done
                {app} backend --data {IsolatedRun.Quote(Path.Combine(root, "second"))}
                echo "backend exit $?" >&2
                {app} --headless --frames 5 --data {IsolatedRun.Quote(Path.Combine(root, "app"))}
                echo "app exit $?" >&2
                kill $pid
                wait $pid # its folder is removed below: it must have stopped writing there
                """;
            // The wait for the first backend has no limit in the script, so this timeout bounds
            // it. The first backend writes to its own file, which leaves the error stream to the
            // other two and the echoed exit codes, in order.
            var (_, output, err) = Isolated("sh", ["-c", script], timeoutSeconds: 90);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The first two lines and the last are checked by position, so they must be three
            // different lines.
            Assert.True(lines.Length > 2, err);
            Assert.StartsWith("backend: cannot listen: Failed to bind to address http://127.0.0.1:8080: address already in use", lines[0]);
            Assert.Equal("backend exit 1", lines[1]);
            // The app says it once and goes on against whatever answers there.
            Assert.StartsWith("local backend not started: Failed to bind to address", Assert.Single(lines, l => l.Contains("backend", StringComparison.Ordinal) && l != lines[0] && l != lines[1]));
            Assert.Equal("app exit 0", lines[^1]);
            // Both streams are searched, so a stack trace or exception name cannot slip through on
            // either one.
            Assert.DoesNotContain(lines.Concat(output.Split('\n')), l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ADamagedImStoreIsMovedAsideWithOneLineAndTheGameStillStartsAndLogsItsPlayerIn()
    {
        var data = Directory.CreateTempSubdirectory("app-damaged-").FullName;
        try
        {
            var store = Path.Combine(data, "backend", "im", "im.db");
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            var junk = new byte[20_000];
            // The fixed seed gives the same junk on each run of the test.
            new Random(21).NextBytes(junk);
            File.WriteAllBytes(store, junk);

            using var run = new IsolatedRun(Programs.App, ["--headless", "--data", data], [8080]);
            run.WaitForLine(l => l.Contains("InitFramework: game started"), TimeSpan.FromSeconds(60));
            // Logging in goes beyond starting: it shows the IM service working on the replacement
            // store.
            run.WaitForLine(l => l.Contains("IM:Login OnConnectSuccess"), TimeSpan.FromSeconds(30));
            Programs.Signal(run.Pid, SIGTERM);
            Assert.Equal("exit 0", run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));

            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(store)!, "im.db.damaged-*"));
            // Equal bytes prove that the damaged store was kept as it was, not repaired or cut
            // short.
            Assert.Equal(junk, File.ReadAllBytes(aside));
            var line = Assert.Single(run.Lines, l => l.Contains("im.db"));
            Assert.Contains($"IM store {store} is damaged (not a database): moved it to {aside}; the IM service starts on a new, empty store", line);
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Exception"));
            // This path now holds the newly created store, which must be owner-only from the
            // start.
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(store));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void TheBackendAloneKeepsItsDataInTheUsersOwnFolderOwnerOnlyAndNarrowsAStoreOthersCouldRead()
    {
        var home = Directory.CreateTempSubdirectory("backend-home-").FullName;
        try
        {
            string data = Path.Combine(home, ".local", "share", "ostrel-backend");
            string store = Path.Combine(data, "im", "im.db");
            // Both passes use the same home: the first creates the folder, the second meets the
            // store that the end of the first pass made readable by others.
            foreach (var start in new[] { "first", "after an older version left the store readable by everyone" })
            {
                // With XDG_DATA_HOME removed, the default folder is derived from HOME, which
                // points into the temporary folder and keeps the real user's data out of the test.
                using var run = new IsolatedRun("env", ["-u", "XDG_DATA_HOME", $"HOME={home}", Programs.App, "backend"], []);
                var listening = run.WaitForLine(l => l.StartsWith("backend: listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
                Assert.EndsWith($"data in {data}", listening);
                Programs.Signal(run.Pid, SIGTERM);
                Assert.Equal("exit 0", run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));

                // Compared through Assert.True so that a failure names the pass and the path.
                foreach (var folder in new[] { data, Path.Combine(data, "im"), Path.Combine(data, "tls") })
                    Assert.True(OwnerOnlyFolder == File.GetUnixFileMode(folder), $"{start}: {folder}");
                foreach (var file in new[] { "im/token.key", "im/im.db", "tls/backend.pfx" })
                    Assert.True(OwnerOnly == File.GetUnixFileMode(Path.Combine(data, file)), $"{start}: {file}");
                // Widens the store to 0644 for the next pass, whose mode check then passes only if
                // the backend narrowed it; after the last pass this has no effect.
                File.SetUnixFileMode(store, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>A run in a private loopback and mount namespace, after an optional set-up in its shell.</summary>
    private static (int ExitCode, string Out, string Err) Isolated(string program, string[] args, string prefix = "", int timeoutSeconds = 60)
    {
        // Program and arguments are quoted word by word, while the prefix goes in as raw shell
        // text, so its caller must quote paths and end it with "&& ".
        string command = string.Join(' ', new[] { program }.Concat(args).Select(IsolatedRun.Quote));
        // A new network namespace starts with its loopback down, so it is brought up first. The &&
        // chain keeps the program from starting after a failed set-up, and exec replaces the
        // shell, so the exit code is the program's own.
        return Programs.Run("unshare", ["-n", "-m", "sh", "-c", $"ip link set lo up && {prefix}exec {command}"], timeoutSeconds: timeoutSeconds);
    }

    /// <summary>Hands a path to "nobody" (the tests run as root).</summary>
    private static void Chown(string path)
    {
        var (code, _, err) = Programs.Run("chown", ["65534:65534", path]);
        // Without the right to change owners the case would test nothing, so the test stops here
        // with chown's own message.
        Assert.True(code == 0, err);
    }
}
