using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;
using Raylib_cs;
using Color = PortalHop.Platform.Core.Color;
using Image = PortalHop.Platform.Ui.Image;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering.Ui;

/// <summary>
/// Draws the interface over the world: every live canvas by sorting order, each object of a canvas
/// in hierarchy order. The 1920×1080 reference screen is fitted into the window as
/// <see cref="ScreenFit"/> says, the same fit the window uses for pointer positions. Objects
/// draw turned and scaled with their transforms; masks clip what lies under them; the open list
/// of a dropdown draws over the rest of its canvas. One belongs to each renderer, so what it keeps
/// between frames (its lists, the clip in force, text already broken into lines) lives and ends
/// with the window.
/// </summary>
sealed class UiRenderer(Draw2D draw, Fonts fonts)
{
    readonly RaylibCanvas canvas = new(draw);
    readonly List<UiItem> items = [];
    ScreenRect? clip;
    ScreenFit fit;

    static RColor Rgba(Color c, float alpha = 1) => Draw2D.ToRaylib(c, alpha);

    public void Draw(Engine engine)
    {
        if (engine.GetSystem<UiSystem>() is not { } ui) return;
        fit = new ScreenFit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var toWindow = Matrix3x2.CreateScale(fit.Scale) * Matrix3x2.CreateTranslation(fit.Offset);
        var saved = draw.Transform;
        Rlgl.DisableBackfaceCulling();
        try
        {
            var canvases = ui.Canvases;
            for (int c = 0; c < canvases.Count; c++)
            {
                var canvas = canvases[c];
                if (!canvas.IsActiveAndEnabled) continue;
                UiSystem.Items(canvas, items);
                foreach (var item in items)
                {
                    if (item.Alpha <= 0.002f) continue;
                    SetClip(item.Clip);
                    DrawItem(item, item.Rect.LocalToScreen * toWindow, engine);
                }
                SetClip(null);
                if (ui.OpenDropdown is { IsExpanded: true } open && open.Entity.GetInParent<Canvas>() == canvas)
                    DrawOptions(open, engine.Input.MousePosition, toWindow);
            }
        }
        finally
        {
            SetClip(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            draw.Transform = saved;
        }
    }

    void SetClip(ScreenRect? wanted)
    {
        if (wanted == clip) return;
        if (clip != null) Raylib.EndScissorMode();
        clip = wanted;
        if (wanted is not { } r) return;
        var min = fit.ToWindow(new Vector2(r.X, r.Y));
        var max = fit.ToWindow(new Vector2(r.Right, r.Bottom));
        Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
    }

    void DrawItem(UiItem item, Matrix3x2 m, Engine engine)
    {
        var rect = item.Rect;
        Vector2 min = rect.LocalMin, max = rect.LocalMax;
        if (max.X - min.X <= 0 || max.Y - min.Y <= 0) return;
        foreach (var part in item.Entity.Behaviours)
        {
            if (!part.IsActiveAndEnabled) continue;
            draw.Transform = m;
            switch (part)
            {
                case Image image: DrawImage(image, min, max, item.Alpha); break;
                case UiText text: DrawText(text.Text, text.FontSize, text.Bold, text.Alignment, text.Wrap, text.Color, min, max, m, item.Alpha); break;
                case Slider slider: DrawSlider(slider, min, max, item.Alpha); break;
                case Dropdown dropdown: DrawDropdown(dropdown, min, max, m, item.Alpha); break;
                case InputField field: DrawInputField(field, min, max, m, item.Alpha, engine.Time.RealTime); break;
            }
        }
    }

    // ---------------------------------------------------------------- images

    void DrawImage(Image image, Vector2 min, Vector2 max, float alpha)
    {
        var tint = image.Color;
        var button = image.Entity.Get<Button>();
        bool pressed = false;
        if (button != null && button.IsActiveAndEnabled && button.TargetImage == image)
        {
            tint *= button.StateTint;
            pressed = button.State == ButtonState.Pressed;
        }
        var paint = Platform.Rendering.Rgba.From(tint, alpha);
        if (paint.A == 0) return;

        if (image.PreserveAspect)
        {
            var centre = (min + max) / 2;
            var half = new Vector2(MathF.Min(max.X - min.X, max.Y - min.Y) / 2);
            (min, max) = (centre - half, centre + half);
        }
        float radius = image.CornerRadius;
        if (image.Shadow) Shadow(min, max, radius, pressed ? 3 : 9, 0.42f * tint.A * alpha);

        if (ShapeRegistry.TryGet(image.Sprite, out var shape))
        {
            // A registered sprite draws centred on the image; parts with a colour of their own fade with it but take no tint.
            draw.Transform = Matrix3x2.CreateTranslation((min + max) / 2) * draw.Transform;
            shape(canvas, new ShapeArgs((max - min) / 2, paint, Platform.Rendering.Rgba.From(Color.White, alpha), default, (float)Raylib.GetTime(), radius));
            return;
        }
        Span<Vector2> p = stackalloc Vector2[64];
        draw.Fill(p[..Outline.RoundedRect(p, min, max, radius, 7)], RaylibCanvas.ToRaylib(paint));
    }

    /// <summary>
    /// A soft drop shadow <paramref name="drop"/> reference pixels below the shape: solid from a
    /// little within the shape's edge, fading out over <see cref="ShadowBand"/> pixels past it.
    /// </summary>
    void Shadow(Vector2 min, Vector2 max, float radius, float drop, float alpha)
    {
        var offset = new Vector2(0, -drop);
        var colour = new RColor(2, 6, 26, (int)(255 * ShadowCore(alpha)));
        draw.SoftBox(min + offset, max + offset, radius, ShadowBand * -0.25f, ShadowBand * 0.75f, colour);
    }

    const float ShadowBand = 14;

    /// <summary>
    /// How opaque a shadow of <paramref name="strength"/> is at its core: it darkens what it covers
    /// as five thin coats of a third of its strength each would in the game's look, where a coat
    /// of a lets 1 − a of what is under it through, darkened by 1 − a + a² again.
    /// </summary>
    static float ShadowCore(float strength)
    {
        static float Through(float a) => (1 - a) * (1 - a + a * a);
        float coat = Math.Clamp(strength * 0.32f, 0, 1);
        float target = MathF.Pow(Through(coat), 5);
        // Through falls steadily from 1 to 0 over [0, 1]: halve the interval to the alpha that lets the target through.
        float lo = 0, hi = 1;
        for (int i = 0; i < 12; i++)
        {
            float a = (lo + hi) / 2;
            if (Through(a) > target) lo = a; else hi = a;
        }
        return (lo + hi) / 2;
    }

    // ---------------------------------------------------------------- text

    void DrawText(string text, float size, bool bold, UiTextAlignment align, bool wrap, Color colour, Vector2 min, Vector2 max, Matrix3x2 m, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = Rgba(colour, alpha);
        if (c.A == 0) return;
        var lines = Lines(text, size, bold, wrap ? max.X - min.X : float.PositiveInfinity);
        float lineHeight = size * 1.18f;
        float total = lineHeight * (lines.Count - 1) + size;
        float top = align switch
        {
            UiTextAlignment.TopLeft or UiTextAlignment.Top or UiTextAlignment.TopRight => max.Y,
            UiTextAlignment.BottomLeft or UiTextAlignment.Bottom or UiTextAlignment.BottomRight => min.Y + total,
            _ => (min.Y + max.Y) / 2 + total / 2,
        };
        bool light = colour.R * 0.3f + colour.G * 0.59f + colour.B * 0.11f > 0.6f;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = fonts.Measure(lines[i], size, bold).X;
            float x = align switch
            {
                UiTextAlignment.TopLeft or UiTextAlignment.Left or UiTextAlignment.BottomLeft => min.X,
                UiTextAlignment.TopRight or UiTextAlignment.Right or UiTextAlignment.BottomRight => max.X - width,
                _ => (min.X + max.X) / 2 - width / 2,
            };
            var at = new Vector2(x, top - i * lineHeight);
            // Light text gets a faint shadow so that it reads on light and busy grounds alike.
            if (light) Line(lines[i], at + new Vector2(0, -size * 0.06f), size, bold, Draw2D.Fade(new RColor(2, 6, 26, 255), 0.35f * c.A / 255f), m);
            Line(lines[i], at, size, bold, c, m);
        }
    }

    /// <summary>One line with its top-left corner at <paramref name="topLeft"/> (element units), turned and scaled with the element.</summary>
    void Line(string line, Vector2 topLeft, float size, bool bold, RColor c, Matrix3x2 m)
    {
        var at = Vector2.Transform(topLeft, m);
        float rotation = MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        float scale = new Vector2(m.M21, m.M22).Length();
        fonts.Draw(line, at, Vector2.Zero, rotation, size * scale, c, bold);
    }

    /// <summary>The text broken into lines at its newlines and, with a finite width, between words;
    /// the same text at the same size and width breaks the same way, so the answer is kept.</summary>
    List<string> Lines(string text, float size, bool bold, float width)
    {
        var key = (text, size, bold, width);
        if (broken.TryGetValue(key, out var kept)) return kept;
        // Texts that keep changing (a countdown, a score) must not pile up here.
        if (broken.Count >= 512) broken.Clear();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || fonts.Measure(paragraph, size, bold).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && fonts.Measure(candidate, size, bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        broken[key] = lines;
        return lines;
    }

    readonly Dictionary<(string Text, float Size, bool Bold, float Width), List<string>> broken = [];

    // ---------------------------------------------------------------- controls

    void DrawSlider(Slider slider, Vector2 min, Vector2 max, float alpha)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        float height = max.Y - min.Y;
        float track = MathF.Max(height * 0.45f, MathF.Min(height, 12));
        float cy = (min.Y + max.Y) / 2;
        var lo = new Vector2(min.X, cy - track / 2);
        var hi = new Vector2(max.X, cy + track / 2);
        draw.Fill(p[..Outline.RoundedRect(p, lo, hi, track / 2, 6)], Rgba(slider.BackgroundColor, alpha));

        float end = min.X + (max.X - min.X) * Math.Clamp(slider.NormalizedValue, 0, 1);
        if (end - lo.X > 0.5f)
        {
            var fill = Rgba(slider.FillColor, alpha);
            int n = Outline.RoundedRect(p, lo, new Vector2(end, hi.Y), MathF.Min(track / 2, (end - lo.X) / 2), 6);
            draw.FillVertical(p[..n], Draw2D.Lighter(fill, 0.2f), Draw2D.Darker(fill, 0.1f));
        }
        if (slider.ShowHandle && slider.Interactable)
        {
            float r = height / 2;
            var centre = new Vector2(end, cy);
            Shadow(centre - new Vector2(r), centre + new Vector2(r), r, 3, 0.4f * alpha);
            draw.Fill(p[..Outline.Ellipse(p, centre, new Vector2(r), 40)], Rgba(slider.HandleColor, alpha));
        }
    }

    void DrawDropdown(Dropdown dropdown, Vector2 min, Vector2 max, Matrix3x2 m, float alpha)
    {
        if (!dropdown.IsPressable) alpha *= 0.6f;
        Span<Vector2> p = stackalloc Vector2[64];
        float radius = MathF.Min(16, (max.Y - min.Y) / 2);
        Shadow(min, max, radius, 5, 0.35f * alpha);
        draw.Fill(p[..Outline.RoundedRect(p, min, max, radius, 6)], Rgba(dropdown.BoxColor, alpha));

        float pad = MathF.Min(24, (max.X - min.X) * 0.08f);
        float h = max.Y - min.Y;
        var textMax = new Vector2(max.X - h, max.Y);
        DrawText(dropdown.SelectedText ?? "", dropdown.FontSize, false, UiTextAlignment.Left, false, dropdown.TextColor, min + new Vector2(pad, 0), textMax, m, alpha);

        // A chevron on the right, pointing the way the list opens.
        var c = Rgba(dropdown.TextColor, alpha);
        var chevron = new Vector2(max.X - h / 2, (min.Y + max.Y) / 2);
        float s = h * 0.16f;
        draw.Fill(dropdown.IsExpanded
            ? [chevron + new Vector2(-s, -s * 0.6f), chevron + new Vector2(s, -s * 0.6f), chevron + new Vector2(0, s * 0.7f)]
            : [chevron + new Vector2(-s, s * 0.6f), chevron + new Vector2(0, -s * 0.7f), chevron + new Vector2(s, s * 0.6f)], c);
    }

    /// <summary>The open list of a dropdown, under (or over) its box, in reference-screen pixels.</summary>
    void DrawOptions(Dropdown dropdown, Vector2 mouse, Matrix3x2 toWindow)
    {
        int count = dropdown.Options.Count;
        if (count == 0) return;
        var first = dropdown.OptionRect(0);
        var last = dropdown.OptionRect(count - 1);
        // Reference screen pixels are y down; the list is drawn in a y-up frame so text stands upright.
        var flip = Matrix3x2.CreateScale(1, -1) * toWindow;
        draw.Transform = flip;
        var min = new Vector2(first.X, -MathF.Max(first.Bottom, last.Bottom));
        var max = new Vector2(first.Right, -MathF.Min(first.Y, last.Y));
        Span<Vector2> p = stackalloc Vector2[64];
        Shadow(min, max, 14, 8, 0.5f);
        draw.Fill(p[..Outline.RoundedRect(p, min, max, 14, 6)], Rgba(dropdown.ListColor));
        for (int i = 0; i < count; i++)
        {
            var row = dropdown.OptionRect(i);
            var rmin = new Vector2(row.X + 6, -row.Bottom + 3);
            var rmax = new Vector2(row.Right - 6, -row.Y - 3);
            bool hover = row.Contains(mouse);
            if (hover || i == dropdown.Value)
            {
                draw.Transform = flip;
                draw.Fill(p[..Outline.RoundedRect(p, rmin, rmax, 10, 5)], Rgba(dropdown.HighlightColor, hover ? 1 : 0.45f));
            }
            float pad = MathF.Min(24, row.Width * 0.08f);
            DrawText(dropdown.Options[i], dropdown.FontSize, i == dropdown.Value, UiTextAlignment.Left, false, dropdown.TextColor, rmin + new Vector2(pad, 0), rmax, flip, 1);
        }
    }

    void DrawInputField(InputField field, Vector2 min, Vector2 max, Matrix3x2 m, float alpha, double realTime)
    {
        if (!field.IsPressable) alpha *= 0.6f;
        Span<Vector2> p = stackalloc Vector2[64];
        float radius = MathF.Min(16, (max.Y - min.Y) / 2);
        if (field.IsFocused)
        {
            var ring = new Vector2(4);
            draw.Fill(p[..Outline.RoundedRect(p, min - ring, max + ring, radius + 4, 6)], Rgba(field.FocusColor, alpha));
        }
        else Shadow(min, max, radius, 4, 0.3f * alpha);
        draw.Fill(p[..Outline.RoundedRect(p, min, max, radius, 6)], Rgba(field.BoxColor, alpha));

        float pad = MathF.Min(20, (max.X - min.X) * 0.06f);
        float room = max.X - min.X - 2 * pad;
        float size = field.FontSize;
        var text = field.Text;
        int caret = field.CaretPosition;
        if (text.Length == 0 && !field.IsFocused)
        {
            DrawText(field.Placeholder, size, false, UiTextAlignment.Left, false, field.PlaceholderColor, min + new Vector2(pad, 0), max, m, alpha);
            return;
        }
        // Long text shows its end, where the caret usually is.
        int start = 0;
        while (start < caret && fonts.Measure(text[start..], size).X > room) start++;
        var shown = text[start..];
        while (shown.Length > 0 && fonts.Measure(shown, size).X > room) shown = shown[..^1];
        DrawText(shown, size, false, UiTextAlignment.Left, false, field.TextColor, min + new Vector2(pad, 0), max, m, alpha);

        if (field.IsFocused && (int)(realTime * 2) % 2 == 0)
        {
            float x = min.X + pad + fonts.Measure(text[start..Math.Max(start, caret)], size).X + 2;
            float cy = (min.Y + max.Y) / 2;
            draw.Transform = m;
            draw.Fill(p[..Outline.Rect(p, new Vector2(x, cy - size * 0.5f), new Vector2(x + 3, cy + size * 0.5f))], Rgba(field.TextColor, alpha));
        }
    }
}
