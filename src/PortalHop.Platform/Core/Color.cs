/*
 * Holds an immutable RGBA colour with constants, blending, component-wise tinting and conversion
 * from hex text. Hex wraps TryParse and turns its false into an exception; nothing here clamps
 * components, so arithmetic can leave the 0 to 1 range.
 */
using System.Globalization;

namespace PortalHop.Platform.Core;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Blends from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1), landing on each end exactly.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Weighting both ends makes t = 1 give b exactly, which a + (b - a) * t may miss through
        // rounding; t outside 0 to 1 extrapolates.
        float s = 1 - t;
        return new(a.R * s + b.R * t, a.G * s + b.G * t, a.B * s + b.B * t, a.A * s + b.A * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex) =>
        TryParse(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA).");

    public static bool TryParse(string text, out Color color)
    {
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha byte, so both forms unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving R 1, G 128/255, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
