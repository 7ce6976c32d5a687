/*
 * Turns the command line into one SamplePackage build and an exit code. The options are declared
 * first and gathered under the root command, whose action copies the parsed values into
 * SamplePackage.Options. It then runs Check before Build, because Build does not repeat Check's
 * tests of paths and version texts. Refusals and file errors become one line on stderr and exit
 * code 1.
 */
using System.CommandLine;
using Ostrel.Cli;
using Ostrel.Packer;

var game = Required("--game", "FILE", "the game's code assembly (HotUpdate.dll)");
var assets = Required("--assets", "DIR", "the game's assets folder");
var outDir = Required("--out", "DIR",
    "folder the package is built in: assets/ResPack (the built-in copy), cdn/ and simulate/ go there. To publish an update, give a staging folder and copy only its cdn/ to the CDN (scripts/publish.sh); the app's own build is the only one that packs into the app's output folder");
var key = Required("--key", "FILE", "manifest signing key (PEM, readable by its owner only): the one the app's build made, which the app's built-in public key matches");
// An existing key is loaded even with this flag, never replaced. Leaving the flag out passes
// false, which overrides the default of true in Options.NewKey.
var newKey = new Option<bool>("--new-key") { Description = "make a new signing key at --key when no file is there (a first build); without it a missing key is refused" };
var builtin = new Option<string>("--builtin-version") { HelpName = "V", Description = "version of the built-in copy (the app's ResVersion.txt)", DefaultValueFactory = _ => "1.0.0" };
var cdn = new Option<string>("--cdn-version") { HelpName = "V", Description = "version published on the CDN; a newer one than the players have makes them update", DefaultValueFactory = _ => "1.0.1" };
var cdnFolder = new Option<string>("--cdn-folder") { HelpName = "F", Description = "CDN folder the version lives under (the regional reply's assetsversion)", DefaultValueFactory = _ => "1.0.0" };
// Without this option the value stays null, and the comparison with already served content is
// skipped.
var published = new Option<string>("--published") { HelpName = "DIR", Description = "the served CDN folder (holding CDN/...): a version already published there with other content is refused" };
// Looks in --out, not --published, under the same --cdn-folder. If 1.0.2 is there and
// --cdn-version is 1.0.1, nothing is built; an equal version is built again.
var keepPublished = new Option<bool>("--keep-published") { Description = "leave --out as it is when its cdn/ already publishes a newer version than --cdn-version (an update published there since; the app's build)" };
var root = new RootCommand("Builds the resource package \"DefaultPackage\" of the sample game: built-in copy, CDN folder and simulated build.")
{
    game, assets, outDir, key, newKey, builtin, cdn, cdnFolder, published, keepPublished,
};
root.SetAction(r =>
{
    // PlatformFolder has no option here, so it keeps its default, "PC".
    var options = new SamplePackage.Options
    {
        GameAssembly = r.GetValue(game)!,
        AssetsDir = r.GetValue(assets)!,
        OutDir = r.GetValue(outDir)!,
        KeyFile = r.GetValue(key)!,
        NewKey = r.GetValue(newKey),
        BuiltinVersion = r.GetValue(builtin)!,
        CdnVersion = r.GetValue(cdn)!,
        CdnFolder = r.GetValue(cdnFolder)!,
        PublishedCdn = r.GetValue(published),
        KeepNewerPublished = r.GetValue(keepPublished),
    };
    try
    {
        SamplePackage.Check(options);
        // False comes back before the key is loaded or any folder is emptied, so keeping the newer
        // version counts as success.
        if (!SamplePackage.Build(options))
        {
            Console.WriteLine($"ostrel-packer: {SamplePackage.PackageName} {SamplePackage.PublishedIn(options)} is published on the CDN in {options.OutDir}, newer than {options.CdnVersion}: the built-in package and the CDN stay as they are");
            return 0;
        }
    }
    catch (Exception e) when (e is PackRefusedException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"ostrel-packer: {e.Message}");
        return 1;
    }
    Console.WriteLine($"ostrel-packer: {SamplePackage.PackageName} {options.BuiltinVersion} built in, {options.CdnVersion} on the CDN, in {options.OutDir}");
    return 0;
});
return await CommandLineRun.InvokeAsync(root, args);

static Option<string> Required(string name, string helpName, string description) =>
    new(name) { HelpName = helpName, Description = description, Required = true };
