/*
 * Reads a sheet, has CsvTableImporter turn it into JSON for the named table type and writes the
 * result. The exit code is 0 on success, 1 when reading, converting or writing fails with one of
 * the caught exceptions, and 2 for a bad command line or an unknown table type.
 */
using System.CommandLine;
using Ostrel.Cli;
using Ostrel.Tools.TableImport;

var tableTypeName = new Argument<string>("TABLE_TYPE") { Description = "table asset type, e.g. TSet_Example1" };
var sheet = new Argument<string>("SHEET") { Description = "design sheet (.csv)" };
var output = new Argument<string>("OUT") { Description = "table asset to write (.json)" };
var root = new RootCommand("Makes a table asset from a design sheet.") { tableTypeName, sheet, output };
// The parser takes any word for an argument; one that looks like an option is a mistyped option.
foreach (var argument in new[] { tableTypeName, sheet, output })
    argument.Validators.Add(r =>
    {
        foreach (var t in r.Tokens)
            if (t.Value.StartsWith('-')) r.AddError($"unknown option '{t.Value}'");
    });
root.SetAction(r =>
{
    string typeName = r.GetValue(tableTypeName)!, sheetPath = r.GetValue(sheet)!, outPath = r.GetValue(output)!;
    // GetType returns null for an unknown name, and the lookup covers only the assembly that holds
    // TableSet.
    var tableType = typeof(TableSet<,>).Assembly.GetType(typeName);
    if (tableType is null || !typeof(TableAsset).IsAssignableFrom(tableType))
    {
        Console.Error.WriteLine($"table-import: no table type '{typeName}'");
        return CommandLineRun.UsageError;
    }
    try
    {
        // The import finishes before the output is opened, so a bad sheet leaves an existing file
        // untouched.
        var json = CsvTableImporter.Import(File.ReadAllText(sheetPath), tableType);
        File.WriteAllText(outPath, json);
        Console.WriteLine($"table-import: {sheetPath} -> {outPath}");
        return 0;
    }
    catch (Exception e) when (e is FormatException or IOException or ArgumentException)
    {
        Console.Error.WriteLine($"table-import: {sheetPath}: {e.Message}");
        return 1;
    }
});
return await CommandLineRun.InvokeAsync(root, args);
