using Ostrel.Tools.TableImport;

namespace Framework.Tests;

/// <summary>Sheets the importer refuses, each with an error that says where and what, so no asset is made that loses or zeroes data.</summary>
public class TableImportSheetTests
{
    private const string Header1 = "ID,Name,AssetName,HP,Attack,Defence\n";
    private const string Header2 = "ID,Name,AssetName,Type,Speed\n";

    /// <summary>Table type, sheet, and a text the error must hold.</summary>
    public static TheoryData<Type, string, string> BadSheets => new()
    {
        { typeof(TSet_Example1), "", "empty" },
        { typeof(TSet_Example1), "ID,Colour\n1,red\n", "line 1, column 2: Table_Example1 has no field 'Colour'" },
        { typeof(TSet_Example1), "ID,ID\n1,1\n", "named twice" },
        { typeof(TSet_Example1), "ID,Name\n1,\"open\n", "inside a quoted cell" },
        { typeof(TSet_Example1), Header1 + "1\n", "line 2: 1 cells" },
        // Missing columns: the fields would read 0 or "" in every row.
        { typeof(TSet_Example1), "ID,Name,HP\n1,a,7\n", "line 1: no column for AssetName, Attack, Defence of Table_Example1" },
        { typeof(TSet_Example2), "ID,Name,AssetName,Type\nTiger,a,b,1\n", "line 1: no column for Speed of Table_Example2" },
        // A repeated key: the table would index only the later row. Keys compare as values, not as text.
        { typeof(TSet_Example1), Header1 + "1,a,b,1,1,1\n2,c,d,2,2,2\n01,e,f,3,3,3\n", "line 4: key '01' (ID) repeats the key of line 2" },
        { typeof(TSet_Example2), Header2 + "Tiger,a,b,1,2\nLion,a,b,1,2\n Tiger ,c,d,1,2\n", "line 4: key 'Tiger' (ID) repeats the key of line 2" },
        // A bad value names its column by the field's name.
        { typeof(TSet_Example1), Header1 + "1,a,b,lots,0,0\n", "line 2, column HP: 'lots' is not a Int32" },
        { typeof(TSet_Example2), Header2 + "Tigr,a,b,1,2\n", "line 2, column ID: 'Tigr' is not a Animal" },
    };

    [Theory, MemberData(nameof(BadSheets))]
    public void ABadSheetIsRefusedNamingWhereItIsWrong(Type table, string csv, string message)
    {
        var e = Assert.Throws<FormatException>(() => CsvTableImporter.Import(csv, table));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryFieldInAnyOrderAfterTheKeyColumnIsASheet()
    {
        var json = CsvTableImporter.Import("ID,Defence,Attack,HP,AssetName,Name\n2,4,5,6,b,a\n1,1,2,3,d,c\n", typeof(TSet_Example1));
        var t = TableAsset.FromBytes<TSet_Example1>(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal([2, 1], t.Keys);
        Assert.Equal(("a", "b", 6, 5, 4), (t[2].Name, t[2].AssetName, t[2].HP, t[2].Attack, t[2].Defence));
    }
}
