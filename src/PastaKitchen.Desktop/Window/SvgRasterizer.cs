using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Globalization;
using PastaKitchen.Platform;
using SkiaSharp;
using Svg.Skia;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Premultiplied RGBA pixels, row by row from the top, ready to upload as R8G8B8A8. They live in native memory
/// and are freed as soon as the texture is made: as managed arrays they would sit on the large-object heap until
/// a full collection, and a scene's worth of them would raise the peak memory for nothing.
/// </summary>
internal sealed unsafe class RasterImage : IDisposable
{
    private byte* pixels;

    public RasterImage(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = (byte*)NativeMemory.AllocZeroed((nuint)ByteCount);
    }

    public int Width { get; }
    public int Height { get; }
    public int ByteCount => Width * Height * 4;
    public byte* Pointer => pixels;
    public Span<byte> Pixels => new(pixels, ByteCount);

    public void Dispose()
    {
        if (pixels == null) return;
        NativeMemory.Free(pixels);
        pixels = null;
    }
}

/// <summary>
/// Turns SVG text into premultiplied pixels with Svg.Skia, and keeps the results on disk so that the second
/// start does not pay for Skia again. Thread-safe: scenes are rasterized on worker threads.
/// </summary>
internal static class SvgRasterizer
{
    public const int MaxSide = 2048;
    private const int MinSide = 8;
    private const float BucketStep = 1.25f;

    /// <summary>
    /// The raster width for a sprite wanted <paramref name="pixels"/> wide: rounded up to the next step of a
    /// 25 % ladder, so a pulsing sprite reuses a few rasters instead of making one per frame.
    /// </summary>
    public static int BucketWidth(float pixels)
    {
        if (!(pixels > MinSide)) return MinSide;
        int k = (int)MathF.Ceiling(MathF.Log(pixels / MinSide) / MathF.Log(BucketStep) - 1e-4f);
        return (int)Math.Min(MaxSide, MathF.Round(MinSide * MathF.Pow(BucketStep, k)));
    }

    /// <summary>Raster size for a bucket width and the art's aspect (height / width), both sides capped.</summary>
    public static (int Width, int Height) RasterSize(int bucketWidth, float aspect)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) aspect = 1f;
        float w = bucketWidth, h = bucketWidth * aspect;
        float over = Math.Max(w, h) / MaxSide;
        if (over > 1f) { w /= over; h /= over; }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    /// <summary>
    /// What names a picture in the disk cache: FNV-1a over the text, 64 bits, with its length. Nobody attacks a
    /// cache of the game's own art, so a cryptographic hash (and the library it loads) would buy nothing.
    /// </summary>
    public static string ContentHash(string svg)
    {
        const ulong offset = 14695981039346656037, prime = 1099511628211;
        ulong hash = offset;
        foreach (char c in svg)
        {
            hash = (hash ^ (byte)c) * prime;
            hash = (hash ^ (byte)(c >> 8)) * prime;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{hash:x16}{svg.Length:x}");
    }

    /// <summary>Disk cache file name: what the picture says and how big it is made.</summary>
    public static string CacheKey(string contentHash, int width, int height) => $"{contentHash}-{width}x{height}.px";

    public static RasterImage Rasterize(string svg, int width, int height)
    {
        using var document = new SKSvg();
        var picture = document.FromSvg(svg) ?? throw new InvalidDataException("the SVG has no picture");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException("the SVG has no size");

        var image = new RasterImage(width, height);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            unsafe
            {
                using var surface = SKSurface.Create(info, (IntPtr)image.Pointer, width * 4)
                    ?? throw new InvalidOperationException("Skia could not make a surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(width / bounds.Width, height / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            return image;
        }
        catch
        {
            image.Dispose();
            throw;
        }
    }
}

/// <summary>
/// Rasters on disk: a small header and the deflated pixels. Premultiplied sprites are mostly flat colour and
/// empty corners, so they shrink several times and inflate faster than Skia could redraw them.
/// </summary>
internal sealed class RasterDiskCache(string? directory, string? shipped = null)
{
    private static readonly byte[] Magic = "PKR1"u8.ToArray();

    public string? Directory { get; } = directory;
    /// <summary>Rasters made when the game was built (the first scene at the default size), read but never written.</summary>
    public string? Shipped { get; } = shipped;

    public static string? ShippedDirectory()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, RasterBake.FolderName);
        return System.IO.Directory.Exists(dir) ? dir : null;
    }

    public static string? DefaultDirectory() => DataDirectory.Cache() is { } cache ? Path.Combine(cache, "raster") : null;

    public RasterImage? TryRead(string key, int width, int height) =>
        TryReadFrom(Directory, key, width, height) ?? TryReadFrom(Shipped, key, width, height);

    private static RasterImage? TryReadFrom(string? directory, string key, int width, int height)
    {
        if (directory == null) return null;
        var path = Path.Combine(directory, key);
        try
        {
            if (!File.Exists(path)) return null;
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[12];
            file.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic)) return null;
            if (BitConverter.ToInt32(header[4..8]) != width || BitConverter.ToInt32(header[8..12]) != height) return null;
            var image = new RasterImage(width, height);
            try
            {
                using var inflate = new ZLibStream(file, CompressionMode.Decompress);
                inflate.ReadExactly(image.Pixels);
                return image;
            }
            catch
            {
                image.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null; // a damaged or half-written entry is simply made again
        }
    }

    /// <summary>Best effort: a cache that cannot be written only costs the next start some time.</summary>
    public void TryWrite(string key, RasterImage image)
    {
        if (Directory == null) return;
        var path = Path.Combine(Directory, key);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var file = File.Create(temp))
            {
                Span<byte> header = stackalloc byte[12];
                Magic.CopyTo(header);
                BitConverter.TryWriteBytes(header[4..8], image.Width);
                BitConverter.TryWriteBytes(header[8..12], image.Height);
                file.Write(header);
                using var deflate = new ZLibStream(file, CompressionLevel.Fastest);
                deflate.Write(image.Pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
