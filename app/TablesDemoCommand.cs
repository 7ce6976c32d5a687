/*
 * Provides a subcommand that checks and prints the example tables without a window. Run creates
 * the engine, hooks its log, loads both tables, gives them to a demo component and steps one
 * frame. The log hook does the printing and also decides the exit code.
 */
using System.CommandLine;
using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>"ostrel tables-demo": loads the two example tables shipped with the app and runs the
/// table demo on a headless engine for one frame, printing its log lines.</summary>
public static class TablesDemoCommand
{
    public static Command Create()
    {
        var command = new Command("tables-demo", "Prints the example data tables shipped with the app.");
        command.SetAction(_ => Run());
        return command;
    }

    private static int Run()
    {
        // Echo is off because the handler below writes the messages itself, plain ones to stdout
        // and others to stderr.
        EngineLog.EchoToConsole = false;
        using var host = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0 });
        int failures = 0;
        EngineLog.MessageReceived += (text, _, kind) =>
        {
            // Warnings count as failures too: whatever is not LogType.Log makes the command return
            // 1.
            if (kind == LogType.Log) Console.WriteLine(text);
            else { failures++; Console.Error.WriteLine($"[{kind}] {text}"); }
        };
        TSet_Example1 table1;
        TSet_Example2 table2;
        try
        {
            table1 = TableAsset.FromBuiltIn<TSet_Example1>("tables/TSet_Example1.json");
            table2 = TableAsset.FromBuiltIn<TSet_Example2>("tables/TSet_Example2.json");
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Console.Error.WriteLine($"tables-demo: {e.Message}");
            return 1;
        }
        // Reached only when both tables have loaded. They are assigned before the single Step, so
        // the component has them during that frame.
        var demo = new SceneObject("ExcelToolDemo").AddComponent<ExcelToolDemo>();
        demo.Table1 = table1;
        demo.Table2 = table2;
        host.Step();
        return failures == 0 ? 0 : 1;
    }
}
