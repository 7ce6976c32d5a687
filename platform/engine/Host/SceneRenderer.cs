/*
 * Renders one frame in two passes over the scene tree. The first gathers the visible texts into
 * s_texts, because the backend may rebuild its font and has to do so before drawing starts. The
 * second paints each object before its children, so children cover their parents, and the Gui
 * commands are then replayed in order on top.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Draws the live interface components in hierarchy order, then the immediate-mode commands.</summary>
internal static class SceneRenderer
{
    private static readonly List<string> s_texts = new();

    public static Rgba Background { get; set; } = new(18, 22, 30);

    public static void Draw(IDrawBackend backend, string? screenshot)
    {
        s_texts.Clear();
        foreach (var r in World.Roots) CollectTexts(r);
        foreach (var c in Gui.Commands) if (c.Op == Gui.Op.Label) s_texts.Add(c.Text);
        backend.PrepareGlyphs(s_texts);

        backend.BeginFrame(Background);
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(backend, roots[i]);
        foreach (var c in Gui.Commands)
        {
            switch (c.Op)
            {
                case Gui.Op.Clip: backend.PushClip(c.Rect); break;
                case Gui.Op.Unclip: backend.PopClip(); break;
                case Gui.Op.Label:
                    // Lines advance by 1.2 times the font size: at size 20 they start at 0, 24 and
                    // 48. Empty or off-screen lines are not drawn but still take their height.
                    float lh = c.Style!.FontSize * 1.2f, y = c.Rect.Y;
                    // Lines are cut by range: a one-line label is drawn from its own string, with no copy.
                    foreach (var range in c.Text.AsSpan().Split('\n'))
                    {
                        var line = c.Text[range];
                        if (y + lh >= 0 && y <= backend.Height && line.Length > 0)
                            backend.DrawText(line, new Vector2(c.Rect.X, y), c.Style.FontSize, c.Style.Color);
                        y += lh;
                    }
                    break;
            }
        }
        backend.EndFrame(screenshot);
    }

    private static void CollectTexts(SceneObject o)
    {
        // Uses the same visibility tests as DrawObject; a text drawn but not gathered here could
        // lack its glyphs.
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) if (c is UiText { IsActiveAndEnabled: true } t) s_texts.Add(t.Text);
        foreach (var child in o.Children) CollectTexts(child);
    }

    private static void DrawObject(IDrawBackend b, SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        float alpha = o.WorldAlpha, scale = o.WorldScale;
        var pos = o.WorldPosition;
        // Size 100 at scale 0.5 becomes 50, and the left edge moves in by 25. WorldPosition
        // ignores scale, so children shrink in place and do not move towards the parent.
        var size = o.Size * scale;
        // Scale about the object's centre, so an intro can grow in place.
        var topLeft = pos + (o.Size - size) / 2;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiImage img)
            {
                // The bar fills from the left: width 200 at 0.25 draws 50.
                float fill = Math.Clamp(img.FillAmount, 0f, 1f);
                if (fill > 0) b.FillRect(new RectF(topLeft.X, topLeft.Y, size.X * fill, size.Y), img.Color.WithAlpha(alpha));
            }
            else if (c is UiText text && text.Text.Length > 0)
            {
                float fs = text.FontSize * scale;
                var m = b.MeasureText(text.Text, fs);
                // Measured at the scaled font size. Text wider than its box overflows both sides
                // when centred and the left side when right-aligned.
                float x = text.Align switch
                {
                    TextAlign.Center => topLeft.X + (size.X - m.X) / 2,
                    TextAlign.Right => topLeft.X + size.X - m.X,
                    _ => topLeft.X,
                };
                // Text taller than its box starts at the top edge instead of rising above it.
                float y = topLeft.Y + Math.Max(0, (size.Y - m.Y) / 2);
                b.DrawText(text.Text, new Vector2(x, y), fs, text.Color.WithAlpha(alpha));
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(b, children[i]);
    }
}
