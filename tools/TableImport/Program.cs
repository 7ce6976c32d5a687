using Ostrel.Tools.TableImport;

// table-import TABLE_TYPE SHEET.csv OUT.json: makes a table asset from a design sheet.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: table-import TABLE_TYPE SHEET.csv OUT.json   (e.g. TSet_Example1)");
    return 2;
}
var tableType = typeof(TableSet<,>).Assembly.GetType(args[0]);
if (tableType is null || !typeof(TableAsset).IsAssignableFrom(tableType))
{
    Console.Error.WriteLine($"table-import: no table type '{args[0]}'");
    return 2;
}
try
{
    var json = CsvTableImporter.Import(File.ReadAllText(args[1]), tableType);
    File.WriteAllText(args[2], json);
    Console.WriteLine($"table-import: {args[1]} -> {args[2]}");
    return 0;
}
catch (Exception e) when (e is FormatException or IOException or ArgumentException)
{
    Console.Error.WriteLine($"table-import: {args[1]}: {e.Message}");
    return 1;
}
