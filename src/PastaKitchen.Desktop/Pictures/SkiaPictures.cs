/*
 * Turns a frame's sprites and interface items into rows of pixels from the top down, four bytes
 * each in the order R, G, B, A. The public Render counts how often each asset will be drawn, and
 * the private one paints Sprites, then Ui, then TopUi, later items over earlier ones. After each
 * drawing the count in ArtOnHand goes down, and at the last one the parsed picture is disposed, so
 * the counting and the painting must go over the same items. World positions have their origin at
 * the picture's centre with Y up.
 */
using PastaKitchen.Desktop.Window;
using PastaKitchen.Platform;
using SkiaSharp;
using Svg.Skia;

namespace PastaKitchen.Desktop.Pictures;

/// <summary>
/// Draws a draw list into pixels on the CPU with Skia: the art as vector pictures, the interface's images and
/// words. It needs no window, so a headless run keeps the same picture as the window does. It runs off the frame
/// thread, and lets go of the art it parsed once each picture is made: a picture is rare, the art is large.
/// </summary>
internal sealed class SkiaPictures : IPictureRenderer, IDisposable
{
    /// <summary>
    /// Looked up when the first words are drawn, so a picture without text loads no font. A missing
    /// or unreadable file gives Skia's default typeface.
    /// </summary>
    private readonly Lazy<SKTypeface> typeface = new(() =>
        TextFont.FindFontFile() is { } file ? SKTypeface.FromFile(file) ?? SKTypeface.Default : SKTypeface.Default);

    public byte[] Render(DrawFrame frame, int width, int height)
    {
        // Items without art give null, which the count skips. The using also frees what is still
        // parsed if drawing throws.
        using var art = new ArtOnHand(frame.Sprites.Select(s => s.Asset).Concat(frame.Ui.Concat(frame.TopUi).Select(u => u.Kind == UiKind.Image ? u.Asset : null)));
        return Render(frame, width, height, art);
    }

    /// <summary>
    /// Each asset's vector picture, parsed when first drawn and let go after its last drawing in this picture,
    /// so no more of the art is held at once than the picture needs.
    /// </summary>
    private sealed class ArtOnHand : IDisposable
    {
        /// <summary>
        /// Drawings still to come for each asset; an asset leaves at its last one.
        /// </summary>
        private readonly Dictionary<string, int> usesLeft = new();
        /// <summary>
        /// A null value records an asset with no art, so it is not looked up again while uses
        /// remain.
        /// </summary>
        private readonly Dictionary<string, SKSvg?> parsed = new();

        public ArtOnHand(IEnumerable<string?> assets)
        {
            foreach (var asset in assets)
                if (asset != null) usesLeft[asset] = usesLeft.GetValueOrDefault(asset) + 1;
        }

        public SKSvg? Take(string asset) => parsed.TryGetValue(asset, out var svg) ? svg : parsed[asset] = Load(asset);

        /// <summary>
        /// An asset named by three items goes 3, 2, 1, and is then removed and disposed.
        /// </summary>
        public void Used(string asset)
        {
            if (!usesLeft.TryGetValue(asset, out var left)) return;
            if (left > 1) { usesLeft[asset] = left - 1; return; }
            usesLeft.Remove(asset);
            if (parsed.Remove(asset, out var svg)) svg?.Dispose();
        }

        public void Dispose()
        {
            foreach (var svg in parsed.Values) svg?.Dispose();
            parsed.Clear();
        }
    }

    private byte[] Render(DrawFrame frame, int width, int height, ArtOnHand art)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("Skia could not make a surface");
        var canvas = surface.Canvas;
        canvas.Clear(Sk(frame.Background));
        // One scale serves both axes. With a height of 720 and a half height of 5 it is 72 pixels
        // a unit, so on a width of 1280 the world point (1, 2) lands at (712, 216).
        float ppu = height / (2f * frame.CameraHalfHeight);
        SKPoint Pixel(System.Numerics.Vector2 world) => new(width / 2f + world.X * ppu, height / 2f - world.Y * ppu);

        foreach (var sprite in frame.Sprites)
        {
            canvas.Save();
            // Must come before the sprite's own transform: the mask is in world space, and Restore
            // lifts it again.
            if (sprite.Mask != MaskMode.None) Clip(canvas, sprite, Pixel, ppu);
            var at = Pixel(sprite.Position);
            canvas.Translate(at.X, at.Y);
            // Negated because Skia turns clockwise for positive degrees when Y points down.
            canvas.RotateDegrees(-sprite.Rotation);
            // A negative size mirrors the art. A size of zero has sign 0, which would flatten the
            // matrix, so 1 stands in.
            canvas.Scale(MathF.Sign(sprite.Size.X) is 0 ? 1 : MathF.Sign(sprite.Size.X), MathF.Sign(sprite.Size.Y) is 0 ? 1 : MathF.Sign(sprite.Size.Y));
            float w = MathF.Abs(sprite.Size.X) * ppu, h = MathF.Abs(sprite.Size.Y) * ppu;
            // The pivot is a fraction from the bottom left: (0.5, 0) on 100 by 40 pixels gives
            // left -50 and top -40, so the art stands on its position.
            var box = SKRect.Create(-sprite.Pivot.X * w, -(1f - sprite.Pivot.Y) * h, w, h);
            Draw(canvas, art, sprite.Asset, box, sprite.Tint);
            canvas.Restore();
        }
        // Interface items are centred on their position, with no rotation or mask, and a negative
        // size does not mirror them.
        foreach (var ui in frame.Ui.Concat(frame.TopUi))
        {
            var centre = Pixel(ui.Position);
            float w = MathF.Abs(ui.Size.X) * ppu, h = MathF.Abs(ui.Size.Y) * ppu;
            var box = SKRect.Create(centre.X - w / 2f, centre.Y - h / 2f, w, h);
            if (ui.Kind == UiKind.Image) Draw(canvas, art, ui.Asset, box, ui.Color);
            else if (!string.IsNullOrEmpty(ui.Text)) Words(canvas, ui, box, ppu);
        }

        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels)
                if (!surface.ReadPixels(info, (IntPtr)p, width * 4, 0, 0)) throw new InvalidOperationException("Skia could not read the picture back");
        }
        return pixels;
    }

    private static void Clip(SKCanvas canvas, in SpriteDraw sprite, Func<System.Numerics.Vector2, SKPoint> pixel, float ppu)
    {
        // With no rectangles the region is empty: Intersect then hides the sprite, and Difference
        // leaves it whole.
        using var region = new SKRegion();
        foreach (var r in sprite.MaskRects ?? [])
        {
            var corner = pixel(new System.Numerics.Vector2(r.Min.X, r.Max.Y));
            region.Op(SKRectI.Round(SKRect.Create(corner.X, corner.Y, r.Size.X * ppu, r.Size.Y * ppu)), SKRegionOperation.Union);
        }
        canvas.ClipRegion(region, sprite.Mask == MaskMode.VisibleInsideMask ? SKClipOperation.Intersect : SKClipOperation.Difference);
    }

    private static void Draw(SKCanvas canvas, ArtOnHand art, string? asset, SKRect box, Color tint)
    {
        if (asset == null)
        {
            if (tint.A <= 0f) return;
            using var fill = new SKPaint { Color = Sk(tint), IsAntialias = true };
            canvas.DrawRect(box, fill);
            return;
        }
        // An invisible tint skips the parsing, but the use is still counted off below because it
        // was counted in.
        if (tint.A > 0f && art.Take(asset) is { } svg) Draw(canvas, svg, box, tint);
        art.Used(asset);
    }

    private static void Draw(SKCanvas canvas, SKSvg svg, SKRect box, Color tint)
    {
        if (svg.Picture is not { } picture) return;
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        bool tinted = tint != Color.White;
        if (tinted)
        {
            using var paint = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateColorMatrix(
                [
                    tint.R, 0, 0, 0, 0,
                    0, tint.G, 0, 0, 0,
                    0, 0, tint.B, 0, 0,
                    0, 0, 0, tint.A, 0,
                ]),
            };
            // The tint is applied when Restore lays the layer down: (1, 0.5, 0.5, 1) keeps red and
            // halves green and blue. White needs no layer.
            canvas.SaveLayer(box, paint);
        }
        else canvas.Save();
        // These act on the picture in reverse order: its corner moves to the origin, it is
        // stretched to the box's size, then moved to the box. Proportions are not kept.
        canvas.Translate(box.Left, box.Top);
        canvas.Scale(box.Width / bounds.Width, box.Height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    private static SKSvg? Load(string asset)
    {
        if (!Art.Exists(asset)) return null;
        var svg = new SKSvg();
        svg.FromSvg(Art.Svg(asset));
        return svg;
    }

    private void Words(SKCanvas canvas, in UiDraw ui, SKRect box, float ppu)
    {
        using var font = new SKFont(typeface.Value, ui.FontSize * ppu);
        using var paint = new SKPaint { Color = Sk(ui.Color), IsAntialias = true };
        float width = font.MeasureText(ui.Text);
        float x = ui.Align switch
        {
            TextAlign.Left => box.Left,
            TextAlign.Right => box.Right - width,
            _ => box.MidX - width / 2f,
        };
        font.GetFontMetrics(out var metrics);
        // Ascent is negative in Skia. With -30 and 10 the baseline lies 10 below the middle, so
        // the line reaches 20 to each side of it.
        float baseline = box.MidY - (metrics.Ascent + metrics.Descent) / 2f;
        canvas.DrawText(ui.Text, x, baseline, SKTextAlign.Left, font, paint);
    }

    private static SKColor Sk(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        // Asking for Value unchecked would load the font just to dispose it.
        if (typeface.IsValueCreated) typeface.Value.Dispose();
    }
}
