using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using PastaKitchen.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace PastaKitchen.Desktop.Window;

/// <summary>A texture of some art, and how it may be drawn.</summary>
internal readonly record struct ArtTexture(Texture2D Texture, bool Exact, bool Opaque);

/// <summary>
/// GPU textures of the art. Two kinds: an exact raster, made at the very pixel size a still, upright sprite is
/// drawn at and sampled texel for texel (much cheaper to fill on a software GL than smoothing); and rasters on
/// a ladder of widths for sprites that turn or change size, drawn smoothed. Rasters are made only in the
/// background (or, for the first scene, while the window opens) and uploaded a few a frame; art without a
/// raster yet draws from the nearest raster it has, or not at all, and never makes the frame wait. The game
/// asks for a scene's art before the scene loads, so a change of scene finds it ready.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    // A raster nobody drew for this many frames is given back (a pulse ended, the window was resized); a ladder
    // raster whose art is drawn exact goes sooner.
    private const int EvictAfterFrames = 300;
    private const int EvictSupersededAfterFrames = 60;
    // Uploads per frame: at least one raster, then up to this many pixels (about one full-screen picture), a few
    // milliseconds on a software GL.
    private const long UploadPixelsPerFrame = 1_000_000;
    // Art asked for ahead is kept through a change of scene for this long even if the new scene does not use it.
    private const int KeepAskedFrames = 600;
    // An upright sprite asked at the very same size this many frames running is still, and worth an exact
    // raster; one that grows or shrinks, however slowly, keeps to the ladder.
    private const int StillFrames = 6;
    private const float StillPixels = 0.01f;

    private readonly IDebugLog log;
    private readonly RasterDiskCache disk;
    private readonly Dictionary<string, Asset> assets = new();
    private readonly RasterQueue<Job, Made> queue;
    private HashSet<string> sceneAssets = new();
    private List<Job>? afterFirstFrame;
    private long frame;
    // Pixels were made, uploaded or given back since the heap was last trimmed.
    private bool churned;

    public TextureCache(IDebugLog log, RasterDiskCache disk)
    {
        this.log = log;
        this.disk = disk;
        queue = new RasterQueue<Job, Made>(Produce);
    }

    /// <summary>Rasters asked for and not yet uploaded.</summary>
    public int Waiting => queue.Waiting;
    internal int Finished => queue.Finished;

    /// <summary>Called for every raster Skia had to make, not found on disk; tests hold what a start finds shipped.</summary>
    internal Action<string>? MadeWithSkia;

    /// <summary>Called for every raster made on the frame loop's thread; tests hold that it never is.</summary>
    internal Action<string>? MadeOnFrameThread;
    private readonly int frameThread = Environment.CurrentManagedThreadId;

    /// <summary>Textures drawn since the last <see cref="EndFrame"/>; the bench asks whether art was shown.</summary>
    public int TexturesDrawnThisFrame { get; private set; }

    /// <summary>Goes up whenever a raster arrives: what the screen shows may then be drawn sharper or at last.</summary>
    public long Version { get; private set; }

    /// <summary>A raster to make: a ladder width (<see cref="Bucket"/> ≥ 0), or an exact size (Bucket -1).</summary>
    internal readonly record struct Job(Asset Asset, int Bucket, int Width, int Height);

    internal readonly record struct Made(Job Job, RasterImage? Image, bool Opaque, Exception? Error);

    internal sealed class Raster(Texture2D texture, bool opaque, long lastUsed)
    {
        public readonly Texture2D Texture = texture;
        public readonly bool Opaque = opaque;
        public long LastUsed = lastUsed;
    }

    internal sealed class Asset(string name)
    {
        public readonly string Name = name;
        public string Hash = "";
        public System.Numerics.Vector2 Size;
        public bool Broken;
        public readonly Dictionary<int, Raster> Buckets = new();
        public readonly Dictionary<(int W, int H), Raster> Exact = new();
        public readonly HashSet<(int Bucket, int W, int H)> Pending = new();
        public System.Numerics.Vector2 LastAsk;
        public int AskStreak;
        public long AskedAhead = long.MinValue / 2;
        public long LastShown = long.MinValue / 2;
        public bool HasAny => Buckets.Count > 0 || Exact.Count > 0;
    }

    /// <summary>
    /// A texture of <paramref name="name"/> for drawing <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>
    /// pixels, upright or not, or false when the art is missing or broken (it then draws nothing).
    /// </summary>
    public bool TryGet(string name, float pixelWidth, float pixelHeight, bool upright, out ArtTexture texture)
    {
        texture = default;
        var asset = Find(name);
        if (asset == null || asset.Broken) return false;

        if (upright)
        {
            var size = ExactSize(pixelWidth, pixelHeight);
            if (asset.Exact.TryGetValue(size, out var exact))
            {
                texture = Use(asset, exact, exact: true);
                return true;
            }
            var ask = new System.Numerics.Vector2(pixelWidth, pixelHeight);
            bool same = MathF.Abs(ask.X - asset.LastAsk.X) < StillPixels && MathF.Abs(ask.Y - asset.LastAsk.Y) < StillPixels;
            asset.AskStreak = same ? asset.AskStreak + 1 : 1;
            asset.LastAsk = ask;
            if (asset.AskStreak >= StillFrames) Queue(new Job(asset, -1, size.W, size.H), urgent: false);
        }

        int bucket = BucketOf(asset, pixelWidth, pixelHeight);
        if (asset.Buckets.TryGetValue(bucket, out var raster))
        {
            texture = Use(asset, raster, exact: false);
            return true;
        }
        // A new size is made in the background, first in line when nothing can stand in for it meanwhile.
        Queue(new Job(asset, bucket, 0, 0), urgent: !asset.HasAny);
        if (!asset.HasAny) return false;
        texture = Nearest(asset, bucket);
        return true;
    }

    /// <summary>
    /// A new scene: what its first frame draws is made first, the rest of its art after, all in the background;
    /// art asked for ahead is usually ready already. The previous scene's textures are given back.
    /// </summary>
    public void PrepareScene(DrawFrame frame, Viewport viewport, IReadOnlyCollection<string> sceneAssets)
    {
        this.sceneAssets = sceneAssets.ToHashSet();
        DropOtherScenes();
        var (now, later) = Jobs(frame, viewport, sceneAssets);
        foreach (var job in now) queue.Add(job, urgentJob: true);
        foreach (var job in later) queue.Add(job, urgentJob: false);
    }

    /// <summary>Art the game will show soon: made in the background at the size it will be drawn at.</summary>
    public void PrepareAhead(IReadOnlyList<ArtRequest> requests, Viewport viewport, float cameraHalfHeight)
    {
        float ppu = viewport.PixelsPerUnit(cameraHalfHeight);
        foreach (var request in requests)
        {
            if (Find(request.Asset) is not { Broken: false } asset) continue;
            asset.AskedAhead = frame;
            // Without a size it is art the scene shows later, at whatever size: a ladder raster, as the scene's own.
            var job = request.Size == default ? LadderJob(asset, asset.Size.X * ppu, asset.Size.Y * ppu)
                : JobFor(asset, request.Size, request.Rotation, ppu);
            if (job is { } j) Queue(j, urgent: false);
        }
    }

    // The textures of art that the new scene does not use, unless the game asked for it lately or has not shown it
    // since it asked (an ad's card, made when the ad loaded, waits for its show).
    private void DropOtherScenes()
    {
        foreach (var asset in assets.Values)
        {
            if (!asset.HasAny || sceneAssets.Contains(asset.Name) || frame - asset.AskedAhead < KeepAskedFrames) continue;
            if (asset.AskedAhead > asset.LastShown) continue;
            Unload(asset);
            churned = true;
        }
    }

    /// <summary>The pixels of a first frame's art, made before there is a window to upload them to.</summary>
    internal sealed class MadeScene(Viewport viewport, List<Made> made, List<Job> later)
    {
        public readonly Viewport Viewport = viewport;
        public readonly List<Made> Made = made;
        public readonly List<Job> Later = later;
    }

    /// <summary>
    /// The part of <see cref="PrepareScene"/> that needs no GL, for the first scene while the window opens.
    /// Nothing else may use the cache until <see cref="Upload"/> or <see cref="Discard"/> took the result.
    /// </summary>
    public MadeScene MakeScene(DrawFrame frame, Viewport viewport, IReadOnlyCollection<string> sceneAssets)
    {
        this.sceneAssets = sceneAssets.ToHashSet();
        var (now, later) = Jobs(frame, viewport, sceneAssets);
        var made = new ConcurrentBag<Made>();
        Parallel.ForEach(now, Workers, job => made.Add(Produce(job)));
        return new MadeScene(viewport, made.ToList(), later);
    }

    /// <summary>Makes every raster a new scene's first frame and the rest of its art need, for the disk cache only.</summary>
    public void Bake(DrawFrame frame, Viewport viewport, IReadOnlyCollection<string> sceneAssets)
    {
        var (now, later) = Jobs(frame, viewport, sceneAssets);
        Parallel.ForEach(now.Concat(later), Workers, job => Produce(job).Image?.Dispose());
    }

    public void Upload(MadeScene scene)
    {
        foreach (var done in scene.Made) Accept(done);
        NativeHeap.Trim();
        // The rest of the scene's art waits until the first picture is on the screen, so it does not compete with it.
        afterFirstFrame = scene.Later;
    }

    /// <summary>Pixels made for another window size than the one that opened.</summary>
    public void Discard(MadeScene scene)
    {
        foreach (var done in scene.Made)
        {
            done.Image?.Dispose();
            done.Job.Asset.Pending.Remove(Key(done.Job));
        }
        foreach (var job in scene.Later) job.Asset.Pending.Remove(Key(job));
    }

    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) };

    // What the first frame draws comes first; what the scene only shows later, after it.
    private (List<Job> Now, List<Job> Later) Jobs(DrawFrame frame, Viewport viewport, IEnumerable<string> sceneAssets)
    {
        float ppu = viewport.PixelsPerUnit(frame.CameraHalfHeight);
        var now = new List<Job>();
        var shown = new HashSet<string>();
        void Want(string? name, System.Numerics.Vector2 size, float rotation)
        {
            if (name == null || Find(name) is not { Broken: false } asset) return;
            shown.Add(name);
            if (JobFor(asset, size, rotation, ppu) is { } job && asset.Pending.Add(Key(job))) now.Add(job);
        }
        foreach (var s in frame.Sprites) Want(s.Asset, s.Size, s.Rotation);
        foreach (var u in frame.Ui.Concat(frame.TopUi)) if (u.Kind == UiKind.Image) Want(u.Asset, u.Size, u.Rotation);
        foreach (var o in frame.Overlays) Want(o.Asset, new(viewport.Width / ppu, viewport.Height / ppu), 0f);

        var later = new List<Job>();
        foreach (var name in sceneAssets)
        {
            if (shown.Contains(name) || Find(name) is not { Broken: false } asset) continue;
            if (LadderJob(asset, asset.Size.X * ppu, asset.Size.Y * ppu) is { } job && asset.Pending.Add(Key(job))) later.Add(job);
        }
        return (now, later);
    }

    // The raster a sprite drawn at that world size needs: exact when upright, else on the ladder; null if it has it.
    private static Job? JobFor(Asset asset, System.Numerics.Vector2 size, float rotation, float ppu)
    {
        float w = MathF.Abs(size.X) * ppu, h = MathF.Abs(size.Y) * ppu;
        if (w < 0.25f || h < 0.25f) return null;
        if (!IsUpright(rotation)) return LadderJob(asset, w, h);
        var job = ExactJob(asset, w, h);
        return Has(job) ? null : job;
    }

    private static Job? LadderJob(Asset asset, float w, float h)
    {
        var job = new Job(asset, BucketOf(asset, w, h), 0, 0);
        return Has(job) ? null : job;
    }

    /// <summary>
    /// Uploads what the background finished, a few rasters a frame so that no frame pays for a whole scene.
    /// Once per frame, on the frame loop's thread.
    /// </summary>
    public void Pump()
    {
        long pixels = 0;
        while (pixels < UploadPixelsPerFrame && queue.TryTake(out var done))
        {
            if (done.Image != null) pixels += (long)done.Image.Width * done.Image.Height;
            Accept(done);
        }
    }

    public void EndFrame()
    {
        TexturesDrawnThisFrame = 0;
        frame++;
        if (afterFirstFrame != null)
        {
            foreach (var job in afterFirstFrame) queue.Add(job, urgentJob: false);
            afterFirstFrame = null;
        }
        if (frame % 60 != 0) return;
        DropLetGoPictures();
        foreach (var asset in assets.Values)
        {
            // The last raster of the scene's own art stays: a hint or button shown again must not wait for it.
            bool keepLast = sceneAssets.Contains(asset.Name);
            bool exactInUse = asset.Exact.Values.Any(r => frame - r.LastUsed <= 1);
            Evict(asset, asset.Buckets, exactInUse ? EvictSupersededAfterFrames : EvictAfterFrames, keepLast);
            Evict(asset, asset.Exact, EvictAfterFrames, keepLast);
        }
        if (churned) NativeHeap.Trim();
        churned = false;
    }

    // A picture the game let go of (the album closed) gives its textures back now, and its entry, so that an
    // album leafed through for an hour holds no more than the page it shows.
    private void DropLetGoPictures()
    {
        List<string>? gone = null;
        foreach (var asset in assets.Values)
            if (Art.IsPicture(asset.Name) && asset.Pending.Count == 0 && !Art.Exists(asset.Name)) (gone ??= new()).Add(asset.Name);
        if (gone == null) return;
        foreach (var name in gone)
        {
            Unload(assets[name]);
            assets.Remove(name);
        }
        churned = true;
    }

    private void Evict<TKey>(Asset asset, Dictionary<TKey, Raster> rasters, int afterFrames, bool keepLast) where TKey : notnull
    {
        // Removing while enumerating is allowed for a Dictionary, and spares a copy per asset every second.
        foreach (var (key, raster) in rasters)
        {
            if (frame - raster.LastUsed < afterFrames) continue;
            if (keepLast && asset.Buckets.Count + asset.Exact.Count <= 1) continue;
            Unload(raster.Texture);
            rasters.Remove(key);
            churned = true;
        }
    }

    public void Dispose()
    {
        // Background jobs only touch the disk and their own pixels; what they finish later is never uploaded.
        queue.Stop(done => done.Image?.Dispose());
        foreach (var asset in assets.Values) Unload(asset);
    }

    internal static bool IsUpright(float rotation)
    {
        float turn = rotation % 360f;
        return MathF.Abs(turn) < 0.01f || MathF.Abs(MathF.Abs(turn) - 360f) < 0.01f;
    }

    private static (int W, int H) ExactSize(float w, float h) =>
        (Math.Clamp((int)MathF.Round(w), 1, SvgRasterizer.MaxSide), Math.Clamp((int)MathF.Round(h), 1, SvgRasterizer.MaxSide));

    private static Job ExactJob(Asset asset, float w, float h)
    {
        var (ew, eh) = ExactSize(w, h);
        return new Job(asset, -1, ew, eh);
    }

    private static int BucketOf(Asset asset, float pixelWidth, float pixelHeight) =>
        SvgRasterizer.BucketWidth(Math.Max(pixelWidth, pixelHeight * asset.Size.X / asset.Size.Y));

    private static (int, int, int) Key(Job job) => (job.Bucket, job.Width, job.Height);

    private static bool Has(Job job) =>
        job.Bucket >= 0 ? job.Asset.Buckets.ContainsKey(job.Bucket) : job.Asset.Exact.ContainsKey((job.Width, job.Height));

    private void Queue(Job job, bool urgent)
    {
        if (Has(job) || !job.Asset.Pending.Add(Key(job))) return;
        queue.Add(job, urgent);
    }

    private ArtTexture Nearest(Asset asset, int bucket)
    {
        if (asset.Buckets.Count > 0)
        {
            int nearest = asset.Buckets.Keys.MinBy(w => Math.Abs(w - bucket));
            return Use(asset, asset.Buckets[nearest], exact: false);
        }
        var size = asset.Exact.Keys.MinBy(s => Math.Abs(s.W - bucket));
        // An exact raster standing in at another size is drawn like a ladder one, smoothed.
        return Use(asset, asset.Exact[size], exact: false);
    }

    private ArtTexture Use(Asset asset, Raster raster, bool exact)
    {
        raster.LastUsed = frame;
        asset.LastShown = frame;
        TexturesDrawnThisFrame++;
        return new ArtTexture(raster.Texture, exact, raster.Opaque);
    }

    private Asset? Find(string name)
    {
        if (assets.TryGetValue(name, out var asset)) return asset;
        asset = new Asset(name);
        assets[name] = asset;
        try
        {
            if (!Art.Exists(name)) { Break(asset, null); return asset; }
            asset.Size = Art.Size(name);
            if (!(asset.Size.X > 0 && asset.Size.Y > 0)) throw new InvalidDataException("its viewBox is empty");
            // Only the hash is kept: the text is read again on the rare miss of the disk cache.
            asset.Hash = SvgRasterizer.ContentHash(Art.Svg(name));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or OverflowException)
        {
            Break(asset, e);
        }
        return asset;
    }

    private Made Produce(Job job)
    {
        if (Environment.CurrentManagedThreadId == frameThread) MadeOnFrameThread?.Invoke(job.Asset.Name);
        var asset = job.Asset;
        var (w, h) = job.Bucket >= 0 ? SvgRasterizer.RasterSize(job.Bucket, asset.Size.Y / asset.Size.X) : (job.Width, job.Height);
        var key = SvgRasterizer.CacheKey(asset.Hash, w, h);
        try
        {
            // The child's pictures are small and each its own: kept on disk they would only fill the cache.
            bool cached = !Art.IsPicture(asset.Name);
            var image = cached ? disk.TryRead(key, w, h) : null;
            if (image == null)
            {
                MadeWithSkia?.Invoke(asset.Name);
                image = SvgRasterizer.Rasterize(Art.Svg(asset.Name), w, h);
                if (cached) disk.TryWrite(key, image);
            }
            return new Made(job, image, IsOpaque(image), null);
        }
        catch (Exception e)
        {
            // Whatever Svg.Skia throws on bad art, the game goes on without that picture.
            return new Made(job, null, false, e);
        }
    }

    private static bool IsOpaque(RasterImage image)
    {
        var pixels = image.Pixels;
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    private Raster? Accept(Made made)
    {
        var (job, image, opaque, error) = made;
        var asset = job.Asset;
        using (image)
        {
            churned = true;
            Version++;
            asset.Pending.Remove(Key(job));
            if (asset.Broken) return null;
            if (image == null && Art.IsPicture(asset.Name) && !Art.Exists(asset.Name))
            {
                // Let go of while it was being made: not broken, only gone (it may come back, the same picture).
                if (asset.Pending.Count == 0 && !asset.HasAny) assets.Remove(asset.Name);
                return null;
            }
            if (image == null) { Break(asset, error); return null; }
            if (job.Bucket >= 0)
            {
                if (asset.Buckets.TryGetValue(job.Bucket, out var had)) return had;
                return asset.Buckets[job.Bucket] = new Raster(Upload(image, TextureFilter.Bilinear), opaque, frame);
            }
            if (asset.Exact.TryGetValue((job.Width, job.Height), out var known)) return known;
            return asset.Exact[(job.Width, job.Height)] = new Raster(Upload(image, TextureFilter.Point), opaque, frame);
        }
    }

    private void Break(Asset asset, Exception? error)
    {
        if (asset.Broken) return;
        asset.Broken = true;
        Unload(asset);
        log.LogError(error == null
            ? $"art \"{asset.Name}\" is missing; it draws as nothing"
            : $"art \"{asset.Name}\" cannot be drawn ({error.Message}); it draws as nothing");
    }

    private static void Unload(Asset asset)
    {
        foreach (var raster in asset.Buckets.Values) Unload(raster.Texture);
        foreach (var raster in asset.Exact.Values) Unload(raster.Texture);
        asset.Buckets.Clear();
        asset.Exact.Clear();
    }

    /// <summary>Bytes of art on the graphics card (or in the software renderer's memory), in every cache of the process.</summary>
    internal static long BytesOnCard => Interlocked.Read(ref bytesOnCard);
    private static long bytesOnCard;

    private static void Unload(Texture2D texture)
    {
        Interlocked.Add(ref bytesOnCard, -(long)texture.Width * texture.Height * 4);
        Raylib.UnloadTexture(texture);
    }

    private static unsafe Texture2D Upload(RasterImage raster, TextureFilter filter)
    {
        Interlocked.Add(ref bytesOnCard, (long)raster.Width * raster.Height * 4);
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
        Raylib.SetTextureFilter(texture, filter);
        // Repeat (the default) would bleed the opposite edge into a sprite's border under bilinear filtering.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}

/// <summary>
/// Hands freed native memory back to the system. Rasters are megabytes each and freed on worker threads;
/// glibc keeps such memory in its heaps, where it would count against the game for the rest of the run.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged[Cdecl]<nuint, int> trim = Find<nuint>("malloc_trim");
    private static readonly delegate* unmanaged[Cdecl]<int, int, int> mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)Find<int>("mallopt");
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    private static delegate* unmanaged[Cdecl]<T, int> Find<T>(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // Only glibc has them; elsewhere this does nothing.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, name, out var f)) return null;
        return (delegate* unmanaged[Cdecl]<T, int>)f;
    }

    /// <summary>
    /// Once, before the window's threads start. Rasters are large and short-lived, made on several threads: left to
    /// itself glibc raises its mmap threshold after the first is freed, and serves the rest from per-thread arenas
    /// that keep what a scene used long after it is gone. A fixed threshold gives every raster back as it is
    /// freed, and two arenas keep the workers from holding a heap each.
    /// </summary>
    public static void Tune()
    {
        if (mallopt == null) return;
        mallopt(MmapThreshold, 256 * 1024);
        mallopt(TrimThreshold, 4 * 1024 * 1024);
        mallopt(ArenaMax, 2);
    }

    public static void Trim()
    {
        if (trim != null) trim(0);
    }
}
