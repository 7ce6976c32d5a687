/*
 * Checks ComCompositeKey, a key of two numbers and two texts, for equality, hashing and pooling.
 * Equality is decided by the parts filled in the argument, so swapping the two keys can change the
 * answer. The pool is static and outlives a case, which is why the pooling case empties it before
 * it relies on what comes back.
 */
namespace Framework.Tests;

public class CompositeKeyTests
{
    /// <summary>
    /// Sets the four parts directly, which allows mixes such as two numbers with one text.
    /// </summary>
    private static ComCompositeKey K(int p1 = 0, int p2 = 0, string? s1 = null, string? s2 = null) =>
        new() { Part1 = p1, Part2 = p2, String1 = s1, String2 = s2 };

    /// <summary>
    /// A row holds the key asked, the argument and the expected answer. The last two rows are one
    /// pair in both directions, true one way and false the other.
    /// </summary>
    public static TheoryData<ComCompositeKey, ComCompositeKey, bool> EqualityCases => new()
    {
        { K(3, 4), K(3, 4), true },
        { K(3, 4, "a"), K(3, 4, "z", "q"), true },          // numbers decide, texts ignored
        { K(3, 4), K(3, 5), false },
        { K(0, 4), K(0, 4), false },                        // Part1 not above 0, no text
        { new ComCompositeKey("a", "b"), new ComCompositeKey("a", "b"), true },
        { new ComCompositeKey("a", "b"), new ComCompositeKey("a", "B"), false },
        { K(1, 1, "a", "b"), K(2, 2, "a", "b"), false },    // argument's numbers both above 0: numbers compared
        { new ComCompositeKey("a", 2), new ComCompositeKey(2, "a"), true },
        { new ComCompositeKey("a", 2), new ComCompositeKey("a", 3), false },
        { new ComCompositeKey("a", 0), new ComCompositeKey("a", 0), false }, // text-and-number needs Part1 above 0
        { K(2, 0, "s", "t"), K(2, 0, "s"), true },          // b.Equals(a): rule by a's parts (text and number)
        { K(2, 0, "s"), K(2, 0, "s", "t"), false },         // a.Equals(b): two texts, a has no second
    };

    [Theory, MemberData(nameof(EqualityCases))]
    public void EqualityIsChosenByTheArgumentsParts(ComCompositeKey self, ComCompositeKey other, bool equal)
    {
        Assert.Equal(equal, self.Equals((ICompositeKey)other));
        Assert.Equal(equal, self.Equals((object)other));
    }

    [Fact]
    public void AKeyEqualsItselfAndNoNonKey()
    {
        // Two separate (0, 4) keys are unequal in the cases above, so the true here comes from
        // being the same object.
        var k = K(0, 4);
        Assert.True(k.Equals(k));
        Assert.False(k.Equals((object)"(0, 4)"));
        Assert.False(k.Equals((ICompositeKey?)null));
    }

    [Theory]
    [InlineData(1, 2, 16370)]
    [InlineData(0, 0, 16337)]
    [InlineData(-1, -1, 16305)]
    [InlineData(int.MaxValue, 1, -2147467341)] // wraps: (2^31-1)*31 + 1 + 16337 mod 2^32
    public void HashUsesTheNumbersOnly(int p1, int p2, int hash)
    {
        // The hash is Part1 * 31 + Part2 + 16337, so (1, 2) gives 31 + 2 + 16337 = 16370. Texts
        // must stay out of it, because keys with equal positive numbers are equal whatever their
        // texts.
        Assert.Equal(hash, K(p1, p2).GetHashCode());
        Assert.Equal(hash, K(p1, p2, "x", "y").GetHashCode());
    }

    [Fact]
    public void CachedKeysAreClearedWhetherKeptOrDroppedAndTheLastReturnedComesBackFirst()
    {
        // Eleven keys are one more than the pool holds, so the clearing is also checked on a key
        // that was dropped.
        var keys = Enumerable.Range(1, 11).Select(i => new ComCompositeKey("k", i)).ToList();
        keys.ForEach(ComCompositeKey.Cache);
        Assert.All(keys, k => Assert.True(k.Part1 == 0 && k.Part2 == 0 && k.String1 is null && k.String2 is null));

        for (int i = 0; i < 10; i++) ComCompositeKey.Get(); // the pool holds at most ten: now it is empty
        var mine = new ComCompositeKey(5, 6);
        ComCompositeKey.Cache(mine);
        ComCompositeKey.Cache(mine); // held once only
        ComCompositeKey.Cache(null);
        Assert.Same(mine, ComCompositeKey.Get());
        // If the second Cache call had stored the key again, this Get would return it once more.
        Assert.NotSame(mine, ComCompositeKey.Get());
        // A hash of 16337 means both numbers are zero, as in a blank key.
        Assert.Equal(16337, ComCompositeKey.Get().GetHashCode());
    }
}
