namespace Ostrel.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn in its object's rectangle.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
}
