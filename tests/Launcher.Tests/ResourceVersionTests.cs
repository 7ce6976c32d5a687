/*
 * Exercises KeluGameVersion in two ways: as plain functions on version texts, and as a routine
 * working on real files. The file tests put a persisted and a built-in copy in the world's
 * folders, let RunToEnd step the engine until GetLocationVersionInfo finishes, then read
 * resVersion and the persisted file. resVersion and the parsed value cached beside it are static,
 * so each file test begins with a new LauncherWorld. That must come before the FileUtils paths are
 * asked for, since the world sets up the folders they point into.
 */
using System.Collections;
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>Version values, "ResVersion.txt" handling and the recorded resource version.</summary>
public class ResourceVersionTests
{
    /// <summary>
    /// Two to four non-negative parts that fit an int are accepted, and spaces, a plus sign or a
    /// trailing newline are tolerated. Anything else gives 1.0.0 instead of an exception: "2" has
    /// too few parts, and 99999999999 is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.3")]
    [InlineData("1.2", "1.2")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    [InlineData(" 1 . 2 ", "1.2")]
    [InlineData("+1.2", "1.2")]
    [InlineData("2", "1.0.0")]
    [InlineData("1.2.3.4.5", "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData(null, "1.0.0")]
    [InlineData("abc", "1.0.0")]
    [InlineData("1.-2", "1.0.0")]
    [InlineData("1.0.5\n", "1.0.5")]
    [InlineData("1.99999999999", "1.0.0")]
    public void TextsParseAsVersionsWithOneZeroZeroForTheRest(string? text, string expected) =>
        Assert.Equal(expected, KeluGameVersion.GetStringToNum(text).ToString());

    /// <summary>
    /// A missing part ranks below zero, so 1.0 is older than 1.0.0 even though they look equal.
    /// Parts compare as numbers, not text, which puts 1.10.0 above 1.9.9.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.0.0", "1.0.0.0", -1)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("2.0", "1.99.99.99", 1)]
    [InlineData("1.0.3", "1.0.3", 0)]
    public void VersionsCompareFromTheLeftWithMissingPartsLowest(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(KeluGameVersion.GetStringToNum(a).CompareTo(KeluGameVersion.GetStringToNum(b))));

    /// <summary>
    /// Parts are joined without padding, so the text can't be turned back into a version: 1.10.3
    /// and 11.0.3 would both read 1103.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "123")]
    [InlineData("1.10.3", "1103")]
    [InlineData("1.2", "12")]
    public void ShowTextVesionDropsTheDots(string version, string text) =>
        Assert.Equal(text, KeluGameVersion.ShowTextVesion(Version.Parse(version)));

    /// <summary>
    /// On Android and IPhonePlayer the higher version wins and a higher built-in copy replaces the
    /// persisted one. On LinuxPlayer an existing persisted copy is kept, even "abc". Without a
    /// persisted copy the built-in text is used and saved. Only the pair "\r\n" is removed, so
    /// "1.0.2\n" keeps its newline. When the versions are equal the persisted file is not
    /// rewritten, which is why its "\r\n" survives in that row.
    /// </summary>
    public static TheoryData<RuntimePlatform, string?, string?, string, string?> LocalVersions => new()
    {
        // platform, persisted text (null: none), built-in text (null: none), resVersion, persisted afterwards
        { RuntimePlatform.Android, "1.0.5", "1.0.3", "1.0.5", "1.0.5" },
        { RuntimePlatform.Android, "1.0.3", "1.0.5", "1.0.5", "1.0.5" },
        { RuntimePlatform.IPhonePlayer, "1.0.3", "1.0.5\r\n", "1.0.5", "1.0.5" },
        { RuntimePlatform.Android, "1.0", "1.0.0", "1.0.0", "1.0.0" },
        { RuntimePlatform.Android, "1.0.5\r\n", "1.0.5", "1.0.5", "1.0.5\r\n" },
        { RuntimePlatform.Android, "abc", "1.0.1", "1.0.1", "1.0.1" },
        { RuntimePlatform.Android, "1.0.3", null, "1.0.3", "1.0.3" },
        { RuntimePlatform.LinuxPlayer, "1.0.3", "1.0.9", "1.0.3", "1.0.3" },
        { RuntimePlatform.LinuxPlayer, "abc", "1.0.9", "abc", "abc" },
        { RuntimePlatform.LinuxPlayer, null, "1.0.2\r\n", "1.0.2", "1.0.2" },
        { RuntimePlatform.LinuxPlayer, null, "1.0.2\n", "1.0.2\n", "1.0.2\n" },
        { RuntimePlatform.Android, null, "r\r\nc\r\n", "rc", "rc" },
        { RuntimePlatform.Android, null, null, "1.0.0", null },
        // A built-in copy saved with a UTF-8 byte-order mark: the mark is not part of the version.
        { RuntimePlatform.Android, "1.0.3", "\uFEFF1.0.5", "1.0.5", "1.0.5" },
        { RuntimePlatform.Android, "1.0.5", "\uFEFF1.0.3", "1.0.5", "1.0.5" },
        { RuntimePlatform.LinuxPlayer, null, "\uFEFF1.0.2\r\n", "1.0.2", "1.0.2" },
    };

    [Theory]
    [MemberData(nameof(LocalVersions))]
    public void LocalVersionPhaseComparesThePersistedAndBuiltInCopies(RuntimePlatform platform, string? persisted, string? builtIn, string expected, string? persistedAfter)
    {
        using var w = new LauncherWorld();
        // Set after the world is made, because its constructor selects LinuxPlayer.
        Platform.RuntimePlatform = platform;
        if (persisted is not null) File.WriteAllText(FileUtils.GetPersistentDataPath(""), persisted);
        if (builtIn is not null) File.WriteAllText(FileUtils.GetStreamingAssetsFilePath(""), builtIn);

        RunToEnd(w, KeluGameVersion.GetLocationVersionInfo());

        Assert.Equal(expected, KeluGameVersion.resVersion);
        string p = FileUtils.GetPersistentDataPath("");
        // The raw text is compared, so a changed line ending counts as a rewrite; null means that
        // no file may have been created.
        Assert.Equal(persistedAfter, File.Exists(p) ? File.ReadAllText(p) : null);
    }

    [Fact]
    public void LocalVersionPhaseEndsWhenThePersistedCopyCannotBeWritten()
    {
        using var w = new LauncherWorld();
        // This folder is not created, so saving the copy fails. The routine must still end with
        // the built-in version in memory and log the failure, or start-up would hang on a missing
        // folder.
        Platform.PersistentDataPath = Path.Combine(w.DataDir, "missing", "folder");
        File.WriteAllText(FileUtils.GetStreamingAssetsFilePath(""), "1.0.4");

        RunToEnd(w, KeluGameVersion.GetLocationVersionInfo());

        Assert.Equal("1.0.4", KeluGameVersion.resVersion);
        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("ResVersion.txt not written", StringComparison.Ordinal));
    }

    [Fact]
    public void FileToResVersionRewritesOnlyAnExistingCopyAndRefreshesTheCachedValueWhenAsked()
    {
        using var w = new LauncherWorld();
        string p = FileUtils.GetPersistentDataPath("");

        // This first call fills the cache with 1.0.0, which the later check relies on.
        Assert.Equal(new Version(1, 0, 0), KeluGameVersion.GetResVersionToNum());
        // resVersion changes even though no file exists to rewrite; false leaves the cached number
        // alone.
        KeluGameVersion.FileToResVersion("1.0.4", false);
        Assert.False(File.Exists(p));
        Assert.Equal("1.0.4", KeluGameVersion.resVersion);
        Assert.Equal(new Version(1, 0, 0), KeluGameVersion.GetResVersionToNum()); // cached

        // Now that a copy exists, the same call rewrites it, and true makes the cached number
        // follow.
        File.WriteAllText(p, "1.0.4");
        KeluGameVersion.FileToResVersion("1.0.6", true);
        Assert.Equal("1.0.6", File.ReadAllText(p));
        Assert.Equal(new Version(1, 0, 6), KeluGameVersion.GetResVersionToNum());
        Assert.Contains(w.Logs, l => l.Text == "----------- 最新的资源版本号 ：1.0.6");
    }

    private static void RunToEnd(LauncherWorld w, IEnumerator body)
    {
        var routine = Routines.Start(body);
        w.StepUntil(() => routine.IsDone, "the routine to end");
    }
}
