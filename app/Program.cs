/*
 * Runs the command tree on the arguments and returns its exit code.
 */
using Ostrel.App;
using Ostrel.Cli;

return await CommandLineRun.InvokeAsync(AppCommands.Create(), args);
