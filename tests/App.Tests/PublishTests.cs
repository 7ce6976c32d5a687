/*
 * Runs the real packer, the publish script and a copy of the built app as separate processes, and
 * judges them by exit code, error text and the files they leave. One temporary folder per test
 * holds the keys, packed output, changed assets and app copy, so the checkout's own build is only
 * read. The packer tests compare refused and accepted calls; the publishing test goes on to start
 * the copied app and look at what it downloaded. The sample game, the packer and the app must have
 * been built beforehand in the configuration of these tests.
 */
namespace App.Tests;

/// <summary>Packing and publishing a game update as its developer would, with the real packer and script.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets an empty folder of
    /// its own, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("publish-").FullName;
    // The app's build folder is CHECKOUT/app/bin/CONFIG/net10.0.
    private static readonly DirectoryInfo s_appFolder = new(Programs.AppFolder);
    /// <summary>
    /// Static fields are set in the order they are written, so this and the root below must stay
    /// after s_appFolder. From CHECKOUT/app/bin/CONFIG/net10.0 one step up gives CONFIG; three more
    /// (bin, app, CHECKOUT) give the root.
    /// </summary>
    private static readonly string s_config = s_appFolder.Parent!.Name;
    private static readonly string s_root = s_appFolder.Parent.Parent!.Parent!.Parent!.FullName;
    private static string SampleGame => Path.Combine(s_root, "game", "bin", s_config, "net10.0", "HotUpdate.dll");

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>A copy of the sample game's assets whose title says <paramref name="title"/>.</summary>
    private string Assets(string name, string title)
    {
        var assets = At(name);
        // cp -r makes the copy under the given name only while that name does not exist; otherwise
        // it would nest the source inside it. Each call within a test therefore needs a new name.
        Assert.Equal(0, Programs.Run("cp", ["-r", Path.Combine(s_root, "game", "assets"), assets]).ExitCode);
        File.WriteAllText(Path.Combine(assets, "Game", "Texts", "title.txt"), title);
        return assets;
    }

    private static (int ExitCode, string Out, string Err) Pack(params string[] args) => Programs.Run(Programs.Packer, args);

    /// <summary>
    /// A missing folder counts as one without files. The ordinal sort gives two listings of the
    /// same tree the same order, so they can be compared element by element.
    /// </summary>
    private static string[] Files(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// Each row is one change to an otherwise acceptable call and a part of the expected error. The
    /// rows are static and have no test folder yet, so {dir} stands for it until the test fills it
    /// in. The row "open key" is no option but a change of the key file's mode.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "--assets {dir}/nowhere", "no assets folder at" },
        { "--game {dir}/nowhere.dll", "no game code at" },
        { "--key {dir}/other.pem", "no signing key at" },
        { "--cdn-version v1.0.4", "--cdn-version 'v1.0.4' is no version number the client reads" },
        { "--cdn-version 1.0.04", "--cdn-version '1.0.04' is no version number" },
        { "--builtin-version 1", "--builtin-version '1' is no version number" },
        { "--cdn-version 1.0.2", "DefaultPackage 1.0.2 is already published in" },
        { "--cdn-version 1.0.1", "DefaultPackage 1.0.2 is published in" },
        { "open key", "can be read by other users (mode 644)" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void ThePackerRefusesWhatPlayersCouldNotUseWithAClearLineAndWritesNothing(string change, string message)
    {
        // A served CDN that already publishes 1.0.2, packed with a key made on request.
        string key = At("keys/signing.pem"), served = At("served");
        var made = Pack("--game", SampleGame, "--assets", Assets("published", "v2"), "--out", served, "--key", key, "--new-key", "--cdn-version", "1.0.2");
        Assert.True(made.ExitCode == 0, made.Err);
        var before = Files(served).Select(File.ReadAllBytes).ToArray();

        // Unchanged, these arguments offer 1.0.3 on top of the published 1.0.2, so the refusal
        // comes from the one thing the row changes.
        var args = new List<string> { "--game", SampleGame, "--assets", Assets("changed", "v3"), "--out", At("staging"), "--key", key, "--cdn-version", "1.0.3", "--published", Path.Combine(served, "cdn") };
        // Adds read for group and others to the owner-only key: 600 becomes the 644 named in the
        // expected message.
        if (change == "open key") File.SetUnixFileMode(key, File.GetUnixFileMode(key) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        else
        {
            // Only the second piece of the split is used, so a row's value must not contain a
            // space. {dir} is replaced after the split, so the folder's own path cannot disturb
            // it.
            var (option, value) = (change.Split(' ')[0], change.Split(' ')[1].Replace("{dir}", _dir, StringComparison.Ordinal));
            // An option already in the list gets its value replaced, as with --cdn-version, where
            // 1.0.3 becomes 1.0.1. One that is absent, such as --builtin-version, is appended with
            // its value.
            int at = args.IndexOf(option);
            if (at < 0) args.AddRange([option, value]);
            else args[at + 1] = value;
        }
        var (code, _, err) = Pack([.. args]);
        Assert.Equal(1, code);
        Assert.StartsWith("ostrel-packer: ", err, StringComparison.Ordinal);
        Assert.Contains(message, err);
        Assert.Single(err.Trim().Split('\n')); // one line, no stack trace
        // Passes whether the staging folder was never made or holds no files.
        Assert.Empty(Files(At("staging")));
        Assert.Equal(before, Files(served).Select(File.ReadAllBytes).ToArray());
        // For the row with another key path: without --new-key a missing key must be reported, not
        // created.
        Assert.False(File.Exists(At("other.pem")));
    }

    [Fact]
    public void ANewKeyIsMadeOnlyWhenAskedInAnOwnerOnlyFolderAndTheSameContentMayBePackedAgain()
    {
        string key = At("keys/deeper/signing.pem"), served = At("served");
        var assets = Assets("assets", "v1");
        // Without --new-key the missing key is an error, and not even its parent folder may
        // appear.
        Assert.Equal(1, Pack("--game", SampleGame, "--assets", assets, "--out", served, "--key", key).ExitCode);
        Assert.False(Directory.Exists(At("keys")));

        // Neither this call nor the repeat below passes --cdn-version, so both use the packer's
        // default version.
        Assert.Equal(0, Pack("--game", SampleGame, "--assets", assets, "--out", served, "--key", key, "--new-key").ExitCode);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        foreach (var folder in new[] { At("keys"), At("keys/deeper") })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(key)!)); // no temporary file left beside it

        // The published version again with the same content changes nothing for players: allowed.
        var again = Pack("--game", SampleGame, "--assets", assets, "--out", At("staging"), "--key", key, "--published", Path.Combine(served, "cdn"));
        Assert.True(again.ExitCode == 0, again.Err);
    }

    [Fact]
    public void APublishedChangeIsFetchedAtTheNextStartWhileTheBuiltInPackageStaysAsBuilt()
    {
        var app = At("app");
        // Publishing writes into the app's cdn folder, so it is done on a copy; cp -a keeps modes
        // such as the execute bit.
        Assert.Equal(0, Programs.Run("cp", ["-a", Programs.AppFolder, app]).ExitCode);
        var builtin = Files(Path.Combine(app, "assets")).Select(File.ReadAllBytes).ToArray();
        var cdn = Path.Combine(app, "cdn", "CDN", "PC", "1.0.0");
        // Returns exit code, standard output and standard error, in that order, all as text.
        string[] Publish(string assets, string version)
        {
            var r = Programs.Run("bash", [Path.Combine(s_root, "scripts", "publish.sh"), "--configuration", s_config, "--app", app, "--assets", assets, "--no-build", version], timeoutSeconds: 120);
            return [r.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Out, r.Err];
        }

        var published = Publish(Assets("changed", "Ostrel 1.0.2"), "1.0.2");
        Assert.True(published[0] == "0", published[2]);
        Assert.Contains("published DefaultPackage 1.0.2", published[1]);
        Assert.Contains("(1 new bundles)", published[1]); // only the bundle of the changed text
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(cdn, "DefaultPackage.version")));
        Assert.True(File.Exists(Path.Combine(cdn, "DefaultPackage_1.0.1.manifest"))); // the build's own version stays
        Assert.Equal(builtin, Files(Path.Combine(app, "assets")).Select(File.ReadAllBytes).ToArray());

        var data = At("data");
        // The data folder is new, so nothing is cached from an earlier start. No ports are passed
        // because this test does not check them afterwards.
        using (var run = new IsolatedRun(Path.Combine(app, "ostrel"), ["--headless", "--frames", "600", "--data", data], []))
        {
            run.WaitForLine(l => l.Contains("InitFramework: game started"), TimeSpan.FromSeconds(90));
            // These two lines are looked up without waiting, so they have to be logged before the
            // line that says the game started.
            Assert.Contains(run.Lines, l => l.Contains("远端版本资源号 ：1.0.2"));
            Assert.Contains(run.Lines, l => l.Contains("Found total 1 files that need download"));
        }
        // Looked at after the run is disposed, when the app can no longer write to its cache. One
        // bundle, that of the changed text, shows that the rest was not downloaded.
        var fetched = Assert.Single(Directory.GetFiles(Path.Combine(data, "ResPack", "DefaultPackage", "cache"), "*.bundle"));
        Assert.StartsWith("game_texts_", Path.GetFileName(fetched));
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(data, "ResVersion.txt")).Trim());

        // Other content under the same version, and a version text players would misread: refused, the CDN as it was.
        var cdnBefore = Files(cdn);
        foreach (var version in new[] { "1.0.2", "v1.0.3" })
        {
            var refused = Publish(Assets("again" + version, "Ostrel again"), version);
            Assert.Equal("1", refused[0]);
            Assert.Contains("ostrel-packer: ", refused[2]);
        }
        // Compares the paths of the files; the text of the version file is checked on its own
        // below.
        Assert.Equal(cdnBefore, Files(cdn));
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(cdn, "DefaultPackage.version")));
    }
}
