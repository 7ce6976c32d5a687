using Ostrel.Backend;
using Ostrel.Testing;

namespace ImE2E.Tests;

/// <summary>
/// The test assembly doubles as a backend process that a test can kill: "--im-backend DIR PORT" runs the
/// backend on that loopback port (0 for a free one) with the tests' IM secret, prints its HTTP root and runs until killed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--im-backend") return 2;
        var options = TestBackend.Options(args[1]);
        options.HttpPort = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        await using var host = await BackendHost.StartAsync(options);
        Console.WriteLine(host.HttpRoot);
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
