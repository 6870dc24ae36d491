using System.Numerics;
using System.Text;
using PastaKitchen.Platform;
using Raylib_cs;
using Color = PastaKitchen.Platform.Color;
using RColor = Raylib_cs.Color;

namespace PastaKitchen.Desktop.Window;

/// <summary>A scissor rectangle in target pixels, y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Draws one <see cref="DrawFrame"/> into the current target (the game's render texture): background, world
/// sprites, UI, overlays. Everything is premultiplied — art, tints, plain colours and the font atlases — and
/// drawn under one blend mode, so the target's alpha stays opaque and screenshots need no fixing.
/// </summary>
internal sealed class Renderer(TextureCache textures, TextFont font)
{
    // Corners of plain UI panels, in world units; a panel spanning the screen stays square.
    private const float PanelCornerRadius = 0.12f;
    private static readonly Color OutlineDark = Color.Hex("#3A240F");
    private static readonly Color GlowLight = Color.Hex("#FFF4DC");

    private readonly List<PixelRect> scissors = new(4);
    private readonly StringBuilder wrapped = new();
    private readonly List<string> lines = new();

    public void Draw(DrawFrame frame, int width, int height)
    {
        var viewport = new Viewport(0, 0, width, height);
        float halfHeight = frame.CameraHalfHeight;
        Raylib.ClearBackground(Opaque(frame.Background));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        foreach (var sprite in frame.Sprites) DrawMasked(sprite, viewport, halfHeight);
        foreach (var ui in frame.Ui)
        {
            if (ui.Kind == UiKind.Text) DrawText(ui, viewport, halfHeight);
            else DrawImage(ui, viewport, halfHeight);
        }
        foreach (var overlay in frame.Overlays) DrawOverlay(overlay, width, height);

        Raylib.EndBlendMode();
    }

    private void DrawMasked(in SpriteDraw sprite, Viewport viewport, float halfHeight)
    {
        if (sprite.Mask == MaskMode.None || sprite.MaskRects is not { Length: > 0 } masks)
        {
            DrawSprite(sprite, viewport, halfHeight);
            return;
        }
        var screen = new PixelRect(0, 0, (int)viewport.Width, (int)viewport.Height);
        scissors.Clear();
        if (sprite.Mask == MaskMode.VisibleInsideMask)
            foreach (var mask in masks) scissors.Add(ToPixels(mask, viewport, halfHeight, screen));
        else
            Masking.OutsideStrips(ToPixels(Masking.Union(masks), viewport, halfHeight, screen), screen, scissors);

        foreach (var scissor in scissors)
        {
            if (scissor.IsEmpty) continue;
            Raylib.BeginScissorMode(scissor.X, scissor.Y, scissor.Width, scissor.Height);
            DrawSprite(sprite, viewport, halfHeight);
            Raylib.EndScissorMode();
        }
    }

    private void DrawSprite(in SpriteDraw sprite, Viewport viewport, float halfHeight)
    {
        if (sprite.Tint.A <= 0f) return;
        float ppu = viewport.PixelsPerUnit(halfHeight);
        float w = MathF.Abs(sprite.Size.X) * ppu, h = MathF.Abs(sprite.Size.Y) * ppu;
        if (w < 0.25f || h < 0.25f) return;
        var at = viewport.WorldToScreen(sprite.Position, halfHeight);
        // No corner is farther from the pivot than the diagonal, whatever the pivot and rotation.
        float reach = w + h;
        if (at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > viewport.Width || at.Y - reach > viewport.Height) return;

        bool flipX = sprite.Size.X < 0, flipY = sprite.Size.Y < 0;
        var origin = new Vector2((flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X) * w,
                                 (flipY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y) * h);
        var dest = new Rectangle(at.X, at.Y, w, h);
        // World rotation is counter-clockwise with y up; raylib turns clockwise with y down.
        float rotation = -sprite.Rotation;
        var tint = Premultiplied(sprite.Tint);

        if (sprite.Asset == null)
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            return;
        }
        if (!textures.TryGet(sprite.Asset, w, h, out var texture)) return;
        var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    private void DrawImage(in UiDraw ui, Viewport viewport, float halfHeight)
    {
        float fill = Math.Clamp(ui.Fill, 0f, 1f);
        if (ui.Color.A <= 0f || fill <= 0f) return;
        float ppu = viewport.PixelsPerUnit(halfHeight);
        float w = MathF.Abs(ui.Size.X) * ppu, h = MathF.Abs(ui.Size.Y) * ppu;
        if (w < 0.25f || h < 0.25f) return;
        var centre = viewport.WorldToScreen(ui.Position, halfHeight);
        var tint = Premultiplied(ui.Color);
        // The fill cuts the picture from the left: the shown part keeps its place, the rest is not drawn.
        var dest = new Rectangle(centre.X, centre.Y, w * fill, h);
        var origin = new Vector2(w / 2f, h / 2f);
        float rotation = -ui.Rotation;

        if (ui.Asset == null)
        {
            bool spansScreen = w >= viewport.Width * 0.98f || h >= viewport.Height * 0.98f;
            if (rotation == 0f && !spansScreen)
            {
                var box = new Rectangle(centre.X - w / 2f, centre.Y - h / 2f, w * fill, h);
                float roundness = Math.Min(1f, 2f * PanelCornerRadius * ppu / Math.Min(box.Width, box.Height));
                Raylib.DrawRectangleRounded(box, roundness, 8, tint);
            }
            else
            {
                Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            }
            return;
        }
        if (!textures.TryGet(ui.Asset, w, h, out var texture)) return;
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    private void DrawText(in UiDraw ui, Viewport viewport, float halfHeight)
    {
        if (string.IsNullOrEmpty(ui.Text) || ui.Color.A <= 0f) return;
        float ppu = viewport.PixelsPerUnit(halfHeight);
        float size = ui.FontSize * ppu;
        if (size < 2f) return;
        var face = font.For(size);
        float spacing = size * 0.01f;
        float boxWidth = MathF.Abs(ui.Size.X) * ppu;
        var centre = viewport.WorldToScreen(ui.Position, halfHeight);

        Wrap(face, ui.Text, size, spacing, boxWidth);
        float lineHeight = size * 1.15f;
        float top = -lines.Count * lineHeight / 2f;
        float rotation = -ui.Rotation;

        // Light lettering gets a soft dark outline, dark lettering a faint light glow: either reads on any art.
        var colour = ui.Color;
        bool light = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B > 0.5f;
        var edge = Premultiplied((light ? OutlineDark : GlowLight).WithAlpha(colour.A * (light ? 0.75f : 0.45f)));
        float thickness = Math.Max(1f, size * 0.055f);
        var tint = Premultiplied(colour);

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lineWidth = Raylib.MeasureTextEx(face, line, size, spacing).X;
            float left = ui.Align switch
            {
                TextAlign.Left => -boxWidth / 2f,
                TextAlign.Right => boxWidth / 2f - lineWidth,
                _ => -lineWidth / 2f,
            };
            // DrawTextPro turns about the rectangle's centre; origin is where that centre sits in the line.
            var origin = new Vector2(-left, -(top + i * lineHeight));
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * thickness;
                Raylib.DrawTextPro(face, line, centre, origin - offset, rotation, size, spacing, edge);
            }
            Raylib.DrawTextPro(face, line, centre, origin, rotation, size, spacing, tint);
        }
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

    private void DrawOverlay(in OverlayDraw overlay, int width, int height)
    {
        if (overlay.Color.A <= 0f) return;
        var tint = Premultiplied(overlay.Color);
        if (overlay.Asset == null)
        {
            Raylib.DrawRectangle(0, 0, width, height, tint);
            return;
        }
        if (!textures.TryGet(overlay.Asset, width, height, out var texture)) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, tint);
    }

    private static PixelRect ToPixels(Bounds world, Viewport viewport, float halfHeight, PixelRect screen)
    {
        var topLeft = viewport.WorldToScreen(new Vector2(world.Min.X, world.Max.Y), halfHeight);
        var bottomRight = viewport.WorldToScreen(new Vector2(world.Max.X, world.Min.Y), halfHeight);
        return Masking.Clip(Masking.Round(topLeft, bottomRight), screen);
    }

    internal static RColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    private static RColor Opaque(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), (byte)255);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>The rectangle arithmetic of sprite masks, in target pixels.</summary>
internal static class Masking
{
    public static Bounds Union(Bounds[] rects)
    {
        var min = rects[0].Min;
        var max = rects[0].Max;
        foreach (var r in rects)
        {
            min = Vector3.Min(min, r.Min);
            max = Vector3.Max(max, r.Max);
        }
        return Bounds.FromMinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    /// <summary>Pixel edges nearest to a float rectangle given by its top-left and bottom-right corners.</summary>
    public static PixelRect Round(Vector2 topLeft, Vector2 bottomRight)
    {
        int x0 = (int)MathF.Round(topLeft.X), y0 = (int)MathF.Round(topLeft.Y);
        int x1 = (int)MathF.Round(bottomRight.X), y1 = (int)MathF.Round(bottomRight.Y);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static PixelRect Clip(PixelRect r, PixelRect screen)
    {
        int x0 = Math.Max(r.X, screen.X), y0 = Math.Max(r.Y, screen.Y);
        int x1 = Math.Min(r.X + r.Width, screen.X + screen.Width), y1 = Math.Min(r.Y + r.Height, screen.Y + screen.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The screen minus the mask, as up to four strips that do not overlap: full-width bands above and below,
    /// and the pieces left and right of the mask between them.
    /// </summary>
    public static void OutsideStrips(PixelRect mask, PixelRect screen, List<PixelRect> strips)
    {
        if (mask.IsEmpty)
        {
            strips.Add(screen);
            return;
        }
        int top = mask.Y, bottom = mask.Y + mask.Height;
        void Add(PixelRect r) { if (!r.IsEmpty) strips.Add(r); }
        Add(new PixelRect(screen.X, screen.Y, screen.Width, top - screen.Y));
        Add(new PixelRect(screen.X, bottom, screen.Width, screen.Y + screen.Height - bottom));
        Add(new PixelRect(screen.X, top, mask.X - screen.X, mask.Height));
        Add(new PixelRect(mask.X + mask.Width, top, screen.X + screen.Width - mask.X - mask.Width, mask.Height));
    }
}
