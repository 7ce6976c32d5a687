/*
 * Pins down how CachePool keeps objects and in which order it calls their hooks. Probe writes each
 * hook call to a static list that the tests compare line by line, while Keyed counts its recycles
 * and overrides equality to show how the pool recognises an object it already holds. The
 * constructor empties the list, since xUnit builds a new test class instance for each case.
 */
namespace Framework.Tests;

public class PoolTests
{
    private sealed class Probe : CacheObject
    {
        public static readonly List<string> Trace = new();
        private static int s_next;
        /// <summary>
        /// The counter runs on across tests, so expected lines are built from an object's Id and
        /// not from fixed numbers.
        /// </summary>
        public readonly int Id = ++s_next;
        public override void OnCreate() => Trace.Add($"create {Id}");
        public override void OnUse(object? data) => Trace.Add($"use {Id} {data}");
        public override void OnRecycle() => Trace.Add($"recycle {Id}");
        public override void OnRelease() => Trace.Add($"release {Id}");
    }

    /// <summary>Pooled objects that count as equal by their key, as a value-like type would.</summary>
    private sealed class Keyed : CacheObject
    {
        public int Recycled;
        public int Key;
        public override void OnRecycle() => Recycled++;
        public override bool Equals(object? obj) => obj is Keyed k && k.Key == Key;
        public override int GetHashCode() => Key;
    }

    public PoolTests() => Probe.Trace.Clear();

    [Fact]
    public void AnObjectEqualToAHeldOneByItsOwnEqualityIsRefusedWithoutHooks()
    {
        var pool = new CachePool<Keyed>(4, null);
        var first = new Keyed { Key = 1 };
        pool.Cache(first);
        var twin = new Keyed { Key = 1 };
        pool.Cache(twin);
        var other = new Keyed { Key = 2 };
        pool.Cache(other);
        Assert.Equal(2, pool.Count);
        // The twin is turned away before its recycle hook runs; the two accepted objects were
        // recycled once each.
        Assert.Equal((1, 0, 1), (first.Recycled, twin.Recycled, other.Recycled));
        // Same compares references, which matters here: Equal would accept the twin in place of
        // the first.
        Assert.Same(other, pool.Get(null));
        Assert.Same(first, pool.Get(null));
    }

    [Fact]
    public void HooksFollowOneObjectsLifeAndTheStackIsLastInFirstOut()
    {
        var pool = new CachePool<Probe>(2, null);
        var a = pool.Get("x");
        var b = pool.Get(null);
        pool.Cache(a);
        pool.Cache(a); // already held: nothing
        pool.Cache(b);
        Assert.Equal(2, pool.Count);
        Assert.Same(b, pool.Get(7));
        var c = new Probe(); // made elsewhere, accepted all the same
        // The pool holds a again joined by b, which fills its two places before c arrives.
        pool.Cache(b);
        pool.Cache(c); // full: recycled and dropped
        // Null data formats as empty text, hence the trailing blank after the first use of b. The
        // second Cache(a) leaves no line, and c has no create line because the pool did not make
        // it.
        Assert.Equal(new[]
        {
            $"create {a.Id}", $"use {a.Id} x", $"create {b.Id}", $"use {b.Id} ",
            $"recycle {a.Id}", $"recycle {b.Id}", $"use {b.Id} 7", $"recycle {b.Id}",
            $"recycle {c.Id}", $"release {c.Id}",
        }, Probe.Trace);
        Probe.Trace.Clear();
        pool.Clear();
        // Released from the top of the stack down, without a second recycle, as that hook ran when
        // they were cached.
        Assert.Equal(new[] { $"release {b.Id}", $"release {a.Id}" }, Probe.Trace);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void FactoryIsUsedAndAFactoryThatYieldsNothingGivesNothingWithoutHooks()
    {
        var made = new Probe();
        Assert.Same(made, new CachePool<Probe>(1, () => made).Get(null));
        Probe.Trace.Clear();
        Assert.Null(new CachePool<Probe>(1, () => null!).Get("d"));
        Assert.Empty(Probe.Trace);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ZeroOrNegativeCapacityRecyclesAndReleasesEveryObject(int size)
    {
        var pool = new CachePool<Probe>(size, null);
        var p = new Probe();
        pool.Cache(p);
        Assert.Equal(new[] { $"recycle {p.Id}", $"release {p.Id}" }, Probe.Trace);
        Assert.Equal(0, pool.Count);
        // The constructor's value is reported unchanged, even -3, whereas the Size setter turns -5
        // into 0 in the next test.
        Assert.Equal(size, pool.Size);
    }

    [Fact]
    public void ShrinkingSizeReleasesMostRecentlyCachedFirstAndNegativeStoresZero()
    {
        var pool = new CachePool<Probe>(5, null);
        var objs = Enumerable.Range(0, 3).Select(_ => new Probe()).ToList();
        objs.ForEach(pool.Cache);
        Probe.Trace.Clear();
        pool.Size = 2;
        Assert.Equal(new[] { $"release {objs[2].Id}" }, Probe.Trace);
        pool.Size = -5;
        Assert.Equal(0, pool.Size);
        // The trace was not cleared between the two shrinks, so its first entry comes from going
        // down to 2.
        Assert.Equal(new[] { $"release {objs[2].Id}", $"release {objs[1].Id}", $"release {objs[0].Id}" }, Probe.Trace);
        Assert.Equal(0, pool.Count);
    }
}
