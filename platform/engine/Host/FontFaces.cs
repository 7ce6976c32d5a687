using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>One stand-alone font file in memory, with what it covers and where its baseline sits.</summary>
public sealed class FontFace
{
    private readonly CharacterMap _cmap;

    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>Extension the drawing library reads the data as (".ttf", ".otf").</summary>
    public string Type { get; }
    /// <summary>Ascender and descender (font units, descender negative): the library scales ascender minus descender to the pixel size.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int UnitsPerEm { get; }
    /// <summary>Line height (ascender minus descender) in ems.</summary>
    public float LineEms => (Ascender - Descender) / (float)UnitsPerEm;

    public FontFace(string name, byte[] data, string type)
    {
        Name = name; Data = data; Type = type;
        var hhea = FontFaces.FindTable(data, "hhea"u8) ?? throw new InvalidDataException($"{name}: no hhea table");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        var head = FontFaces.FindTable(data, "head"u8) ?? throw new InvalidDataException($"{name}: no head table");
        UnitsPerEm = Math.Max((int)BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18)), 16);
        if (Ascender <= Descender) throw new InvalidDataException($"{name}: ascender below descender");
        _cmap = new CharacterMap(data, FontFaces.FindTable(data, "cmap"u8) ?? throw new InvalidDataException($"{name}: no cmap table"));
    }

    /// <summary>True when the face has a glyph of its own for the code point (not the missing-glyph box).</summary>
    public bool Covers(int codepoint) => _cmap.GlyphIndex(codepoint) != 0;
}

/// <summary>
/// Finds the installed fonts the window draws with: a Latin and CJK face first, then faces for the
/// scripts it lacks (Thai, and whatever else DejaVu Sans has). One face of an OpenType collection
/// (.ttc) becomes a stand-alone font file, since the drawing library reads single fonts only.
/// </summary>
public static class FontFaces
{
    public static readonly string[] CjkCandidates =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
    };

    /// <summary>Faces tried, in order, for characters the first face lacks.</summary>
    public static readonly string[] FallbackCandidates =
    {
        "/usr/share/fonts/truetype/tlwg/Loma.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>Face 2 of Noto Sans CJK is the simplified-Chinese one; it still draws traditional, kana and Hangul.</summary>
    public const int SimplifiedChineseFace = 2;

    /// <summary>The faces to draw with, first choice first: <paramref name="explicitPath"/> or the CJK font, then the fallbacks found.</summary>
    public static List<FontFace> LoadChain(string? explicitPath = null, IEnumerable<string>? fallbacks = null)
    {
        var chain = new List<FontFace>();
        if (Load(explicitPath is null ? CjkCandidates : [explicitPath]) is { } first) chain.Add(first);
        foreach (var path in fallbacks ?? FallbackCandidates)
            if (Load([path]) is { } face) chain.Add(face);
        return chain;
    }

    private static FontFace? Load(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var bytes = File.ReadAllBytes(path);
                return IsCollection(bytes)
                    ? new FontFace(path, ExtractFace(bytes, SimplifiedChineseFace), ".otf")
                    : new FontFace(path, bytes, Path.GetExtension(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                EngineLog.Warning($"font {path} not usable: {e.Message}");
            }
        }
        return null;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>Offset of a table of a single-font file, or null when it has none.</summary>
    internal static int? FindTable(byte[] font, ReadOnlySpan<byte> tag)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < numTables; i++)
        {
            var rec = font.AsSpan(12 + 16 * i, 16);
            if (rec[..4].SequenceEqual(tag)) return (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        return null;
    }

    /// <summary>Copies face <paramref name="index"/> of a collection into a single-font file with its own table directory.</summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"collection has {count} faces");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * index));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(dir + 4));
        int headerLen = 12 + 16 * numTables;
        var tables = new (uint Tag, uint Sum, int Offset, int Length)[numTables];
        long total = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var rec = ttc.AsSpan(dir + 12 + 16 * i);
            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            total += (tables[i].Length + 3) & ~3;
        }
        var output = new byte[total];
        ttc.AsSpan(dir, 12).CopyTo(output);
        int at = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Sum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            ttc.AsSpan(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }
        return output;
    }
}

/// <summary>Code point to glyph lookup of a font's Unicode character map (formats 4 and 12).</summary>
internal sealed class CharacterMap
{
    private readonly byte[] _font;
    private readonly int _table;
    private readonly int _format;

    public CharacterMap(byte[] font, int cmap)
    {
        _font = font;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = font.AsSpan(cmap + 4 + 8 * i);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offset));
            // A full-range map (format 12) beats a BMP-only one (format 4).
            int rank = (platform, format) switch { (3 or 0, 12) => 2, (3 or 0, 4) when platform == 0 || encoding is 1 or 10 => 1, _ => 0 };
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        _table = best;
        _format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(best));
    }

    public int GlyphIndex(int cp) => _format == 12 ? Format12(cp) : Format4(cp);

    private int Format12(int cp)
    {
        var f = _font.AsSpan();
        int lo = 0, hi = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(_table + 12)..]) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var g = f[(_table + 16 + 12 * mid)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (uint)cp - start);
        }
        return 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var f = _font.AsSpan();
        int segs = BinaryPrimitives.ReadUInt16BigEndian(f[(_table + 6)..]) / 2;
        int ends = _table + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        int lo = 0, hi = segs - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * mid)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * mid)..]);
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * mid)..]);
            int rangeAt = ranges + 2 * mid, range = BinaryPrimitives.ReadUInt16BigEndian(f[rangeAt..]);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(f[(rangeAt + range + 2 * (cp - start))..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
