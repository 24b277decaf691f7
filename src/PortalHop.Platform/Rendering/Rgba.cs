using System.Runtime.InteropServices;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// A colour as the screen takes it: four bytes, red, green, blue and alpha. Drawings mix and fade
/// these directly, so the shades they derive land on the same bytes whatever draws them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Rgba(byte r, byte g, byte b, byte a) : IEquatable<Rgba>
{
    public readonly byte R = r, G = g, B = b, A = a;

    /// <summary>From whole numbers 0..255 (values outside wrap, as a byte does).</summary>
    public Rgba(int r, int g, int b, int a) : this((byte)r, (byte)g, (byte)b, (byte)a) { }

    /// <summary>A colour of 0..1 components, its alpha times <paramref name="alpha"/>, rounded to the nearest byte.</summary>
    public static Rgba From(Color c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0, 1) * 255 + 0.5f));

    /// <summary>From <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1), alpha included.</summary>
    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>The colour with its alpha times <paramref name="alpha"/>.</summary>
    public static Rgba Fade(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>Towards white by <paramref name="t"/>, keeping the alpha.</summary>
    public static Rgba Lighter(Rgba c, float t) => Mix(c, new Rgba(255, 255, 255, (int)c.A), t);

    /// <summary>Towards black by <paramref name="t"/>, keeping the alpha.</summary>
    public static Rgba Darker(Rgba c, float t) => Mix(c, new Rgba(0, 0, 0, (int)c.A), t);

    public bool Equals(Rgba other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Rgba other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
