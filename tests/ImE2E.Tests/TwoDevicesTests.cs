using System.Diagnostics;
using Ostrel.Testing;

namespace ImE2E.Tests;

/// <summary>
/// One player on two devices: two runs of the built app with the sample game, signed in as the same
/// user against the first one's backend, in a private loopback so its fixed ports are free (needs root).
/// </summary>
public sealed class TwoDevicesTests : IDisposable
{
    const string Player = "user1";
    readonly string root = Path.Combine(Path.GetTempPath(), "ime2e-devices-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheNewerSignInKeepsTheSessionAndTheKickedDeviceStaysSignedOutAndSaysSo()
    {
        string first = Path.Combine(root, "first"), second = Path.Combine(root, "second");
        // The first app's backend signs with this secret, so the second device's token can be minted beforehand.
        var secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        Directory.CreateDirectory(Path.Combine(first, "backend", "im"));
        File.WriteAllText(Path.Combine(first, "backend", "im", "token.key"), secret);
        var token = await MintAsync(secret);

        // The second device signs in once the first is connected; once the first has heard of it, both
        // run 3 s more (a device that took the session back would do so within one frame), then stop.
        const string script = """
            ip link set lo up
            until_seen() { for i in $(seq 1 600); do grep -qxF "$1" "$2" && return 0; sleep 0.1; done; return 1; }
            "$APP" --headless --data "$FIRST" > "$FIRST.out" 2> "$FIRST.err" &
            first=$!
            until_seen "IM:Login OnConnectSuccess" "$FIRST.err"
            OSTREL_IM_TOKEN="$TOKEN" "$APP" --headless --no-backend --data "$SECOND" > "$SECOND.out" 2> "$SECOND.err" &
            second=$!
            until_seen "IM:Login OnConnectSuccess" "$SECOND.err"
            until_seen "[Error] IM:KickedOffline" "$FIRST.err"
            sleep 3
            kill -TERM $second $first
            wait $second $first
            """;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-n", "bash", "-c", script }) psi.ArgumentList.Add(arg);
        psi.Environment["APP"] = App();
        psi.Environment["FIRST"] = first;
        psi.Environment["SECOND"] = second;
        psi.Environment["TOKEN"] = token;
        psi.Environment["OSTREL_IM_USER"] = Player;
        psi.Environment.Remove("OSTREL_IM_PEER");
        using (var run = Process.Start(psi)!)
        {
            var output = run.StandardError.ReadToEndAsync();
            Assert.True(run.WaitForExit(240_000), "the two runs did not end");
            Assert.True(run.ExitCode == 0, await output);
        }

        var a = File.ReadAllText(first + ".err");
        var b = File.ReadAllText(second + ".err");
        static int Count(string log, string line) => log.Split('\n').Count(l => l.TrimEnd() == line);
        // One kick in all: the first device was taken over once and never signed in again by itself.
        var seen = new
        {
            FirstConnections = Count(a, "IM:Login OnConnectSuccess"), FirstLogins = Count(a, "IM: Login" + Player), FirstKicks = Count(a, "[Error] IM:KickedOffline"),
            SecondConnections = Count(b, "IM:Login OnConnectSuccess"), SecondKicks = Count(b, "[Error] IM:KickedOffline"),
        };
        Assert.Equal(new { FirstConnections = 1, FirstLogins = 1, FirstKicks = 1, SecondConnections = 1, SecondKicks = 0 }, seen);
        Assert.Contains($"[Warning] ImSessionPanel: {Player} signed in on another device", a);
    }

    /// <summary>A token of the player signed with <paramref name="secret"/>, from a backend of its own on ephemeral ports.</summary>
    static async Task<string> MintAsync(string secret)
    {
        await using var backend = await TestBackend.StartAsync([Player], o => o.ImSecret = secret);
        return backend.Token(Player);
    }

    /// <summary>The built app of this checkout, in the configuration these tests were built in.</summary>
    static string App()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var app = Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "ostrel");
        Assert.True(File.Exists(app), $"{app} is not built");
        return app;
    }
}
