using Ostrel.Packer;

// ostrel-packer --game HotUpdate.dll --assets DIR --out DIR --key FILE [--builtin-version V] [--cdn-version V] [--cdn-folder F]
var values = new Dictionary<string, string>();
for (int i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"packer: unexpected '{args[i]}'");
        return 2;
    }
    values[args[i][2..]] = args[++i];
}
foreach (var required in new[] { "game", "assets", "out", "key" })
{
    if (values.ContainsKey(required)) continue;
    Console.Error.WriteLine($"packer: --{required} is needed");
    Console.Error.WriteLine("usage: ostrel-packer --game HotUpdate.dll --assets DIR --out DIR --key FILE [--builtin-version V] [--cdn-version V] [--cdn-folder F]");
    return 2;
}
var options = new SamplePackage.Options
{
    GameAssembly = values["game"],
    AssetsDir = values["assets"],
    OutDir = values["out"],
    KeyFile = values["key"],
    BuiltinVersion = values.GetValueOrDefault("builtin-version", "1.0.0"),
    CdnVersion = values.GetValueOrDefault("cdn-version", "1.0.1"),
    CdnFolder = values.GetValueOrDefault("cdn-folder", "1.0.0"),
};
try
{
    SamplePackage.Build(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"packer: {e.Message}");
    return 1;
}
Console.WriteLine($"packer: {SamplePackage.PackageName} {options.BuiltinVersion} built in, {options.CdnVersion} on the CDN, in {options.OutDir}");
return 0;
