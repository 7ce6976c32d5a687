/*
 * Builds the command tree that the entry point invokes. The root's action turns the parse result
 * into an AppOptions and runs the launcher, whose int becomes the command's result. The backend
 * subcommand keeps its own options and hands their values to the backend as one BackendOptions.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Ostrel.Backend;

namespace Ostrel.App;

/// <summary>The command tree of "ostrel": the launcher run, the backend alone and the demos.</summary>
public static class AppCommands
{
    public static RootCommand Create()
    {
        var root = new RootCommand("Ostrel: the launcher in its window, against the local backend started inside the app.");
        AppOptions.AddTo(root);
        root.SetAction(r => LauncherRun.Run(AppOptions.From(r)));
        root.Subcommands.Add(Backend());
        root.Subcommands.Add(TablesDemoCommand.Create());
        return root;
    }

    private static Command Backend()
    {
        // The default is read from a fresh BackendOptions, so the folder is not spelled out a
        // second time here.
        var data = new Option<string>("--data") { HelpName = "DIR", Description = "data folder", DefaultValueFactory = _ => new BackendOptions().DataDir };
        var port = Port("--port", BackendOptions.LauncherHttpPort, "HTTP port: version service, CDN, log upload, IM service");
        var https = Port("--https-port", BackendOptions.LauncherHttpsPort, "HTTPS port of the in-region version service");
        var global = Port("--https-global-port", BackendOptions.LauncherHttpsGlobalPort, "HTTPS port of the out-of-region version service");
        var level = new Option<LogLevel>("--log-level") { HelpName = "LEVEL", Description = "lowest level of the console log", DefaultValueFactory = _ => LogLevel.Warning };
        var command = new Command("backend", "Runs the local backend alone until Ctrl+C or SIGTERM.") { data, port, https, global, level };
        // Values are looked up by Option object, so each one read here must also be in the
        // command's list above. A relative folder is resolved against the current directory:
        // "data" under /srv becomes /srv/data.
        command.SetAction((r, _) => BackendHost.RunStandaloneAsync(new BackendOptions
        {
            DataDir = Path.GetFullPath(r.GetValue(data)!),
            HttpPort = r.GetValue(port),
            HttpsPort = r.GetValue(https),
            HttpsGlobalPort = r.GetValue(global),
            LogLevel = r.GetValue(level),
        }));
        return command;
    }

    private static Option<int> Port(string name, int defaultPort, string description)
    {
        // Both ends are allowed: 65535 passes and 65536 is a parse error. The default skips this
        // check.
        var option = AppOptions.Number(name, 0, 65535, "a port number from 0 to 65535", description + " (0: any free one)");
        option.DefaultValueFactory = _ => defaultPort;
        return option;
    }
}
