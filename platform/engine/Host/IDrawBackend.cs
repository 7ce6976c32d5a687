using System.Numerics;

namespace Ostrel.Engine;

/// <summary>What the frame loop draws through: a desktop window, or nothing at all when headless.</summary>
public interface IDrawBackend : IDisposable
{
    string Name { get; }
    bool IsWindowed { get; }
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    /// <summary>Called before a frame is drawn with every text it will show, so glyphs can be prepared.</summary>
    void PrepareGlyphs(IEnumerable<string> texts);
    void BeginFrame(Rgba clear);
    void FillRect(RectF rect, Rgba color);
    void DrawText(string text, Vector2 position, float size, Rgba color);
    Vector2 MeasureText(string text, float size);
    void PushClip(RectF rect);
    void PopClip();
    /// <summary>Ends the frame; with a path, first saves the frame as PNG there.</summary>
    void EndFrame(string? screenshotPath);
    /// <summary>Waits out the rest of the frame so the loop runs at the target rate.</summary>
    void Pace(double frameStartSeconds, double nowSeconds);
}

/// <summary>No window: frames run with the same scene code and nothing is drawn.</summary>
public sealed class HeadlessBackend(int width = 960, int height = 540, int targetFps = 60) : IDrawBackend
{
    public string Name => "headless";
    public bool IsWindowed => false;
    public int Width => width;
    public int Height => height;
    public bool CloseRequested => false;
    public int FramesDrawn { get; private set; }
    public void PrepareGlyphs(IEnumerable<string> texts) { }
    public void BeginFrame(Rgba clear) { }
    public void FillRect(RectF rect, Rgba color) { }
    public void DrawText(string text, Vector2 position, float size, Rgba color) { }
    public Vector2 MeasureText(string text, float size) => Gui.Measure(text, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame(string? screenshotPath) => FramesDrawn++;

    public void Pace(double frameStartSeconds, double nowSeconds)
    {
        if (targetFps <= 0) return;
        double wait = 1.0 / targetFps - (nowSeconds - frameStartSeconds);
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose() { }
}
