namespace Ostrel.App;

/// <summary>Commands of the app besides running the launcher (demos and tools of the resident part).</summary>
public static class AppCommands
{
    private static readonly Dictionary<string, Func<IReadOnlyList<string>, int>> s_commands = new();

    public static void Register(string name, Func<IReadOnlyList<string>, int> run) => s_commands[name] = run;

    public static bool TryRun(string name, IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = 0;
        if (!s_commands.TryGetValue(name, out var run)) return false;
        exitCode = run(args);
        return true;
    }
}
