using System.Diagnostics;
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>"ResVersion.txt" on a data folder whose disk is full (a small tmpfs; mounting it needs root).</summary>
public class FullDiskTests
{
    /// <summary>The first copy (made from the built-in one) and a later rewrite, each on a full disk.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("1.0.1")]
    public void AVersionFileThatCannotBeWrittenIsLeftAsItWas(string? persisted)
    {
        using var w = new LauncherWorld();
        var disk = Path.Combine(w.Root, "small-disk");
        Directory.CreateDirectory(disk);
        Mount(disk);
        try
        {
            Platform.PersistentDataPath = disk;
            string p = FileUtils.GetPersistentDataPath("");
            if (persisted is not null) File.WriteAllText(p, persisted);
            File.WriteAllText(FileUtils.GetStreamingAssetsFilePath(""), "1.0.4");
            Fill(disk);

            var routine = Routines.Start(KeluGameVersion.GetLocationVersionInfo());
            w.StepUntil(() => routine.IsDone, "the local-version phase");
            if (persisted is not null) KeluGameVersion.FileToResVersion("1.0.2", true);

            Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("ResVersion.txt not written", StringComparison.Ordinal));
            // No empty copy that a later start would read as no version, and no temporary file.
            Assert.Equal(persisted, File.Exists(p) ? File.ReadAllText(p) : null);
            Assert.Equal(File.Exists(p) ? [Path.GetFileName(p), "filler"] : ["filler"], Directory.GetFiles(disk).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Run("umount", disk); }
    }

    private static void Mount(string dir)
    {
        if (Run("mount", $"-t tmpfs -o size=64k tmpfs \"{dir}\"") != 0) Assert.Fail("mounting a small tmpfs failed: this test needs root");
    }

    /// <summary>Writes until the disk refuses more.</summary>
    private static void Fill(string dir)
    {
        using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    private static int Run(string command, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
