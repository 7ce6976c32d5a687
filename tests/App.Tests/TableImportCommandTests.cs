/*
 * Runs the built table importer on a small sheet and checks its exit code, its message and that no
 * output file appears.
 */
namespace App.Tests;

public class TableImportCommandTests
{
    [Fact]
    public void ASheetWithARepeatedKeyExitsOneNamingItAndWritesNoAsset()
    {
        var dir = Directory.CreateTempSubdirectory("table-import-").FullName;
        try
        {
            var sheet = Path.Combine(dir, "sheet.csv");
            File.WriteAllText(sheet, "ID,Name,AssetName,HP,Attack,Defence\n1,a,a,1,1,1\n1,b,b,2,2,2\n");
            var asset = Path.Combine(dir, "out.json");
            var (code, _, err) = Programs.Run(Programs.TableImport, ["TSet_Example1", sheet, asset], timeoutSeconds: 30);
            Assert.Equal(1, code);
            Assert.Contains($"table-import: {sheet}: line 3: key '1' (ID) repeats the key of line 2", err);
            Assert.False(File.Exists(asset));
        }
        finally { Directory.Delete(dir, true); }
    }
}
