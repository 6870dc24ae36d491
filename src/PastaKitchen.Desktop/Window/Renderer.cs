using System.Numerics;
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
/// Draws one <see cref="DrawFrame"/> into a viewport of the current target (the screen, or the render texture
/// of a run that saves screenshots): world sprites, UI, overlays. The caller clears. Everything is premultiplied
/// — art, tints, plain colours, the font atlases and the baked labels — and drawn under one blend mode, so the
/// target's alpha stays opaque and screenshots need no fixing.
/// </summary>
internal sealed class Renderer(TextureCache textures, TextFont font) : IDisposable
{
    // Corners of plain UI panels, in world units; a panel spanning the screen stays square.
    private const float PanelCornerRadius = 0.12f;

    private readonly List<PixelRect> scissors = new(4);
    private readonly TextLabels labels = new(font);

    /// <summary>Work that needs render textures of its own: called before drawing starts, every frame.</summary>
    public void Prepare(DrawFrame frame, Viewport viewport)
    {
        float ppu = viewport.PixelsPerUnit(frame.CameraHalfHeight);
        BakeLabels(frame.Ui, ppu);
        BakeLabels(frame.TopUi, ppu);
        // Words asked for ahead are set after this frame's own, in frames with room to spare.
        wordsSoon.AddRange(frame.WordsSoon);
        wordsSoon.RemoveAll(ui => LayoutOf(ui, ppu) is not { } layout
            || labels.Bake(layout, MathF.Abs(ui.Size.X) * ppu, ui.Align, ui.Color, TextLabels.KeptAheadFrames) != null);
    }

    private readonly List<UiDraw> wordsSoon = new();

    private void BakeLabels(List<UiDraw> elements, float ppu)
    {
        foreach (var ui in elements)
        {
            if (ui.Kind != UiKind.Text || string.IsNullOrEmpty(ui.Text) || ui.Color.A <= 0f) continue;
            if (LayoutOf(ui, ppu) is { } layout) labels.Bake(layout, MathF.Abs(ui.Size.X) * ppu, ui.Align, ui.Color);
        }
    }

    public void Draw(DrawFrame frame, Viewport viewport)
    {
        float halfHeight = frame.CameraHalfHeight;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        foreach (var sprite in frame.Sprites) DrawMasked(sprite, viewport, halfHeight);
        DrawUi(frame.Ui, viewport, halfHeight);
        foreach (var overlay in frame.Overlays) DrawOverlay(overlay, viewport);
        DrawUi(frame.TopUi, viewport, halfHeight);

        Raylib.EndBlendMode();
    }

    private void DrawUi(List<UiDraw> elements, Viewport viewport, float halfHeight)
    {
        foreach (var ui in elements)
        {
            if (ui.Kind == UiKind.Text) DrawText(ui, viewport, halfHeight);
            else DrawImage(ui, viewport, halfHeight);
        }
    }

    /// <summary>Textured sprites and interface pictures drawn this frame, and the screen pixels they covered.</summary>
    public int SpritesDrawn { get; private set; }
    public double PixelsDrawn { get; private set; }
    /// <summary>False when some words were drawn glyph by glyph this frame, waiting for their label.</summary>
    public bool AllBaked { get; private set; } = true;

    public void EndFrame()
    {
        labels.EndFrame();
        SpritesDrawn = 0;
        PixelsDrawn = 0;
        AllBaked = true;
    }

    private void Counted(Rectangle dest)
    {
        SpritesDrawn++;
        PixelsDrawn += Math.Abs(dest.Width * dest.Height);
    }

    public void Dispose() => labels.Dispose();

    private void DrawMasked(in SpriteDraw sprite, Viewport viewport, float halfHeight)
    {
        if (sprite.Mask == MaskMode.None || sprite.MaskRects is not { Length: > 0 } masks)
        {
            DrawSprite(sprite, viewport, halfHeight);
            return;
        }
        var screen = new PixelRect((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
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
        if (at.X + reach < viewport.X || at.Y + reach < viewport.Y
            || at.X - reach > viewport.X + viewport.Width || at.Y - reach > viewport.Y + viewport.Height) return;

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
        bool upright = TextureCache.IsUpright(rotation);
        if (!textures.TryGet(sprite.Asset, w, h, upright, out var art)) return;
        var texture = art.Texture;
        var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        if (art.Exact)
        {
            // Texel on pixel: the corner goes to a whole pixel and the raster is copied as made.
            dest = new Rectangle(MathF.Round(at.X - origin.X), MathF.Round(at.Y - origin.Y), texture.Width, texture.Height);
            origin = Vector2.Zero;
            rotation = 0f;
        }
        Counted(dest);
        DrawTexture(texture, source, dest, origin, rotation, tint, art.Opaque);
    }

    // Opaque art under an opaque tint needs no blending, and a software GL fills it much faster without.
    private static void DrawTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation,
        RColor tint, bool opaque)
    {
        if (!opaque || tint.A < 255)
        {
            Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
        bool upright = TextureCache.IsUpright(rotation);
        if (!textures.TryGet(ui.Asset, w, h, upright, out var art)) return;
        var texture = art.Texture;
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        if (art.Exact)
        {
            var corner = new Vector2(MathF.Round(centre.X - w / 2f), MathF.Round(centre.Y - h / 2f));
            int shown = (int)MathF.Round(texture.Width * fill);
            if (shown <= 0) return;
            source = new Rectangle(0, 0, shown, texture.Height);
            dest = new Rectangle(corner.X, corner.Y, shown, texture.Height);
            origin = Vector2.Zero;
            rotation = 0f;
        }
        Counted(dest);
        DrawTexture(texture, source, dest, origin, rotation, tint, art.Opaque);
    }

    private TextLayout? LayoutOf(in UiDraw ui, float ppu)
    {
        float size = ui.FontSize * ppu;
        if (size < 2f || string.IsNullOrEmpty(ui.Text)) return null;
        return labels.Layout(ui.Text, size, MathF.Abs(ui.Size.X) * ppu, MathF.Abs(ui.Size.Y) * ppu);
    }

    private void DrawText(in UiDraw ui, Viewport viewport, float halfHeight)
    {
        if (ui.Color.A <= 0f) return;
        float ppu = viewport.PixelsPerUnit(halfHeight);
        if (LayoutOf(ui, ppu) is not { } layout) return;
        float boxWidth = MathF.Abs(ui.Size.X) * ppu;
        var centre = viewport.WorldToScreen(ui.Position, halfHeight);
        float rotation = -ui.Rotation;

        if (labels.Find(layout, boxWidth, ui.Align, ui.Color) is { } label)
        {
            var texture = label.Target.Texture;
            var alpha = Renderer.Premultiplied(Color.White.WithAlpha(ui.Color.A));
            // Render textures are stored bottom-up: a negative source height turns the label upright.
            var source = new Rectangle(0, 0, texture.Width, -texture.Height);
            if (rotation == 0f)
            {
                // Whole pixels: the label is then copied texel for texel, as sharp as it was baked.
                var at = new Vector2(MathF.Round(centre.X + label.Offset.X), MathF.Round(centre.Y + label.Offset.Y));
                Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, texture.Width, texture.Height), Vector2.Zero, 0f, alpha);
            }
            else
            {
                var dest = new Rectangle(centre.X, centre.Y, texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, dest, -label.Offset, rotation, alpha);
            }
            return;
        }

        // Not baked (too many new labels this frame): drawn glyph by glyph, the same picture at a higher cost.
        AllBaked = false;
        var (thickness, edge) = TextLabels.Edge(ui.Color, layout.Size, ui.Color.A);
        labels.DrawLines(layout, centre, boxWidth, ui.Align, rotation, Premultiplied(ui.Color), edge, thickness);
    }

    private void DrawOverlay(in OverlayDraw overlay, Viewport viewport)
    {
        if (overlay.Color.A <= 0f) return;
        var tint = Premultiplied(overlay.Color);
        var area = new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        if (overlay.Asset == null)
        {
            Raylib.DrawRectangleRec(area, tint);
            return;
        }
        if (!textures.TryGet(overlay.Asset, viewport.Width, viewport.Height, upright: true, out var art)) return;
        var texture = art.Texture;
        DrawTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height), area, Vector2.Zero, 0f, tint, art.Opaque);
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

    internal static RColor Opaque(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), (byte)255);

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
