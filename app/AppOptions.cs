/*
 * Declares the launcher run's command-line options and carries their parsed values. AddTo
 * registers the shared static Option objects on a command, and From later reads a parse result
 * through those same objects, so From suits only results of a command that went through AddTo.
 * Number builds range-checked integer options, here and for the backend command's ports.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace Ostrel.App;

/// <summary>Options of "ostrel" itself: the launcher run.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Stays 0 when --frames is absent. The parser accepts only 1 and up, so 0 cannot come from
    /// user input.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// This initial value and those below matter only to code that constructs the object directly,
    /// since From sets every property. Keep them in step with the option defaults.
    /// </summary>
    public string Scene { get; init; } = "Launcher";
    public bool WithBackend { get; init; } = true;
    public LogLevel BackendLogLevel { get; init; } = LogLevel.Warning;

    private static readonly Option<int> s_frames = Number("--frames", 1, int.MaxValue, "a positive number", "run N frames, then quit");
    private static readonly Option<string> s_screenshot = new("--screenshot") { HelpName = "FILE", Description = "save the last frame as PNG (window only)" };
    private static readonly Option<bool> s_headless = new("--headless") { Description = "never open a window" };
    private static readonly Option<string> s_data = new("--data") { HelpName = "DIR", Description = "persistent-data folder for this run (default: ostrel under the per-user data folder)" };
    private static readonly Option<string> s_scene = new("--scene") { HelpName = "NAME", Description = "scene file under assets/scenes", DefaultValueFactory = _ => "Launcher" };
    private static readonly Option<bool> s_noBackend = new("--no-backend") { Description = "do not start the local backend inside the app" };
    private static readonly Option<LogLevel> s_backendLog = new("--backend-log-level")
    {
        HelpName = "LEVEL",
        Description = "lowest level of the local backend's console log",
        DefaultValueFactory = _ => LogLevel.Warning,
    };

    /// <summary>An integer option whose error names the option, the range and what was given.</summary>
    internal static Option<int> Number(string name, int min, int max, string what, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // Text that is not a number and text that overflows int both fail TryParse, so they
            // get the same error as a value out of range: "--frames 0" reports "--frames needs a
            // positive number, not '0'".
            if (int.TryParse(text, out int n) && n >= min && n <= max) return n;
            r.AddError($"{name} needs {what}, not '{text}'");
            // Only fills the return value; the error added above is what makes the parse fail.
            return 0;
        },
    };

    public static void AddTo(Command command)
    {
        // A new option must be added to this list as well as read in From, or the command line
        // will reject it as unknown.
        foreach (var o in new Option[] { s_frames, s_screenshot, s_headless, s_data, s_scene, s_noBackend, s_backendLog })
            command.Options.Add(o);
    }

    public static AppOptions From(ParseResult r) => new()
    {
        Frames = r.GetValue(s_frames),
        Screenshot = r.GetValue(s_screenshot),
        Headless = r.GetValue(s_headless),
        DataDir = r.GetValue(s_data) is { } d ? Path.GetFullPath(d) : null,
        Scene = r.GetValue(s_scene)!,
        WithBackend = !r.GetValue(s_noBackend),
        BackendLogLevel = r.GetValue(s_backendLog),
    };
}
