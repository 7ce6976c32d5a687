// Cost of one new glyph when ~100 and ~20,000 characters have been seen, beside the peer: loading
// the font again with every code point seen (raylib's LoadFontFromMemory, a full atlas rebuild, as
// the window did before). In a window both include their texture upload; without a display the CPU
// part only: ours copies the glyph's block into a page buffer, the peer rasterises and packs all.
using System.Diagnostics;
using Ostrel.Engine;
using Raylib_cs;

static class GlyphBench
{
    private const int Samples = 50;

    /// <summary>Pages in memory: each block is copied in, as a texture update copies it.</summary>
    private sealed class MemoryPages : IGlyphPages
    {
        private readonly List<byte[]> _pages = new();
        public void AddPage(int size) => _pages.Add(new byte[size * size * 2]);
        public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha)
        {
            var p = _pages[page];
            for (int row = 0; row < height; row++)
                grayAlpha.Slice(row * width * 2, width * 2).CopyTo(p.AsSpan(((y + row) * GlyphAtlas.PageSize + x) * 2));
        }
    }

    public static void Run()
    {
        var faces = FontFaces.LoadChain();
        if (faces.Count == 0) { Console.WriteLine("New glyph: no font installed, skipped"); return; }
        bool window = DisplayProbe.CanOpenWindow(out _);
        if (window) { Raylib.SetTraceLogLevel(TraceLogLevel.Error); Raylib.InitWindow(320, 200, "glyph bench"); }
        using var textures = window ? new TexturePages() : null;
        IGlyphPages pages = textures is null ? new MemoryPages() : textures;
        var atlas = new GlyphAtlas(faces, pages);

        // What a chat shows: ASCII, then Chinese characters in a row, each new the first time.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0x4E00; codepoints.Count < 20_000 + 2 * Samples; c++) if (faces[0].Covers(c)) codepoints.Add(c);

        Console.WriteLine($"New glyph, first face {Path.GetFileName(faces[0].Name)} ({(window ? "in a window, texture upload included" : "no display: CPU part only")}, {Samples} new glyphs each)");
        Console.WriteLine($"  {"seen",6} {"ours median us",15} {"ours worst us",14} {"full rebuild ms",16} {"ratio",8}");
        int next = 0;
        foreach (int seen in new[] { 100, 20_000 })
        {
            for (; next < seen; next++) atlas.Get(codepoints[next]);
            var ours = new List<double>();
            for (int i = 0; i < Samples; i++)
            {
                long t = Stopwatch.GetTimestamp();
                atlas.Get(codepoints[next++]);
                ours.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            ours.Sort();
            var rebuild = new List<double>();
            var all = codepoints.Take(seen + 1).ToArray();
            for (int i = 0; i < (seen > 1000 ? 3 : 20); i++) rebuild.Add(Rebuild(faces[0], all, window));
            rebuild.Sort();
            double oursMedian = ours[Samples / 2], peer = rebuild[rebuild.Count / 2];
            Console.WriteLine($"  {seen,6} {oursMedian,15:F1} {ours[^1],14:F1} {peer,16:F2} {peer * 1000 / oursMedian,7:F0}x");
        }
        Console.WriteLine($"  ours: {atlas.Count} glyphs on {atlas.PageCount} pages of {GlyphAtlas.PageSize}x{GlyphAtlas.PageSize}");
        if (window) { textures!.Dispose(); Raylib.CloseWindow(); }
    }

    /// <summary>Milliseconds to build the font anew with every code point seen: what the window did on each new character.</summary>
    private static unsafe double Rebuild(FontFace face, int[] codepoints, bool window)
    {
        long t = Stopwatch.GetTimestamp();
        if (window)
        {
            var font = Raylib.LoadFontFromMemory(face.Type, face.Data, 48, codepoints, codepoints.Length);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            Raylib.UnloadFont(font);
            return ms;
        }
        // LoadFontFromMemory without its upload: rasterise every glyph, then pack them into one atlas image.
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, 48, cps, codepoints.Length, FontType.Default);
        Rectangle* recs;
        var atlasImage = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 48, 4, 0);
        double elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        Raylib.UnloadImage(atlasImage);
        Raylib.MemFree(recs);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return elapsed;
    }
}
