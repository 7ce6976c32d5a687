/*
 * Checks that AssetHotUpdate.BundleStream XORs the bytes it delivers with its key once, whichever
 * read call asks for them. The constructor writes 70,001 seeded pseudo-random bytes, XORed with
 * the key, to a new temp folder; the tests open a stream and compare what comes out with _plain.
 * xUnit builds a new instance for every test case, so no file is shared, and Dispose deletes the
 * folder after the test's own using has closed the stream.
 */
namespace HotUpdate.Tests;

public sealed class BundleStreamTests : IDisposable
{
    private const byte Key = AssetHotUpdate.BundleStream.KEY;
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-stream-").FullName;
    private readonly byte[] _plain;
    private readonly string _scrambled;

    public BundleStreamTests()
    {
        // 70,001 is 70 × 1000 + 1, so loops with the 1000-byte buffer also meet a short read; the
        // fixed seed repeats the same bytes in every run.
        _plain = new byte[70_001];
        new Random(7).NextBytes(_plain);
        _scrambled = Path.Combine(_dir, "b.bundle");
        File.WriteAllBytes(_scrambled, _plain.Select(b => (byte)(b ^ Key)).ToArray());
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private AssetHotUpdate.BundleStream Open(string? path = null) => new(path ?? _scrambled, FileMode.Open, FileAccess.Read, FileShare.Read);

    public static TheoryData<string> ReadPaths => new()
    {
        "Read(byte[])", "Read(Span)", "ReadByte", "ReadAsync(byte[])", "ReadAsync(Memory)", "BeginRead", "CopyTo", "CopyToAsync", "ReadExactly", "StreamReader-free BinaryReader",
    };

    /// <summary>
    /// Stream's read methods may call one another, so an XOR in two layers would cancel out and a
    /// missed one would leave the bytes scrambled; either way the result differs from _plain.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task EveryReadPathDescramblesExactlyOnce(string path)
    {
        using var s = Open();
        var got = new MemoryStream();
        var buf = new byte[1000];
        int n;
        switch (path)
        {
            case "Read(byte[])": while ((n = s.Read(buf, 0, buf.Length)) > 0) got.Write(buf, 0, n); break;
            case "Read(Span)": while ((n = s.Read(buf.AsSpan())) > 0) got.Write(buf, 0, n); break;
            // ReadByte returns -1 at the end and 0 is a valid byte, hence >= 0 where the counted
            // reads use > 0.
            case "ReadByte": while ((n = s.ReadByte()) >= 0) got.WriteByte((byte)n); break;
#pragma warning disable CA1835 // the array overload is the path under test
            case "ReadAsync(byte[])": while ((n = await s.ReadAsync(buf, 0, buf.Length)) > 0) got.Write(buf, 0, n); break;
#pragma warning restore CA1835
            case "ReadAsync(Memory)": while ((n = await s.ReadAsync(buf.AsMemory())) > 0) got.Write(buf, 0, n); break;
            case "BeginRead": while ((n = s.EndRead(s.BeginRead(buf, 0, buf.Length, null, null))) > 0) got.Write(buf, 0, n); break;
            case "CopyTo": s.CopyTo(got); break;
            case "CopyToAsync": await s.CopyToAsync(got); break;
            case "ReadExactly": { var all = new byte[_plain.Length]; s.ReadExactly(all); got.Write(all); break; }
            // Asking for 10 bytes too many makes ReadBytes run into the end and return a shorter
            // array.
            default: { using var r = new BinaryReader(s, System.Text.Encoding.UTF8, leaveOpen: true); got.Write(r.ReadBytes(_plain.Length + 10)); break; }
        }
        Assert.Equal(_plain, got.ToArray());
    }

    [Fact]
    public void ReadsDescrambleOnlyWhatTheyDeliver()
    {
        using var s = Open();
        // The 0xEE filler marks the bytes the stream must leave alone.
        var buf = Enumerable.Repeat((byte)0xEE, 64).ToArray();

        // At offset 8: the bytes before it stay as they were, and so do those after the count.
        Assert.Equal(16, s.Read(buf, 8, 16));
        Assert.All(buf[..8], b => Assert.Equal(0xEE, b));
        Assert.Equal(_plain[..16], buf[8..24]);
        Assert.All(buf[24..], b => Assert.Equal(0xEE, b));

        // Near the end a short read descrambles exactly the bytes read; at the end nothing changes.
        s.Seek(-5, SeekOrigin.End);
        Array.Fill(buf, (byte)0xEE);
        // The position is 69,996, so only 5 of the 64 bytes asked for are left.
        Assert.Equal(5, s.Read(buf, 0, 64));
        Assert.Equal(_plain[^5..], buf[..5]);
        Assert.All(buf[5..], b => Assert.Equal(0xEE, b));
        Array.Fill(buf, (byte)0xEE);
        Assert.Equal(0, s.Read(buf, 0, 64));
        Assert.All(buf, b => Assert.Equal(0xEE, b));

        // The key does not depend on the position: a read after a seek matches the plain bytes there.
        s.Position = 40_000;
        Assert.Equal(32, s.Read(buf, 0, 32));
        Assert.Equal(_plain[40_000..40_032], buf[..32]);
    }

    /// <summary>
    /// XOR is its own inverse, so plain input comes out equal to the scrambled file: the stream
    /// does not look at whether a file was scrambled.
    /// </summary>
    [Fact]
    public void APlainFileComesOutScrambled()
    {
        var plainPath = Path.Combine(_dir, "plain.bin");
        File.WriteAllBytes(plainPath, _plain);
        using var s = Open(plainPath);
        var got = new byte[_plain.Length];
        s.ReadExactly(got);
        Assert.Equal(File.ReadAllBytes(_scrambled), got);
    }
}
