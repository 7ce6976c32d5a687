using Raylib_cs;

namespace Ostrel.Engine;

/// <summary>Where the glyph pages live: textures in a window, anything else in tests and benches.</summary>
internal interface IGlyphPages
{
    /// <summary>A new blank (fully transparent) page of <paramref name="size"/> by <paramref name="size"/> pixels.</summary>
    void AddPage(int size);
    /// <summary>Writes a block of grey-alpha pixels (two bytes each, row by row) into a page.</summary>
    void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha);
}

/// <summary>
/// A glyph in the atlas at the atlas's base size: its block on a page (empty for a blank glyph),
/// where that block sits from the pen position at the top of the line, and how far the pen moves.
/// </summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance, int Face);

/// <summary>
/// Glyphs rasterised one at a time, the first time a text shows them, from the first face that
/// covers them, and packed in rows onto fixed-size pages. A new glyph writes only its own block,
/// so its cost does not grow with the glyphs already there.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    /// <summary>Extra pixels between lines, as the drawing library puts them.</summary>
    public const float LineGap = 2f;
    private const int Padding = 2; // keeps bilinear filtering from bleeding a neighbour in

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly IGlyphPages _pages;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private byte[] _staging = new byte[256];
    private int _x = PageSize, _y = PageSize, _rowHeight;
    private bool _warnedUncovered;

    public int BaseSize { get; }
    public int PageCount { get; private set; }
    public int Count => _glyphs.Count;
    public IReadOnlyList<FontFace> Faces => _faces;

    public GlyphAtlas(IReadOnlyList<FontFace> faces, IGlyphPages pages, int baseSize = 48)
    {
        _faces = faces; _pages = pages; BaseSize = baseSize;
    }

    public AtlasGlyph Get(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs[codepoint] = Make(codepoint);

    /// <summary>Size of a text drawn at <paramref name="size"/> pixels: its widest line, and its lines' height.</summary>
    public System.Numerics.Vector2 Measure(string text, float size)
    {
        float scale = size / BaseSize, width = 0, line = 0, height = size;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrSelf(text, ref i);
            if (cp == '\n') { width = Math.Max(width, line); line = 0; height += size + LineGap; continue; }
            line += Get(cp).Advance * scale;
        }
        return new(Math.Max(width, line), height);
    }

    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].Covers(codepoint)) return i;
        return -1;
    }

    private AtlasGlyph Make(int cp)
    {
        if (cp < 32) return new AtlasGlyph(-1, 0, 0, 0, 0, 0, 0, 0, -1);
        int faceIndex = FaceFor(cp);
        if (faceIndex < 0)
        {
            if (!_warnedUncovered) EngineLog.Warning($"no installed font draws U+{cp:X4}; such characters stay blank");
            _warnedUncovered = true;
            return new AtlasGlyph(-1, 0, 0, 0, 0, 0, 0, BaseSize / 2f, -1);
        }
        var face = _faces[faceIndex];
        // The library scales a face's ascender-to-descender height to the size asked; asking each face
        // for its share of the first face's line gives every face the same em, so scripts match in size.
        int pixels = (int)MathF.Round(BaseSize * face.LineEms / _faces[0].LineEms);
        var (w, h, offX, offY, advance) = Rasterise(face, cp, pixels);
        // Each face puts its own baseline at the top of its own line box; the first face's baseline is the line's.
        offY += BaseSize * _faces[0].Ascender / (float)(_faces[0].Ascender - _faces[0].Descender)
            - (int)(pixels * face.Ascender / (float)(face.Ascender - face.Descender));
        if (w == 0) return new AtlasGlyph(-1, 0, 0, 0, 0, offX, offY, advance, faceIndex);
        var (page, x, y) = Place(w, h);
        _pages.Upload(page, x, y, w, h, _staging.AsSpan(0, w * h * 2));
        return new AtlasGlyph(page, x, y, w, h, offX, offY, advance, faceIndex);
    }

    /// <summary>Renders one glyph into the staging buffer as white with coverage in alpha; width 0 when it has no ink.</summary>
    private unsafe (int W, int H, float OffX, float OffY, float Advance) Rasterise(FontFace face, int cp, int pixels)
    {
        GlyphInfo* info;
        fixed (byte* data = face.Data) info = Raylib.LoadFontData(data, face.Data.Length, pixels, &cp, 1, FontType.Default);
        if (info == null) return (0, 0, 0, 0, BaseSize / 2f);
        try
        {
            var img = info->Image;
            int w = img.Width, h = img.Height;
            var result = (0, 0, (float)info->OffsetX, (float)info->OffsetY, (float)info->AdvanceX);
            if (w <= 0 || h <= 0 || img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) return result;
            var coverage = new ReadOnlySpan<byte>(img.Data, w * h);
            if (!coverage.ContainsAnyExcept((byte)0)) return result;
            if (_staging.Length < w * h * 2) _staging = new byte[Math.Max(w * h * 2, _staging.Length * 2)];
            for (int i = 0; i < coverage.Length; i++) { _staging[2 * i] = 255; _staging[2 * i + 1] = coverage[i]; }
            return (w, h, result.Item3, result.Item4, result.Item5);
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    /// <summary>The next free block: along the current row, else a new row, else a new page.</summary>
    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (_x + w + Padding > PageSize) { _x = Padding; _y += _rowHeight + Padding; _rowHeight = 0; }
        if (_y + h + Padding > PageSize)
        {
            _pages.AddPage(PageSize);
            PageCount++;
            _x = Padding; _y = Padding; _rowHeight = 0;
        }
        var at = (PageCount - 1, _x, _y);
        _x += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return at;
    }
}
