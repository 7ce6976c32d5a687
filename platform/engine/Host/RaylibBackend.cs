/*
 * Opens a raylib window and turns the frame loop's drawing calls into raylib calls between
 * BeginFrame and EndFrame. Text goes through a GlyphAtlas, which is handed a TexturePages to keep
 * its glyph pictures in; DrawText then copies them from the texture whose page number the glyph
 * names. PrepareGlyphs asks the atlas for the same code points ahead of drawing. When no font file
 * loads, the atlas stays null and text is drawn and measured with raylib's built-in font. Textures
 * need the window's graphics context, so they are created after it opens and released before it
 * closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Ostrel.Engine;

/// <summary>
/// A desktop window through raylib. Text is drawn from a glyph atlas that grows one glyph at a
/// time from the installed faces (CJK first, then Thai and others), with its own pen loop so
/// combining marks stay on the character they belong to.
/// </summary>
public sealed class RaylibBackend : IDrawBackend
{
    /// <summary>
    /// Holds clips already intersected with their parents, so the top entry alone is the region in
    /// force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private readonly TexturePages _pages = new();
    private readonly GlyphAtlas? _atlas;
    private readonly Font _fallback;

    public string Name => "window";
    public bool IsWindowed => true;
    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested => Raylib.WindowShouldClose();

    public RaylibBackend(int width, int height, string title, int targetFps, string? fontPath = null)
    {
        Width = width; Height = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        // Raylib's default exit key is Escape, which would make CloseRequested true; without one,
        // the key is free for the scene.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        _fallback = Raylib.GetFontDefault();
        var faces = FontFaces.LoadChain(fontPath);
        if (faces.Count == 0) EngineLog.Warning("no font found; texts outside ASCII will not show");
        else _atlas = new GlyphAtlas(faces, _pages);
        // Layout code that measures through Gui now gets the same widths DrawText produces.
        Gui.Measure = MeasureText;
    }

    public void PrepareGlyphs(IEnumerable<string> texts)
    {
        if (_atlas is null) return;
        foreach (var t in texts)
            for (int i = 0; i < t.Length; i++) _atlas.Get(CharExtensions.ConvertToUtf32OrSelf(t, ref i));
    }

    public void BeginFrame(Rgba clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
    }

    public void FillRect(RectF rect, Rgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    /// <summary>
    /// Scales atlas pixels to the requested size: with a BaseSize of 48 and size 24, scale is 0.5,
    /// so an advance of 30 moves the pen 15. A newline returns the pen to the starting x.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Rgba color)
    {
        if (_atlas is null) { Raylib.DrawTextEx(_fallback, text, position, size, 0f, C(color)); return; }
        float scale = size / _atlas.BaseSize, x = position.X, y = position.Y;
        var tint = C(color);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrSelf(text, ref i);
            if (cp == '\n') { x = position.X; y += size + GlyphAtlas.LineGap; continue; }
            var g = _atlas.Get(cp);
            // A negative page means there is no picture to draw; the pen still advances below.
            if (g.Page >= 0)
                Raylib.DrawTexturePro(_pages[g.Page], new Rectangle(g.X, g.Y, g.Width, g.Height),
                    new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Width * scale, g.Height * scale), Vector2.Zero, 0f, tint);
            x += g.Advance * scale;
        }
    }

    public Vector2 MeasureText(string text, float size) =>
        _atlas?.Measure(text, size) ?? Raylib.MeasureTextEx(_fallback, text, size, 0f);

    /// <summary>
    /// Intersects with the enclosing clip, so a child cannot draw outside its parent: (80, 20, 50,
    /// 50) inside (0, 0, 100, 100) becomes (80, 20, 20, 50). Rectangles that do not overlap give
    /// zero width or height, not a negative one.
    /// </summary>
    public void PushClip(RectF rect)
    {
        var r = rect;
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = Math.Max(p.X, r.X), y0 = Math.Max(p.Y, r.Y);
            float x1 = Math.Min(p.X + p.Width, r.X + r.Width), y1 = Math.Min(p.Y + p.Height, r.Y + r.Height);
            r = new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        // Raylib keeps a single scissor rectangle, not a stack, so ending one clip must set the
        // enclosing one again.
        if (_clips.Count > 0) { var r = _clips.Peek(); Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height); }
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath is not null)
        {
            // TakeScreenshot drops the folder part of its path; read the back buffer instead.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var full = Path.GetFullPath(screenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    public void Pace(double frameStartSeconds, double nowSeconds) { } // EndDrawing waits for the target rate

    public void Dispose()
    {
        _pages.Dispose();
        Raylib.CloseWindow();
    }

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>Glyph pages as textures; a new glyph updates only its own block of one.</summary>
internal sealed class TexturePages : IGlyphPages, IDisposable
{
    private readonly List<Texture2D> _textures = new();

    public Texture2D this[int page] => _textures[page];

    public void AddPage(int size)
    {
        var img = Raylib.GenImageColor(size, size, Color.Blank);
        // Two bytes per pixel, gray then alpha; Upload's data must have this layout, 2 * width *
        // height bytes.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        var texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures.Add(texture);
    }

    public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha) =>
        Raylib.UpdateTextureRec(_textures[page], new Rectangle(x, y, width, height), grayAlpha);

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}

internal static class CharExtensions
{
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(s[i], s[++i]);
        return s[i];
    }
}
