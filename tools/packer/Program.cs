/*
 * Turns command-line options into one SamplePackage.Build call and its outcome into an exit code.
 * Each Option object is both registered on the root command and used in the action as the key to
 * read its parsed value, so a new option has to appear in both places.
 */
using System.CommandLine;
using Ostrel.Cli;
using Ostrel.Packer;

var game = Required("--game", "FILE", "the game's code assembly (HotUpdate.dll)");
var assets = Required("--assets", "DIR", "the game's assets folder");
var outDir = Required("--out", "DIR", "the app's output folder: assets/ResPack, cdn/ and simulate/ go there");
var key = Required("--key", "FILE", "manifest signing key (PEM); made on first use");
var builtin = new Option<string>("--builtin-version") { HelpName = "V", Description = "version of the built-in copy", DefaultValueFactory = _ => "1.0.0" };
var cdn = new Option<string>("--cdn-version") { HelpName = "V", Description = "version published on the CDN", DefaultValueFactory = _ => "1.0.1" };
var cdnFolder = new Option<string>("--cdn-folder") { HelpName = "F", Description = "CDN folder the version lives under", DefaultValueFactory = _ => "1.0.0" };
var root = new RootCommand("Builds the resource package \"DefaultPackage\" of the sample game: built-in copy, CDN folder and simulated build.")
{
    game, assets, outDir, key, builtin, cdn, cdnFolder,
};
root.SetAction(r =>
{
    // The null-forgiving marks rely on the parser: the first four options are required and the
    // other three have default factories. PlatformFolder has no option here and stays "PC".
    var options = new SamplePackage.Options
    {
        GameAssembly = r.GetValue(game)!,
        AssetsDir = r.GetValue(assets)!,
        OutDir = r.GetValue(outDir)!,
        KeyFile = r.GetValue(key)!,
        BuiltinVersion = r.GetValue(builtin)!,
        CdnVersion = r.GetValue(cdn)!,
        CdnFolder = r.GetValue(cdnFolder)!,
    };
    // A missing game assembly raises FileNotFoundException, which is an IOException, so it ends as
    // one line on stderr and exit code 1. Exceptions of other types pass through this handler.
    try
    {
        SamplePackage.Build(options);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"ostrel-packer: {e.Message}");
        return 1;
    }
    Console.WriteLine($"ostrel-packer: {SamplePackage.PackageName} {options.BuiltinVersion} built in, {options.CdnVersion} on the CDN, in {options.OutDir}");
    return 0;
});
return await CommandLineRun.InvokeAsync(root, args);

// Required makes parsing report an error when the option is absent.
static Option<string> Required(string name, string helpName, string description) =>
    new(name) { HelpName = helpName, Description = description, Required = true };
