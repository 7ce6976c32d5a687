/*
 * Opens a raylib window and implements the frame loop's drawing calls on it. The constructor
 * points Gui.Measure at this backend, so text is measured with the same _font that draws it. In
 * each frame PrepareGlyphs comes first and may replace _font, then BeginFrame, the draw and clip
 * calls, and EndFrame, which presents the picture. Dispose unloads the font while the window's
 * graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;

namespace Ostrel.Engine;

/// <summary>
/// A desktop window through raylib. Text uses a CJK-capable font loaded with just the code
/// points the frames have shown so far; it is rebuilt when new ones appear.
/// </summary>
public sealed class RaylibBackend : IDrawBackend
{
    private const int AtlasSize = 48;
    private readonly (byte[] Data, string Type)? _fontFile;
    /// <summary>
    /// Only grows, so a rebuilt font still covers earlier texts.
    /// </summary>
    private readonly HashSet<int> _codepoints = new();
    private readonly Stack<RectF> _clips = new();
    private Font _font;
    /// <summary>
    /// False while _font is raylib's built-in font, which must not be unloaded here.
    /// </summary>
    private bool _ownFont;
    /// <summary>
    /// Starts true so the first PrepareGlyphs call loads the font file even when the texts hold
    /// only ASCII.
    /// </summary>
    private bool _glyphsDirty = true;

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
        // Escape is raylib's default exit key; without this it would end the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        _fontFile = FontFaces.LoadCjk(fontPath);
        if (_fontFile is null) EngineLog.Warning("no CJK font found; texts outside ASCII will not show");
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _font = Raylib.GetFontDefault();
        Gui.Measure = MeasureText;
    }

    public void PrepareGlyphs(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            for (int i = 0; i < t.Length; i++)
            {
                int cp = CharExtensions.ConvertToUtf32OrSelf(t, ref i);
                if (cp >= 32 && _codepoints.Add(cp)) _glyphsDirty = true;
            }
        if (!_glyphsDirty || _fontFile is not { } file) return;
        // Cleared before loading, so a rejected load is not repeated every frame, only once a new
        // code point turns up.
        _glyphsDirty = false;
        var cps = _codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(file.Type, file.Data, AtlasSize, cps, cps.Length);
        // With the 95 ASCII code points alone the limit is 47, so a font with 46 glyphs is
        // rejected.
        if (font.GlyphCount < cps.Length / 2) { EngineLog.Warning("font load gave too few glyphs; keeping the previous font"); return; }
        if (_ownFont) Raylib.UnloadFont(_font);
        _font = font; _ownFont = true;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void BeginFrame(Rgba clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
    }

    public void FillRect(RectF rect, Rgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    public void DrawText(string text, Vector2 position, float size, Rgba color) =>
        Raylib.DrawTextEx(_font, text, position, size, 0f, C(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, 0f);

    public void PushClip(RectF rect)
    {
        var r = rect;
        if (_clips.Count > 0)
        {
            // A new scissor replaces the old one in raylib, so the stack stores rectangles already
            // cut to their parent: (80, 0, 50, 20) inside (0, 0, 100, 100) becomes (80, 0, 20,
            // 20). Without overlap the size clamps to zero.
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
        // This turns clipping off entirely, so the outer rectangle has to be set again.
        Raylib.EndScissorMode();
        if (_clips.Count > 0) { var r = _clips.Peek(); Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height); }
    }

    public void EndFrame(string? screenshotPath)
    {
        // Must happen before EndDrawing swaps the buffers; flushing the batch first puts draws
        // still queued into the image.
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
        if (_ownFont) Raylib.UnloadFont(_font);
        Raylib.CloseWindow();
    }

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);
}

internal static class CharExtensions
{
    /// <summary>
    /// A surrogate pair moves i onto its second half, so the caller's loop steps past both; an
    /// unpaired surrogate is returned as its own value.
    /// </summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(s[i], s[++i]);
        return s[i];
    }
}
