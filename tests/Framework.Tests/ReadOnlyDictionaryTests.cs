// Imported on purpose: it has a ReadOnlyDictionary of its own, and ours must still be the one named here.
// The compiler binds the name to ours, so it sees the import as unused; that is what these tests prove.
#pragma warning disable IDE0005
using System.Collections.ObjectModel;
#pragma warning restore IDE0005

namespace Framework.Tests;

public class ReadOnlyDictionaryTests
{
    /// <summary>
    /// A label and one write. The writes go through IDictionary because that interface has the
    /// mutating members.
    /// </summary>
    public static TheoryData<string, Action<IDictionary<string, int>>> Writes => new()
    {
        { "add", d => d.Add("z", 1) },
        { "remove key", d => d.Remove("a") },
        { "remove pair", d => d.Remove(new KeyValuePair<string, int>("a", 1)) },
        { "add pair", d => d.Add(new KeyValuePair<string, int>("z", 1)) },
        { "clear", d => d.Clear() },
        { "indexer set", d => d["a"] = 9 },
    };

    /// <summary>
    /// Key "a" exists and "z" does not, so each write would succeed on the plain dictionary. The
    /// exception therefore comes from the view and not from a missing or duplicate key.
    /// </summary>
    [Theory, MemberData(nameof(Writes))]
    public void EveryWriteIsRefusedAndChangesNothing(string what, Action<IDictionary<string, int>> write)
    {
        var inner = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var view = new ReadOnlyDictionary<string, int>(inner);
        var e = Assert.Throws<NotSupportedException>(() => write(view));
        Assert.Equal("This dictionary is read-only", e.Message);
        Assert.Equal(2, view.Count);
        Assert.Equal(1, inner["a"]);
        Assert.True(view.IsReadOnly, what);
    }

    /// <summary>
    /// C# looks among a namespace's own types before those its using directives import, so at file
    /// level a type in the global namespace wins without an ambiguity error.
    /// </summary>
    [Fact]
    public void TheNameAsWrittenIsOursInTheGlobalNamespace()
    {
        var type = typeof(ReadOnlyDictionary<string, int>);
        Assert.Same(typeof(WriteLog).Assembly, type.Assembly);
        Assert.Null(type.Namespace);
        Assert.NotEqual(typeof(System.Collections.ObjectModel.ReadOnlyDictionary<string, int>), type);
    }

    [Fact]
    public void ReadsGoToTheWrappedDictionaryAsItIsNow()
    {
        var inner = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(inner);
        // Written after the view was made; a view that had copied its source would miss it.
        inner["c"] = 3;
        Assert.True(view.ContainsKey("c"));
        Assert.True(view.TryGetValue("c", out var c) && c == 3);
        Assert.Equal(3, view["c"]);
        Assert.False(view.TryGetValue("zz", out var missing));
        Assert.Equal(0, missing);
        Assert.Throws<KeyNotFoundException>(() => view["zz"]);
        Assert.Same(inner.Keys, view.Keys);
        Assert.Same(inner.Values, view.Values);
        // Order comes from the wrapped dictionary, here the order of insertion.
        Assert.Equal(new[] { "b", "a", "c" }, view.Select(p => p.Key));
        bool holdsPair = view.Contains(new("a", 1));
        Assert.True(holdsPair);
        var copy = new KeyValuePair<string, int>[4];
        // Three pairs from index 1 fill slots 1 to 3 exactly and leave slot 0 alone; the array of
        // two further down is too short and must throw.
        view.CopyTo(copy, 1);
        Assert.Equal("b", copy[1].Key);
        Assert.Throws<ArgumentException>(() => view.CopyTo(new KeyValuePair<string, int>[2], 0));
        Assert.True(new ReadOnlyDictionary<string, int>(new SortedList<string, int>()).IsReadOnly);
    }
}
