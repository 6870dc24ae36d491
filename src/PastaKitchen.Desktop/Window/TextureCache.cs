using System.Collections.Concurrent;
using System.Numerics;
using PastaKitchen.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// GPU textures of the art, one per asset and raster width. A new scene's art is made in parallel on worker
/// threads and uploaded on the main thread before its first frame; a sprite drawn at another size gets its
/// raster in the background and is drawn from the nearest one meanwhile, so the frame loop never waits on Skia
/// except for art that has no raster at all yet.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    // A size variant nobody drew for this many frames is given back (a pulse ended, the window was resized).
    private const int EvictAfterFrames = 300;
    private const int MaxBackgroundJobs = 4;

    private readonly IDebugLog log;
    private readonly RasterDiskCache disk;
    private readonly Dictionary<string, Asset> assets = new();
    private readonly ConcurrentQueue<(Asset Asset, int Bucket, RasterImage? Image, Exception? Error)> finished = new();
    private HashSet<string> sceneAssets = new();
    private float scenePixelsPerUnit;
    private int backgroundJobs;
    private long frame;

    public TextureCache(IDebugLog log, RasterDiskCache disk)
    {
        this.log = log;
        this.disk = disk;
    }

    /// <summary>Textures drawn since the last <see cref="EndFrame"/>; the bench asks whether art was shown.</summary>
    public int TexturesDrawnThisFrame { get; private set; }

    private sealed class Asset(string name)
    {
        public readonly string Name = name;
        public string Svg = "";
        public string Hash = "";
        public Vector2 Size;
        public bool Broken;
        public readonly Dictionary<int, (Texture2D Texture, long LastUsed)> Textures = new();
        public readonly HashSet<int> Pending = new();
    }

    /// <summary>The art's natural size in world units, or null when it is missing or broken.</summary>
    public Vector2? NaturalSize(string name) => Find(name) is { Broken: false } a ? a.Size : null;

    /// <summary>
    /// A texture of <paramref name="name"/> for drawing <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>
    /// pixels, or false when the art is missing or broken (it then draws nothing).
    /// </summary>
    public bool TryGet(string name, float pixelWidth, float pixelHeight, out Texture2D texture)
    {
        texture = default;
        var asset = Find(name);
        if (asset == null || asset.Broken) return false;
        float wanted = Math.Max(pixelWidth, pixelHeight * asset.Size.X / asset.Size.Y);
        int bucket = SvgRasterizer.BucketWidth(wanted);

        if (asset.Textures.TryGetValue(bucket, out var exact))
        {
            texture = Use(asset, bucket, exact.Texture);
            return true;
        }
        if (asset.Textures.Count == 0)
        {
            // Nothing to stand in for it: make this one now.
            asset.Pending.Remove(bucket);
            var (image, error) = Produce(asset, bucket);
            if (image == null) { Break(asset, error); return false; }
            using (image) texture = Use(asset, bucket, Upload(image));
            return true;
        }
        if (!asset.Pending.Contains(bucket) && backgroundJobs < MaxBackgroundJobs)
        {
            asset.Pending.Add(bucket);
            Interlocked.Increment(ref backgroundJobs);
            Task.Run(() =>
            {
                var (image, error) = Produce(asset, bucket);
                finished.Enqueue((asset, bucket, image, error));
                Interlocked.Decrement(ref backgroundJobs);
            });
        }
        int nearest = asset.Textures.Keys.MinBy(w => Math.Abs(w - bucket));
        texture = Use(asset, nearest, asset.Textures[nearest].Texture);
        return true;
    }

    /// <summary>
    /// Makes every asset of a new scene at its natural size for this window, in parallel, and uploads them.
    /// Called on the frame the scene is built, so its first picture is complete.
    /// </summary>
    public void PrepareScene(IEnumerable<string> names, float pixelsPerUnit)
    {
        sceneAssets = new HashSet<string>(names);
        scenePixelsPerUnit = pixelsPerUnit;
        var work = new List<(Asset Asset, int Bucket)>();
        foreach (var name in sceneAssets)
        {
            var asset = Find(name);
            if (asset == null || asset.Broken) continue;
            int bucket = NaturalBucket(asset, pixelsPerUnit);
            if (!asset.Textures.ContainsKey(bucket) && asset.Pending.Add(bucket)) work.Add((asset, bucket));
        }
        if (work.Count == 0) return;

        // Workers make the pixels; this thread uploads each as it arrives, so only a few are held at once.
        using var made = new BlockingCollection<(Asset Asset, int Bucket, RasterImage? Image, Exception? Error)>();
        var producing = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) },
                    item =>
                    {
                        var (image, error) = Produce(item.Asset, item.Bucket);
                        made.Add((item.Asset, item.Bucket, image, error));
                    });
            }
            finally
            {
                made.CompleteAdding();
            }
        });
        foreach (var done in made.GetConsumingEnumerable()) Accept(done.Asset, done.Bucket, done.Image, done.Error);
        producing.Wait();
    }

    /// <summary>Uploads what the background finished. Once per frame, on the main thread.</summary>
    public void Pump()
    {
        while (finished.TryDequeue(out var done)) Accept(done.Asset, done.Bucket, done.Image, done.Error);
    }

    public void EndFrame()
    {
        TexturesDrawnThisFrame = 0;
        frame++;
        if (frame % 60 != 0) return;
        foreach (var asset in assets.Values)
        {
            int keep = sceneAssets.Contains(asset.Name) ? NaturalBucket(asset, scenePixelsPerUnit) : -1;
            foreach (var (width, entry) in asset.Textures.ToArray())
            {
                if (width == keep || frame - entry.LastUsed < EvictAfterFrames) continue;
                Raylib.UnloadTexture(entry.Texture);
                asset.Textures.Remove(width);
            }
        }
    }

    public void Dispose()
    {
        // Background jobs only touch the disk and their own pixels; what they finish later is never uploaded.
        while (finished.TryDequeue(out var done)) done.Image?.Dispose();
        foreach (var asset in assets.Values)
        {
            foreach (var entry in asset.Textures.Values) Raylib.UnloadTexture(entry.Texture);
            asset.Textures.Clear();
        }
    }

    private static int NaturalBucket(Asset asset, float pixelsPerUnit) =>
        SvgRasterizer.BucketWidth(asset.Size.X * pixelsPerUnit);

    private Texture2D Use(Asset asset, int bucket, Texture2D texture)
    {
        asset.Textures[bucket] = (texture, frame);
        TexturesDrawnThisFrame++;
        return texture;
    }

    private Asset? Find(string name)
    {
        if (assets.TryGetValue(name, out var asset)) return asset;
        asset = new Asset(name);
        assets[name] = asset;
        try
        {
            if (!Art.Exists(name)) { Break(asset, null); return asset; }
            asset.Svg = Art.Svg(name);
            asset.Size = Art.Size(name);
            if (!(asset.Size.X > 0 && asset.Size.Y > 0)) throw new InvalidDataException("its viewBox is empty");
            asset.Hash = SvgRasterizer.ContentHash(asset.Svg);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or OverflowException)
        {
            Break(asset, e);
        }
        return asset;
    }

    private (RasterImage? Image, Exception? Error) Produce(Asset asset, int bucket)
    {
        var (w, h) = SvgRasterizer.RasterSize(bucket, asset.Size.Y / asset.Size.X);
        var key = SvgRasterizer.CacheKey(asset.Hash, w, h);
        try
        {
            var image = disk.TryRead(key, w, h);
            if (image != null) return (image, null);
            image = SvgRasterizer.Rasterize(asset.Svg, w, h);
            disk.TryWrite(key, image);
            return (image, null);
        }
        catch (Exception e)
        {
            // Whatever Svg.Skia throws on bad art, the game goes on without that picture.
            return (null, e);
        }
    }

    private void Accept(Asset asset, int bucket, RasterImage? image, Exception? error)
    {
        using (image)
        {
            asset.Pending.Remove(bucket);
            if (asset.Broken) return;
            if (image == null) { Break(asset, error); return; }
            if (asset.Textures.ContainsKey(bucket)) return;
            asset.Textures[bucket] = (Upload(image), frame);
        }
    }

    private void Break(Asset asset, Exception? error)
    {
        if (asset.Broken) return;
        asset.Broken = true;
        foreach (var entry in asset.Textures.Values) Raylib.UnloadTexture(entry.Texture);
        asset.Textures.Clear();
        log.LogError(error == null
            ? $"art \"{asset.Name}\" is missing; it draws as nothing"
            : $"art \"{asset.Name}\" cannot be drawn ({error.Message}); it draws as nothing");
    }

    private static unsafe Texture2D Upload(RasterImage raster)
    {
        // The image only borrows the raster's memory for the upload, so it is never passed to UnloadImage.
        var image = new Image
        {
            Data = raster.Pointer,
            Width = raster.Width,
            Height = raster.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Repeat (the default) would bleed the opposite edge into a sprite's border under bilinear filtering.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
