using System.CommandLine;

namespace Ostrel.Cli;

/// <summary>
/// How every program of the project answers its command line: help exits 0, and an unknown
/// option or a missing or malformed value is named on standard error and exits 2.
/// </summary>
internal static class CommandLineRun
{
    public const int UsageError = 2;

    public static async Task<int> InvokeAsync(RootCommand root, string[] args)
    {
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var path = new List<string>();
            for (var c = result.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
                path.Insert(0, c.Command.Name);
            string name = string.Join(' ', path);
            foreach (var e in result.Errors) Console.Error.WriteLine($"{name}: {e.Message}");
            Console.Error.WriteLine($"see '{name} --help'");
            return UsageError;
        }
        // Each program handles its own stop signals (the app ends at the end of a frame).
        return await result.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }
}
