/*
 * Checks on the built app folder that it holds a single launcher, which starts, and none of the
 * game's code.
 */
namespace App.Tests;

/// <summary>
/// File.GetUnixFileMode is not supported on Windows.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class AppFolderTests
{
    [Fact]
    public void TheAppFolderShipsOnlyProgramsThatRunAndNoGameCode()
    {
        var folder = Programs.AppFolder;
        Assert.Empty(Directory.GetFiles(folder, "HotUpdate.*")); // the game's code only travels inside the package
        // The extension test leaves out libraries that carry the execute bit.
        var programs = Directory.GetFiles(folder).Where(f =>
            (File.GetUnixFileMode(f) & UnixFileMode.UserExecute) != 0 && Path.GetExtension(f) == "").ToList(); // launchers
        Assert.Equal(["ostrel"], programs.Select(Path.GetFileName));
        foreach (var p in programs) Assert.Equal(0, Programs.Run(p, ["--help"], timeoutSeconds: 30).ExitCode);
    }
}
