/*
 * Holds a colour as four bytes and converts it to and from hex text, alpha last.
 */
using System.Globalization;

namespace Ostrel.Engine;

/// <summary>An 8-bit RGBA colour; scene files write it as "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Parse(string text)
    {
        var s = text.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"not a colour: '{text}'");
        // Six digits carry no alpha, so they move up one byte and gain FF: "#102030" becomes
        // 0x102030FF, fully opaque.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// The cast drops the fraction: 255 * 0.5 = 127.5 gives 127.
    /// </summary>
    public Rgba WithAlpha(float factor) => this with { A = (byte)Math.Clamp(A * factor, 0, 255) };

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
