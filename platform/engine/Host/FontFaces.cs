using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>
/// Finds a font that covers Latin and CJK and turns one face of an OpenType collection (.ttc)
/// into a stand-alone font file, since the drawing library reads single fonts only.
/// </summary>
public static class FontFaces
{
    public static readonly string[] CjkCandidates =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
    };

    /// <summary>Face 2 of Noto Sans CJK is the simplified-Chinese one; it still draws traditional, kana and Hangul.</summary>
    public const int SimplifiedChineseFace = 2;

    public static (byte[] Data, string Type)? LoadCjk(string? explicitPath = null)
    {
        foreach (var path in explicitPath is null ? CjkCandidates : new[] { explicitPath })
        {
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            if (IsCollection(bytes)) return (ExtractFace(bytes, SimplifiedChineseFace), ".otf");
            return (bytes, Path.GetExtension(path));
        }
        return null;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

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
