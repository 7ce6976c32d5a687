/*
 * Checks how file paths are built under the persisted and built-in folders, when the version file
 * is copied between them, and how the device model is split into a name pair. The file tests work
 * on real files in the folders of a LauncherWorld, which therefore has to be opened before a path
 * is asked for.
 */
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>Path helpers, the first copy of the version file, and the web build's device summary.</summary>
public class FileAndWebHelperTests
{
    [Fact]
    public void PathsJoinInTheFoldersWithTheVersionFileAsDefault()
    {
        using var w = new LauncherWorld();
        Assert.Equal(Path.Combine(w.DataDir, "ResVersion.txt"), FileUtils.GetPersistentDataPath(""));
        Assert.EndsWith(Path.DirectorySeparatorChar + "ResVersion.txt", FileUtils.GetPersistentDataPath(""));
        Assert.Equal(Path.Combine(w.BuiltInDir, "ResVersion.txt"), FileUtils.GetStreamingAssetsFilePath(""));
        // Paths are joined as text: ".." is not resolved, and a single blank counts as a name, so
        // it does not bring in the default file.
        Assert.Equal(w.DataDir + "/a/../b", FileUtils.GetPersistentDataPath("a/../b"));
        Assert.Equal(w.DataDir + "/ ", FileUtils.GetPersistentDataPath(" "));
        Assert.Equal("/abs/x", FileUtils.GetStreamingAssetsFilePath("/abs/x"));
        // The rooted "/r" discards "/x" before it, the empty part is skipped, and "b/" gets no
        // second slash.
        Assert.Equal("/r/b/c", FileUtils.CombinePath("/x", "/r", "", "b/", "c"));
    }

    /// <summary>
    /// The rows stand for a first copy, nothing to copy, and a persisted file that must stay
    /// although the built-in one differs.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.2")]
    [InlineData(null, null)]
    [InlineData("1.0.9", "1.0.2")]
    public void IsCopyFilePathCopiesOnlyWhenThePersistedCopyIsMissing(string? persisted, string? builtIn)
    {
        using var w = new LauncherWorld();
        string p = FileUtils.GetPersistentDataPath("");
        if (builtIn is not null) File.WriteAllText(FileUtils.GetStreamingAssetsFilePath(""), builtIn + "\r\n");
        if (persisted is not null) File.WriteAllText(p, persisted);
        FileUtils.IsCopyFilePath();
        // The line ending is part of the expected text, so the copy must not trim it. Null stands
        // for no file at all.
        string? want = persisted ?? (builtIn is null ? null : builtIn + "\r\n");
        Assert.Equal(want, File.Exists(p) ? File.ReadAllText(p) : null);
    }

    /// <summary>
    /// Only a model of exactly two words is split; any other gives "Unknown" twice. The double
    /// blank in "Two  Blanks" already breaks the pattern. The device id sits between the two parts
    /// in the result.
    /// </summary>
    [Theory]
    [InlineData("Maker Model", "Maker", "Model")]
    [InlineData("Single", "Unknown", "Unknown")]
    [InlineData("Three Word Model", "Unknown", "Unknown")]
    [InlineData("Two  Blanks", "Unknown", "Unknown")]
    public void GetAppVersionSplitsATwoWordModel(string model, string first, string second)
    {
        using var w = new LauncherWorld();
        Platform.DeviceModel = model;
        Platform.DeviceUniqueIdentifier = "dev-1";
        Assert.Equal((first, "dev-1", second), WebTools.GetAppVersion());
    }

    [Fact]
    public void DeviceAndStoreQueriesGiveThisBuildsFixedAnswers()
    {
        Assert.Null(WebTools.GetUrlParam());
        Assert.Equal(("", ""), WebTools.WebTypeVersion);
        Assert.False(iOSURLFix.CheckIsAppInstalled("x://") || iOSURLFix.CheckPiNetworkInstalled() || iOSURLFix.CheckOKXInstalled() || iOSURLFix.CheckMetaMaskInstalled());
    }
}
