using SkiaSharp;
using Svg.Skia;

namespace PastaKitchen.IconMaker;

/// <summary>
/// usage: icon-maker DISH.svg OUT_DIR
/// The icon is a dish of the game on a warm rounded square: PNGs at the sizes desktops ask for, and one .ico
/// holding them (PNG entries, as Windows reads since Vista). The .icns is packed from the PNGs by png2icns.
/// </summary>
public static class Program
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: icon-maker DISH.svg OUT_DIR");
            return 2;
        }
        using var svg = new SKSvg();
        using var dish = svg.Load(args[0]) ?? throw new InvalidOperationException($"cannot read {args[0]}");
        Directory.CreateDirectory(args[1]);
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes)
        {
            pngs[size] = Draw(dish, size);
            File.WriteAllBytes(Path.Combine(args[1], $"pasta-kitchen-{size}.png"), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(args[1], "pasta-kitchen.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        return 0;
    }

    private static byte[] Draw(SKPicture dish, int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        float s = size / 512f;
        canvas.Scale(s);
        // Small sizes get a fuller square and a bigger dish, so the shape still reads at 16 pixels.
        float inset = size <= 32 ? 8 : 24, radius = size <= 32 ? 96 : 112;
        var square = new SKRect(inset, inset, 512 - inset, 512 - inset);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inset), new SKPoint(0, 512 - inset),
                [new SKColor(0xFF, 0xD8, 0x6B), new SKColor(0xF2, 0x8C, 0x38)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(square, radius, radius, fill);
        }
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = new SKColor(0xB8, 0x5A, 0x1E, 0x80) })
            canvas.DrawRoundRect(new SKRect(square.Left + 5, square.Top + 5, square.Right - 5, square.Bottom - 5), radius - 5, radius - 5, rim);
        var art = dish.CullRect;
        float room = size <= 32 ? 500 : 440;
        float scale = room / Math.Max(art.Width, art.Height);
        canvas.Translate(256 - art.MidX * scale, 262 - art.MidY * scale);
        canvas.Scale(scale);
        canvas.DrawPicture(dish);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return stream.ToArray();
    }
}
