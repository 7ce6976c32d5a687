/*
 * Checks tables of keyed rows, from lookup rules to the CSV importer and the demo that prints
 * them. TableSetTests writes small JSON assets, loads them through TableAsset.FromBytes and
 * examines count, order, lookup and the errors for missing keys or broken text.
 * TableImportAndDemoTests feeds shipped and handwritten sheets to the importer, loads the result
 * the same way, and runs the demo component in a test engine to compare its log lines.
 */
using System.Text;
using Ostrel.Engine;
using Ostrel.Tools.TableImport;

namespace Framework.Tests;

public class TableSetTests
{
    /// <summary>
    /// The lower-case name and the upper-case Name are separate fields: Row(1, "a") has name
    /// "row1a" and Name "a".
    /// </summary>
    private static Table_Example1 Row(int key, string name = "") => new() { tKey = key, ID = key, Name = name, name = $"row{key}{name}" };

    /// <summary>
    /// Goes through JSON, so the table holds new row objects, not the ones passed in, and only the
    /// four fields written here survive. Texts are inserted unescaped, so a name must not contain
    /// quotes or backslashes.
    /// </summary>
    private static TSet_Example1 Loaded(params Table_Example1[] rows)
    {
        var json = new StringBuilder("{\"name\":\"t\",\"rows\":[");
        json.AppendJoin(',', rows.Select(r => $"{{\"name\":\"{r.name}\",\"tKey\":{r.tKey},\"ID\":{r.ID},\"Name\":\"{r.Name}\"}}"));
        json.Append("]}");
        return TableAsset.FromBytes<TSet_Example1>(Encoding.UTF8.GetBytes(json.ToString()));
    }

    [Fact]
    public void AnEmptyTableHasNothingUnderAnyKey()
    {
        var t = Loaded();
        Assert.Equal(0, t.Count);
        Assert.False(t.ContainsKey(1));
        Assert.Throws<KeyNotFoundException>(() => t[1]);
        Assert.Empty(t.Keys);
    }

    [Fact]
    public void LaterRowsWinAtThePlaceOfTheFirst()
    {
        var t = Loaded(Row(1, "a"), Row(2, "b"), Row(1, "c"));
        Assert.Equal(2, t.Count);
        Assert.Equal("c", t[1].Name);
        var walk = new List<(int, string)>();
        foreach (var (k, v) in t) walk.Add((k, v.Name));
        Assert.Equal(new[] { (1, "c"), (2, "b") }, walk);
        Assert.Equal(new[] { 1, 2 }, t.Keys);
        // Count goes by distinct keys, while StoredRows keeps the overwritten row as well: two
        // keys here, three rows.
        Assert.Equal(3, t.StoredRows.Count);
    }

    [Fact]
    public void AddIndexesUnderTheGivenKeyAndKeepsLoadedRowsIndexed()
    {
        var t = Loaded(Row(1, "a"), Row(2, "b"));
        var extra = Row(3, "x");
        t.Add(9, extra); // before any lookup
        Assert.Equal(3, t.Count);
        Assert.Same(extra, t[9]);
        // The row's own tKey is 3, but only the key handed to Add counts. The checks below show
        // that an Add made before any lookup does not hide the loaded rows.
        Assert.False(t.ContainsKey(3));
        Assert.Equal("a", t[1].Name);
        Assert.Equal(new[] { 1, 2, 9 }, t.Keys);
    }

    [Fact]
    public void AddWithAKeyAlreadyPresentChangesNothingAndFails()
    {
        var t = Loaded(Row(1, "a"));
        Assert.Throws<ArgumentException>(() => t.Add(1, Row(1, "dup")));
        // The refused row must not stay behind in the stored rows either.
        Assert.Single(t.StoredRows);
        Assert.Equal("a", t[1].Name);
    }

    [Fact]
    public void ATableMadeInCodeHoldsWhatWasAddedInOrder()
    {
        var t = new TSet_Example1();
        Assert.Equal(0, t.Count);
        var rows = new[] { Row(5), Row(2), Row(7) };
        foreach (var r in rows) t.Add(r.tKey, r);
        Assert.Equal(rows, t.StoredRows);
        Assert.All(rows, r => Assert.Same(r, t[r.tKey]));
        // Values follow the order of adding, 5, 2, 7, not the order of the keys.
        Assert.Equal(rows, t.Values);
    }

    /// <summary>
    /// Adds a string key to the test below, where a key that was left out would be null rather than
    /// the zero value of a number or enumeration.
    /// </summary>
    public class TextRow : TableBase<string> { }
    public class TextTableSet : TableSet<string, TextRow> { }

    [Theory]
    [InlineData("int", "1")]
    [InlineData("enum", "\"Tiger\"")]
    [InlineData("text", "\"one\"")]
    public void ARowWithoutAKeyIsAnErrorNamingTheRowWhateverTheKeyType(string keyType, string key)
    {
        Func<byte[], TableAsset> load = keyType switch
        {
            "int" => b => TableAsset.FromBytes<TSet_Example1>(b),
            "enum" => b => TableAsset.FromBytes<TSet_Example2>(b),
            _ => b => TableAsset.FromBytes<TextTableSet>(b),
        };
        // A key can be missing in two ways, left out or written as null. The first row is valid,
        // so the error has to point at the second, which is row 1 counted from zero.
        foreach (var missing in new[] { "", ",\"tKey\":null" })
        {
            var json = $"{{\"name\":\"t\",\"rows\":[{{\"name\":\"first\",\"tKey\":{key}}},{{\"name\":\"second\"{missing}}}]}}";
            var e = Assert.Throws<FormatException>(() => load(Encoding.UTF8.GetBytes(json)));
            Assert.Contains("table 't': row 1 ('second') has no key", e.Message);
        }
    }

    /// <summary>
    /// Each text breaks one thing, and every failure must come out as a FormatException, including
    /// those met while parsing the JSON.
    /// </summary>
    [Theory]
    [InlineData("[]", "JSON object")]
    [InlineData("{\"name\":\"t\"}", "no \"rows\"")]
    [InlineData("{\"rows\":[null]}", "row 0 is missing")]
    [InlineData("{\"rows\":[{\"tKey\":\"Tigr\"}]}", "not a valid table asset")]
    [InlineData("{\"rows\":[{\"tKey\":\"Rabbit\",\"Colour\":1}]}", "not a valid table asset")]
    [InlineData("{\"rows\":[{\"tKey\":0}]}", "not a valid table asset")] // enumeration values go by name
    [InlineData("{\"rows\":", "not a valid table asset")]
    public void ABrokenAssetIsAClearError(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => TableAsset.FromBytes<TSet_Example2>(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, e.Message);
    }
}

public class TableImportAndDemoTests
{
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(Platform.BuiltInAssetsPath, "tables", file));

    [Theory]
    [InlineData("Example1.csv", typeof(TSet_Example1), "TSet_Example1.json")]
    [InlineData("Example2.csv", typeof(TSet_Example2), "TSet_Example2.json")]
    public void TheShippedAssetsAreWhatTheImporterMakesOfTheShippedSheets(string csv, Type table, string json)
    {
        // The texts must match exactly, so a sheet edited without importing it again fails here,
        // and so does a change in the importer's output format.
        Assert.Equal(Shipped(json), CsvTableImporter.Import(Shipped(csv), table));
    }

    [Fact]
    public void QuotedCellsKeepCommasQuotesAndLineBreaks()
    {
        // The sheet has a byte order mark, CRLF line ends, a padded number and a blank last line,
        // none of which may reach the data. The bare line feed sits inside quotes and must stay.
        var json = CsvTableImporter.Import("\uFEFFID,Name,AssetName,HP,Attack,Defence\r\n4,\"Say \"\"hi\"\", then\nleave\",a, 7 ,0,0\r\n\r\n", typeof(TSet_Example1));
        var t = TableAsset.FromBytes<TSet_Example1>(Encoding.UTF8.GetBytes(json));
        Assert.Equal("Say \"hi\", then\nleave", t[4].Name);
        Assert.Equal(7, t[4].HP);
        Assert.Equal("Table_Example1_4 (Table_Example1)", t[4].ToString());
    }

    /// <summary>
    /// Hands both tables to the demo before the first step and returns only the plain log lines,
    /// without warnings or errors.
    /// </summary>
    private static List<string> RunDemo(TSet_Example1 t1, TSet_Example2 t2)
    {
        using var e = new TestEngine();
        var demo = new SceneObject("ExcelToolDemo").AddComponent<ExcelToolDemo>();
        demo.Table1 = t1;
        demo.Table2 = t2;
        // The lines must not depend on the phone's culture; this one writes its minus as U+2212.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
        // Three steps, so a demo that printed on every frame would repeat its lines. The culture
        // is put back even if a step throws, or later code on this thread would inherit it.
        try { e.Steps(3); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        return e.LogTexts(LogType.Log);
    }

    [Fact]
    public void TheDemoPrintsTheShippedTablesOnce()
    {
        var lines = RunDemo(TableAsset.FromBuiltIn<TSet_Example1>("tables/TSet_Example1.json"), TableAsset.FromBuiltIn<TSet_Example2>("tables/TSet_Example2.json"));
        Assert.Equal(new[]
        {
            "Table1 Count: 3",
            "Table1 Data: 1 : Table_Example1_1 (Table_Example1)",
            "Table1 Data: 2 : Table_Example1_2 (Table_Example1)",
            "Table1 Data: 3 : Table_Example1_3 (Table_Example1)",
            "Table1 Data 1: Name:Knight, HP:120, Attack:15",
            "Table2: Name:Rabbit, Asset:rabbit_01, Type:1",
        }, lines);
    }

    [Fact]
    public void TheDemoStopsAtAMissingRowAndPrintsEmptyNamesAsTheyAre()
    {
        var t2 = TableAsset.FromBuiltIn<TSet_Example2>("tables/TSet_Example2.json");
        var noOne = new TSet_Example1();
        // There is no key 1, so the demo lists its single row and stops at the lookup, before the
        // line for the second table. The negative key also shows a culture-dependent minus sign.
        noOne.Add(-2, new Table_Example1 { name = "r2" });
        Assert.Equal(new[] { "Table1 Count: 1", "Table1 Data: -2 : r2 (Table_Example1)" }, RunDemo(noOne, t2));

        var emptyName = new TSet_Example1();
        emptyName.Add(1, new Table_Example1 { name = "r1", HP = -5, Attack = 6 });
        Assert.Contains("Table1 Data 1: Name:, HP:-5, Attack:6", RunDemo(emptyName, t2));
    }
}
