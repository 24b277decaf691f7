using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// The game's two typefaces, DejaVu Sans and DejaVu Sans Bold from the system fonts, loaded once
/// after the window opens. Glyphs are rasterised at <see cref="BaseSize"/> pixels and drawn scaled
/// with trilinear filtering, so text stays smooth from small labels up to large titles. Where the
/// fonts are missing, raylib's own font stands in. One set belongs to each renderer: its glyph
/// atlases are textures of the window they were loaded in, and end with it.
/// </summary>
sealed class Fonts
{
    /// <summary>Pixel height the glyph atlases are built at.</summary>
    public const int BaseSize = 96;

    static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    ];

    // Latin-1 plus the symbols the interface uses (arrows, stars, ticks, hearts, ellipsis, quotes).
    static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x00D7,
    ];

    Font regular, bold;
    bool regularOwned, boldOwned;

    public bool IsLoaded { get; private set; }

    public Font Regular => IsLoaded ? regular : Raylib.GetFontDefault();
    public Font Bold => IsLoaded ? bold : Raylib.GetFontDefault();

    public Font Get(bool isBold) => isBold ? Bold : Regular;

    /// <summary>Loads both faces; call after the window is open. Loading twice does nothing.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        (regular, regularOwned) = LoadFace(RegularPaths, "DejaVu Sans");
        (bold, boldOwned) = LoadFace(BoldPaths, "DejaVu Sans:bold");
        if (!boldOwned && regularOwned) bold = regular;
        IsLoaded = true;
    }

    public void Unload()
    {
        if (!IsLoaded) return;
        if (boldOwned) Raylib.UnloadFont(bold);
        if (regularOwned) Raylib.UnloadFont(regular);
        regularOwned = boldOwned = false;
        IsLoaded = false;
    }

    /// <summary>Letter spacing that suits DejaVu at <paramref name="size"/> pixels.</summary>
    public static float Spacing(float size) => size * 0.01f;

    // The text of the call being made, in UTF-8 with its terminating zero: raylib's string calls
    // would make a new buffer for every line of every frame.
    byte[] utf8 = new byte[256];

    byte[] Utf8(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[most];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        return utf8;
    }

    /// <summary>Width and height of one line of text at <paramref name="size"/> pixels.</summary>
    public unsafe Vector2 Measure(string text, float size, bool isBold = false)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(Get(isBold), (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (pixels).</summary>
    public unsafe void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(Regular, (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>Draws text rotated by <paramref name="rotation"/> degrees about <paramref name="origin"/>
    /// (an offset from the text's top-left corner), placed at <paramref name="position"/>.</summary>
    public unsafe void Draw(string text, Vector2 position, Vector2 origin, float rotation, float size, Raylib_cs.Color color, bool isBold = false)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextPro(Get(isBold), (sbyte*)p, position, origin, rotation, size, Spacing(size), color);
    }

    static (Font Font, bool Owned) LoadFace(string[] paths, string pattern)
    {
        var path = paths.FirstOrDefault(File.Exists) ?? FindWithFontconfig(pattern);
        if (path == null) return (Raylib.GetFontDefault(), false);
        var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return (Raylib.GetFontDefault(), false);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>Asks fontconfig for the file of a face; null when it is not installed or knows none.</summary>
    static string? FindWithFontconfig(string pattern)
    {
        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (fc == null) return null;
            string file = fc.StandardOutput.ReadToEnd().Trim();
            fc.WaitForExit(2000);
            // fontconfig answers with its best substitute; only a DejaVu face is what we asked for.
            return file.Length > 0 && File.Exists(file) && Path.GetFileName(file).StartsWith("DejaVuSans", StringComparison.Ordinal) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
