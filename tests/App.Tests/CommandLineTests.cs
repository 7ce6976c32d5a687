namespace App.Tests;

public class CommandLineTests
{
    /// <summary>Program, arguments, exit code, and a text the program must print (out or err).</summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "ostrel", "--help", 0, "--frames <N>" },
        { "ostrel", "-h", 0, "backend" },
        { "ostrel", "--fames 3", 2, "'--fames'" },
        { "ostrel", "--frames abc", 2, "--frames needs a positive number, not 'abc'" },
        { "ostrel", "--frames 0", 2, "--frames needs a positive number, not '0'" },
        { "ostrel", "--frames", 2, "'--frames'" },
        { "ostrel", "--screenshot", 2, "'--screenshot'" },
        { "ostrel", "nonsense", 2, "'nonsense'" },
        { "ostrel", "backend --help", 0, "--https-global-port <N>" },
        { "ostrel", "backend --port abc", 2, "--port needs a port number from 0 to 65535, not 'abc'" },
        { "ostrel", "backend --https-port 70000", 2, "--https-port needs a port number from 0 to 65535, not '70000'" },
        { "ostrel", "backend --log-level loud", 2, "'loud' for option '--log-level'" },
        { "ostrel", "backend --verbose", 2, "'--verbose'" },
        { "ostrel", "tables-demo --help", 0, "tables-demo" },
        { "ostrel", "tables-demo --x", 2, "'--x'" },
        { "packer", "--help", 0, "--cdn-version <V>" },
        { "packer", "--game a.dll --assets a --out o", 2, "'--key' is required" },
        { "packer", "--game a.dll --assets a --out o --key k --kee k", 2, "'--kee'" },
        { "packer", "--game", 2, "'--game'" },
        { "table-import", "--help", 0, "<TABLE_TYPE>" },
        { "table-import", "TSet_Example1 sheet.csv", 2, "'OUT'" },
        { "table-import", "--x TSet_Example1 sheet.csv out.json", 2, "'--x'" },
        { "table-import", "--out x TSet_Example1 sheet.csv", 2, "'--out'" },
    };

    /// <summary>
    /// For an error the text is the quoted offending option, value or missing argument, so a
    /// general failure message would not pass.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void HelpExitsZeroAndWhatIsNotKnownIsNamedAndExitsTwo(string program, string args, int exitCode, string text)
    {
        // Names other than the first two fall to the table importer, so a row for a new program
        // needs an arm here.
        string path = program switch
        {
            "ostrel" => Programs.App,
            "packer" => Programs.Packer,
            _ => Programs.TableImport,
        };
        var cwd = Directory.CreateTempSubdirectory("cli-").FullName;
        try
        {
            // Splitting at each space turns "--frames abc" into two arguments; a row therefore
            // can't hold an argument that contains a space.
            var (code, output, err) = Programs.Run(path, args.Split(' '), workingDir: cwd, timeoutSeconds: 30);
            Assert.Equal(exitCode, code);
            // Help belongs on standard output and errors on standard error, so a text on the wrong
            // stream fails the case. An error must also point to --help.
            if (exitCode == 0) Assert.Contains(text, output);
            else
            {
                Assert.Contains(text, err);
                Assert.Contains("--help'", err);
            }
            // Nothing ran: no window, no backend, no data written where it was started.
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        }
        finally { Directory.Delete(cwd, true); }
    }

    [Fact]
    public void WithoutAPerUserDataFolderTheAppMakesOneInsteadOfWritingWhereItWasStarted()
    {
        var home = Directory.CreateTempSubdirectory("home-").FullName;
        var cwd = Directory.CreateTempSubdirectory("cwd-").FullName;
        try
        {
            // The new home has no .local/share, and no XDG_DATA_HOME is given to replace it, so
            // the app has to create the folder. A data path that came out relative would land in
            // cwd, which is why that is a separate folder.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
            // The frame limit makes the app end by itself; without a window or backend the run
            // needs neither a display nor free ports.
            var (code, _, err) = Programs.Run(Programs.App, ["--headless", "--no-backend", "--frames", "3"], env, cwd);
            Assert.True(code == 0, err);
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
            // $HOME/.local/share is the standard default when XDG_DATA_HOME is not set.
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "ostrel", "UserLog")));
        }
        finally
        {
            Directory.Delete(home, true);
            Directory.Delete(cwd, true);
        }
    }
}
