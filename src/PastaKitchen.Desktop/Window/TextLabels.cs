using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PastaKitchen.Desktop.Window;

/// <summary>How a piece of text is set: the size it is drawn at, its lines and their widths, in pixels.</summary>
internal sealed record TextLayout(float Size, string[] Lines, float[] Widths)
{
    public const float LineHeight = 1.15f;
}

/// <summary>
/// Sets text into lines and keeps each label drawn once, outline and all, in a small texture of its own: an
/// outlined line drawn glyph by glyph costs nine passes over its pixels every frame, a baked one a single quad.
/// Labels are baked before the frame is drawn (a render texture cannot be opened inside another).
/// </summary>
internal sealed class TextLabels(TextFont font) : IDisposable
{
    // Text that wraps past the bottom of its box is set smaller, down to this share of its size, until it fits.
    private const float SmallestFit = 0.6f;
    private const int MaxLayouts = 256;
    private const int MaxLabels = 64;
    // Each bake makes a render target; a new scene's labels are spread over a few frames (drawn glyph by glyph
    // meanwhile) rather than all baked in its first.
    private const int MaxBakesPerFrame = 2;
    private const int EvictAfterFrames = 120;
    /// <summary>How long words set ahead of their first showing are kept waiting for it (an ad can take a while to load).</summary>
    public const int KeptAheadFrames = 60 * 60;
    private static readonly PastaKitchen.Platform.Color DarkEdge = PastaKitchen.Platform.Color.Hex("#3A240F");
    private static readonly PastaKitchen.Platform.Color LightEdge = PastaKitchen.Platform.Color.Hex("#FFF4DC");

    private readonly record struct LayoutKey(string Text, float Size, float Width, float Height);
    private readonly record struct LabelKey(TextLayout Layout, float BoxWidth, PastaKitchen.Platform.TextAlign Align, RColor Colour);

    /// <summary>A baked label: its texture and where its top-left corner sits from the text's centre.</summary>
    internal sealed class Label
    {
        public RenderTexture2D Target;
        public Vector2 Offset;
        public long LastUsed;
    }

    private readonly Dictionary<LayoutKey, TextLayout> layouts = new();
    private readonly Dictionary<LabelKey, Label> labels = new();
    private readonly StringBuilder wrapped = new();
    private readonly List<string> lines = new();
    private int bakedThisFrame;
    private long frame;

    public int Count => labels.Count;

    /// <summary>The lines of <paramref name="text"/> at <paramref name="size"/> pixels in a box of that many pixels.</summary>
    public TextLayout Layout(string text, float size, float boxWidth, float boxHeight)
    {
        var key = new LayoutKey(text, size, boxWidth, boxHeight);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        float fitted = size;
        while (true)
        {
            var face = font.For(fitted);
            Wrap(face, text, fitted, font.Spacing(face, fitted), boxWidth);
            bool fits = boxHeight <= 0f || lines.Count <= 1 || lines.Count * fitted * TextLayout.LineHeight <= boxHeight;
            if (fits || fitted * 0.95f < size * SmallestFit) break;
            fitted *= 0.95f;
        }
        var finalFace = font.For(fitted);
        float spacing = font.Spacing(finalFace, fitted);
        var laid = lines.ToArray();
        var widths = laid.Select(l => Raylib.MeasureTextEx(finalFace, l, fitted, spacing).X).ToArray();
        if (layouts.Count >= MaxLayouts) layouts.Clear();
        return layouts[key] = new TextLayout(fitted, laid, widths);
    }

    /// <summary>Left edge of line <paramref name="i"/> from the text's centre.</summary>
    public static float LineLeft(TextLayout layout, int i, float boxWidth, PastaKitchen.Platform.TextAlign align) => align switch
    {
        PastaKitchen.Platform.TextAlign.Left => -boxWidth / 2f,
        PastaKitchen.Platform.TextAlign.Right => boxWidth / 2f - layout.Widths[i],
        _ => -layout.Widths[i] / 2f,
    };

    /// <summary>Outline thickness and colour for lettering of this colour (premultiplied, opaque text).</summary>
    public static (float Thickness, RColor Edge) Edge(PastaKitchen.Platform.Color colour, float size, float alpha)
    {
        // Light lettering gets a soft dark outline, dark lettering a faint light glow: either reads on any art.
        bool light = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B > 0.5f;
        var edge = light ? DarkEdge : LightEdge;
        return (Math.Max(1f, size * 0.055f), Renderer.Premultiplied(edge.WithAlpha(alpha * (light ? 0.75f : 0.45f))));
    }

    /// <summary>Draws the lines, outline first, at <paramref name="centre"/>, turned by <paramref name="rotation"/> degrees clockwise.</summary>
    public void DrawLines(TextLayout layout, Vector2 centre, float boxWidth, PastaKitchen.Platform.TextAlign align,
        float rotation, RColor tint, RColor edge, float thickness)
    {
        var face = font.For(layout.Size);
        float spacing = font.Spacing(face, layout.Size);
        float lineHeight = layout.Size * TextLayout.LineHeight;
        float top = -layout.Lines.Length * lineHeight / 2f;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            // DrawTextPro turns about its position; origin is where that position sits in the line.
            var origin = new Vector2(-LineLeft(layout, i, boxWidth, align), -(top + i * lineHeight));
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * thickness;
                Raylib.DrawTextPro(face, layout.Lines[i], centre, origin - offset, rotation, layout.Size, spacing, edge);
            }
            Raylib.DrawTextPro(face, layout.Lines[i], centre, origin, rotation, layout.Size, spacing, tint);
        }
    }

    /// <summary>
    /// The baked label for this text, made now if there is none and this frame has not baked its share yet.
    /// Only outside any other render texture.
    /// </summary>
    public Label? Bake(TextLayout layout, float boxWidth, PastaKitchen.Platform.TextAlign align, PastaKitchen.Platform.Color colour, int ahead = 0)
    {
        var opaque = colour.WithAlpha(1f);
        var key = new LabelKey(layout, boxWidth, align, Renderer.Premultiplied(opaque));
        if (labels.TryGetValue(key, out var label)) { label.LastUsed = Math.Max(label.LastUsed, frame + ahead); return label; }
        if (bakedThisFrame >= MaxBakesPerFrame) return null;
        bakedThisFrame++;
        if (labels.Count >= MaxLabels) EvictOldest();

        var (thickness, edge) = Edge(opaque, layout.Size, 1f);
        float lineHeight = layout.Size * TextLayout.LineHeight;
        float top = -layout.Lines.Length * lineHeight / 2f;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float left = LineLeft(layout, i, boxWidth, align);
            minX = Math.Min(minX, left);
            maxX = Math.Max(maxX, left + layout.Widths[i]);
        }
        float pad = MathF.Ceiling(thickness) + 2f;
        var offset = new Vector2(MathF.Floor(minX - pad), MathF.Floor(top - pad));
        int width = Math.Clamp((int)MathF.Ceiling(maxX + pad - offset.X), 1, 4096);
        int height = Math.Clamp((int)MathF.Ceiling(-top + pad - offset.Y), 1, 4096);

        // Words that change as they are shown (the loading screen's percentage) are baked again into the texture
        // they had in the last frame, rather than into a new one each time.
        var target = Changed(key, width, height) is { } had ? had.Target : default;
        if (target.Id == 0)
        {
            target = DesktopWindow.LoadColourTarget(Slack(width), Slack(height));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawLines(layout, -offset, boxWidth, align, 0f, Renderer.Premultiplied(opaque), edge, thickness);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        label = new Label { Target = target, Offset = offset, LastUsed = frame + ahead };
        labels[key] = label;
        return label;
    }

    // Room to spare, so that the next words of a changing label still fit.
    private static int Slack(int pixels) => Math.Min(4096, (pixels + 15) / 16 * 16);

    /// <summary>The label drawn in the last frame and not in this one, of the same look, whose texture is big enough.</summary>
    private Label? Changed(LabelKey key, int width, int height)
    {
        foreach (var (other, label) in labels)
        {
            if (label.LastUsed != frame - 1 || other.BoxWidth != key.BoxWidth || other.Align != key.Align
                || !other.Colour.Equals(key.Colour) || other.Layout.Size != key.Layout.Size
                || label.Target.Texture.Width < width || label.Target.Texture.Height < height) continue;
            labels.Remove(other);
            return label;
        }
        return null;
    }

    public Label? Find(TextLayout layout, float boxWidth, PastaKitchen.Platform.TextAlign align, PastaKitchen.Platform.Color colour) =>
        labels.GetValueOrDefault(new LabelKey(layout, boxWidth, align, Renderer.Premultiplied(colour.WithAlpha(1f))));

    public void EndFrame()
    {
        frame++;
        bakedThisFrame = 0;
        if (frame % 60 != 0) return;
        // Removing while enumerating is allowed for a Dictionary, and spares a copy every second.
        foreach (var (key, label) in labels)
        {
            if (frame - label.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadRenderTexture(label.Target);
            labels.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var label in labels.Values) Raylib.UnloadRenderTexture(label.Target);
        labels.Clear();
    }

    private void EvictOldest()
    {
        var (key, label) = labels.MinBy(p => p.Value.LastUsed);
        Raylib.UnloadRenderTexture(label.Target);
        labels.Remove(key);
    }

    // Breaks text at spaces so that each line fits the element's width; a single long word keeps its line.
    private void Wrap(Font face, string text, float size, float spacing, float width)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0f || Raylib.MeasureTextEx(face, paragraph, size, spacing).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            wrapped.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                if (wrapped.Length > 0)
                {
                    var candidate = $"{wrapped} {word}";
                    if (Raylib.MeasureTextEx(face, candidate, size, spacing).X <= width)
                    {
                        wrapped.Append(' ').Append(word);
                        continue;
                    }
                    lines.Add(wrapped.ToString());
                    wrapped.Clear();
                }
                wrapped.Append(word);
            }
            lines.Add(wrapped.ToString());
        }
    }
}
