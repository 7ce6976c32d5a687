namespace Ostrel.Engine;

/// <summary>A filled rectangle over its object's rectangle; <see cref="FillAmount"/> cuts it from the left.</summary>
public sealed class UiImage : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>0..1 share of the width that is drawn.</summary>
    public float FillAmount { get; set; } = 1f;
}
