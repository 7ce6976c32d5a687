using System.Numerics;

namespace Ostrel.Engine;

public readonly record struct RectF(float X, float Y, float Width, float Height);

public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Rgba Color { get; set; } = Rgba.White;

    public GuiStyle() { }
    public GuiStyle(GuiStyle other) { FontSize = other.FontSize; Color = other.Color; }
}

public static class GuiSkin
{
    public static GuiStyle Label { get; } = new();
}

/// <summary>
/// Immediate-mode interface for components' OnInterface hook: areas, scroll views and labels,
/// recorded each frame and drawn over the scene.
/// </summary>
public static class Gui
{
    internal enum Op { Clip, Unclip, Label }
    internal readonly record struct Command(Op Op, RectF Rect, string Text, GuiStyle? Style);

    private sealed class Container
    {
        public RectF Rect;
        public float CursorY;
        public float ScrollY;
        public int ScrollId = -1;
    }

    internal static readonly List<Command> Commands = new();
    // Open containers by depth; the objects are reused frame after frame.
    private static readonly List<Container> s_open = new();
    private static int s_depth;
    // Labels outside any area stack down the screen from its top-left corner.
    private static readonly Container s_screen = new();
    private static readonly Dictionary<int, float> s_contentHeight = new();
    private static int s_scrollIds;

    public static float ScreenWidth { get; internal set; } = 960;
    public static float ScreenHeight { get; internal set; } = 540;
    /// <summary>Measures text for layout; the window backend sets a real one.</summary>
    internal static Func<string, float, Vector2> Measure = EstimateText;

    /// <summary>Layout without a font: a fixed advance per character and line.</summary>
    internal static Vector2 EstimateText(string t, float size)
    {
        int lines = 1, longest = 0, cur = 0;
        foreach (var ch in t) { if (ch == '\n') { lines++; cur = 0; } else longest = Math.Max(longest, ++cur); }
        return new Vector2(longest * size * 0.55f, lines * size * 1.2f);
    }

    internal static void BeginFrame()
    {
        Commands.Clear();
        s_depth = 0;
        s_scrollIds = 0;
        s_screen.Rect = new RectF(0, 0, ScreenWidth, ScreenHeight);
        s_screen.CursorY = 0;
    }

    /// <summary>Forgets the scroll views' remembered content heights (a new engine starts clean).</summary>
    internal static void Reset()
    {
        BeginFrame();
        s_contentHeight.Clear();
    }

    /// <summary>Closes what a hook left open, so clipping never leaks into the next frame.</summary>
    internal static void EndFrame()
    {
        while (s_depth > 0) Pop();
    }

    private static Container Top => s_depth > 0 ? s_open[s_depth - 1] : s_screen;

    private static void Push(RectF rect, float cursorY, float scrollY, int scrollId)
    {
        if (s_depth == s_open.Count) s_open.Add(new Container());
        var c = s_open[s_depth++];
        c.Rect = rect; c.CursorY = cursorY; c.ScrollY = scrollY; c.ScrollId = scrollId;
    }

    public static void BeginArea(RectF rect)
    {
        var parent = Top.Rect;
        var abs = new RectF(parent.X + rect.X, parent.Y + rect.Y, rect.Width, rect.Height);
        Push(abs, abs.Y, 0, -1);
        Commands.Add(new Command(Op.Clip, abs, "", null));
    }

    public static void EndArea() => Pop();

    /// <summary>Opens a scroll view filling the current area; returns the scroll position clamped to its content.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool hideBars = true)
    {
        var outer = Top;
        int id = s_scrollIds++;
        var view = new RectF(outer.Rect.X, outer.CursorY, outer.Rect.Width, Math.Max(0, outer.Rect.Height - (outer.CursorY - outer.Rect.Y)));
        float content = s_contentHeight.GetValueOrDefault(id);
        float max = Math.Max(0, content - view.Height);
        float y = float.IsNaN(scrollPosition.Y) ? 0 : Math.Clamp(scrollPosition.Y, 0, max);
        Push(view, view.Y - y, y, id);
        Commands.Add(new Command(Op.Clip, view, "", null));
        return new Vector2(0, y);
    }

    public static void EndScrollView() => Pop();

    public static void Label(string text, GuiStyle? style = null)
    {
        style ??= GuiSkin.Label;
        var c = Top;
        var size = Measure(text, style.FontSize);
        Commands.Add(new Command(Op.Label, new RectF(c.Rect.X, c.CursorY, c.Rect.Width, size.Y), text, style));
        c.CursorY += size.Y;
    }

    private static void Pop()
    {
        if (s_depth == 0) return;
        var c = s_open[--s_depth];
        if (c.ScrollId >= 0) s_contentHeight[c.ScrollId] = c.CursorY + c.ScrollY - c.Rect.Y;
        Top.CursorY = Math.Max(Top.CursorY, c.Rect.Y + c.Rect.Height);
        Commands.Add(new Command(Op.Unclip, c.Rect, "", null));
    }
}
