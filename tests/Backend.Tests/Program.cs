using Ostrel.Backend;
using Ostrel.Testing;

namespace Backend.Tests;

/// <summary>
/// The test assembly doubles as a backend process that a test can kill: "--im-backend DIR" runs the
/// backend on free loopback ports with the tests' IM secret, prints its HTTP root and runs until killed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "--im-backend") return 2;
        await using var host = await BackendHost.StartAsync(TestBackend.Options(args[1]));
        Console.WriteLine(host.HttpRoot);
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
