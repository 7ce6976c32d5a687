using System.Diagnostics;
using Ostrel.Engine;
using Raylib_cs;

namespace Engine.Tests;

public class TextDrawingTests
{
    /// <summary>Keeps what the atlas writes to its pages: the pages made and every block uploaded.</summary>
    private sealed class RecordedPages : IGlyphPages
    {
        public int Pages;
        public readonly List<(int Page, int X, int Y, int W, int H)> Uploads = new();
        public void AddPage(int size) { Assert.Equal(GlyphAtlas.PageSize, size); Pages++; }
        public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha)
        {
            Assert.Equal(width * height * 2, grayAlpha.Length);
            Uploads.Add((page, x, y, width, height));
        }
    }

    private static readonly List<FontFace> s_faces = FontFaces.LoadChain();

    [Theory]
    [InlineData('A', "NotoSansCJK")]
    [InlineData('中', "NotoSansCJK")]
    [InlineData('ก', "Loma")]
    [InlineData('ש', "DejaVuSans")]
    [InlineData(0x10FFFD, null)] // private use: no face has it
    public void EachCharacterComesFromTheFirstInstalledFaceThatCoversIt(int codepoint, string? face)
    {
        var pages = new RecordedPages();
        var atlas = new GlyphAtlas(s_faces, pages);
        var g = atlas.Get(codepoint);
        if (face is null)
        {
            Assert.Equal((-1, -1), (g.Face, g.Page));
            Assert.Empty(pages.Uploads);
            return;
        }
        Assert.Contains(face, s_faces[g.Face].Name, StringComparison.Ordinal);
        Assert.True(g.Width > 0 && g.Height > 0 && g.Advance > 0, $"{g}");
        Assert.Equal([(g.Page, g.X, g.Y, g.Width, g.Height)], pages.Uploads);
    }

    [Fact]
    public void ANewGlyphWritesOnlyItsOwnBlockAndNoGlyphMovesAsThePagesFill()
    {
        var pages = new RecordedPages();
        var atlas = new GlyphAtlas(s_faces, pages);
        var seen = new List<(int Codepoint, AtlasGlyph Glyph)>();
        // Enough Chinese characters to fill more than two pages.
        for (int cp = 0x4E00; atlas.PageCount < 3; cp++)
        {
            int before = pages.Uploads.Count;
            var g = atlas.Get(cp);
            if (g.Page < 0) continue;
            Assert.Equal([(g.Page, g.X, g.Y, g.Width, g.Height)], pages.Uploads.Skip(before));
            seen.Add((cp, g));
        }
        Assert.Equal(atlas.PageCount, pages.Pages);
        Assert.Equal(seen.Count, pages.Uploads.Count);

        // Asked again, every glyph is where it was first put and nothing is written.
        foreach (var (cp, g) in seen) Assert.Equal(g, atlas.Get(cp));
        Assert.Equal(seen.Count, pages.Uploads.Count);

        // Blocks lie inside their page and never overlap.
        var used = new bool[pages.Pages, GlyphAtlas.PageSize, GlyphAtlas.PageSize];
        foreach (var (page, x, y, w, h) in pages.Uploads)
        {
            Assert.True(x >= 0 && y >= 0 && x + w <= GlyphAtlas.PageSize && y + h <= GlyphAtlas.PageSize);
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                {
                    Assert.False(used[page, j, i], $"page {page} pixel {i},{j} written twice");
                    used[page, j, i] = true;
                }
        }
    }

    [Fact]
    public void GlyphsOfEveryFaceShareOneSizeAndOneBaseline()
    {
        var atlas = new GlyphAtlas(s_faces, new RecordedPages());
        // Letters without descenders or accents, from the CJK face, Loma and DejaVu Sans.
        var x = atlas.Get('x');
        foreach (var c in "กש")
        {
            var g = atlas.Get(c);
            Assert.NotEqual(x.Face, g.Face);
            Assert.InRange(g.OffsetY + g.Height - (x.OffsetY + x.Height), -1f, 1f); // the bottom is the baseline
            Assert.InRange(g.Height - x.Height, -2, 2);
        }
    }

    [Fact]
    public void ACombiningMarkSitsOnItsCharacterAndTakesNoRoomOfItsOwn()
    {
        var atlas = new GlyphAtlas(s_faces, new RecordedPages());
        var mark = atlas.Get('\u0E34'); // Thai sara i, drawn above the consonant before it
        Assert.Equal(0f, mark.Advance);
        Assert.True(mark.Width > 0);
        Assert.Equal(atlas.Measure("กก", 40).X, atlas.Measure("กิก", 40).X);
    }

    /// <summary>The screen's background as the engine clears it.</summary>
    private static readonly Color s_background = new(18, 22, 30, 255);

    [Fact]
    public void AWindowDrawsThaiAndTheOtherInstalledScriptsWhereTheirTextIs()
    {
        string[] lines = ["สวัสดีครับ", "กิก", "กก", "שלום עולם", "Hello 中文 Ελληνικά"];
        var shot = Path.Combine(Path.GetTempPath(), $"engine-text-{Guid.NewGuid():N}.png");
        try
        {
            DrawInWindow(shot, lines);
            var ink = InkPerBand(shot, lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                var (left, right, count) = ink[i];
                // Drawn from the label's left edge on, about one em-wide mark per character or two.
                Assert.True(count > 100 && left >= Program.Left - 4 && left < Program.Left + 12 && right - left > lines[i].Length * 8,
                    $"line {i} \"{lines[i]}\": {count} ink pixels from x {left} to {right}");
            }
            // The vowel mark adds no width: the line ends where the one without it does.
            Assert.InRange(ink[1].Right - ink[2].Right, -1, 1);
        }
        finally { File.Delete(shot); }
    }

    /// <summary>For each band of the screenshot: leftmost and rightmost column with ink, and how many pixels have it.</summary>
    private static unsafe (int Left, int Right, int Count)[] InkPerBand(string png, int bands)
    {
        var img = Raylib.LoadImage(png);
        Assert.True(img.Width == Program.Width && img.Height == Program.BandHeight * bands, $"screenshot {img.Width}x{img.Height}");
        var colors = Raylib.LoadImageColors(img);
        try
        {
            var result = new (int Left, int Right, int Count)[bands];
            for (int b = 0; b < bands; b++)
            {
                int left = int.MaxValue, right = -1, count = 0;
                for (int y = b * Program.BandHeight; y < (b + 1) * Program.BandHeight; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var c = colors[y * img.Width + x];
                        if (Math.Abs(c.R - s_background.R) + Math.Abs(c.G - s_background.G) + Math.Abs(c.B - s_background.B) < 120) continue;
                        count++; left = Math.Min(left, x); right = Math.Max(right, x);
                    }
                result[b] = (left, right, count);
            }
            return result;
        }
        finally { Raylib.UnloadImageColors(colors); Raylib.UnloadImage(img); }
    }

    /// <summary>Runs this assembly as a window process on a virtual screen of its own and waits for its screenshot.</summary>
    private static void DrawInWindow(string shot, string[] lines)
    {
        // -displayfd picks a free display and prints its number, so parallel runs never collide.
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var display = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(display), "Xvfb did not start");
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                [typeof(Program).Assembly.Location, "--draw-lines", shot, .. lines])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = ":" + display.Trim();
            psi.Environment["LP_NUM_THREADS"] = "1";
            using var window = Process.Start(psi)!;
            var output = window.StandardOutput.ReadToEndAsync();
            var errors = window.StandardError.ReadToEndAsync();
            if (!window.WaitForExit(TimeSpan.FromSeconds(60))) { window.Kill(); Assert.Fail("the window process did not end within 60 s"); }
            window.WaitForExit();
            Assert.True(window.ExitCode == 0 && File.Exists(shot), $"window process exit {window.ExitCode}: {output.Result}{errors.Result}");
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }
}
