using PastaKitchen.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// The game's lettering: Andika, made for beginning readers, from the game's own fonts/ folder (else a clear sans
/// font of the system), loaded at a few glyph sizes so both captions and big titles are drawn from a raster at
/// least as large as they appear. Atlases are premultiplied, like the art, so the whole frame is drawn in one
/// blend mode.
/// </summary>
internal sealed class TextFont : IDisposable
{
    private static readonly int[] GlyphSizes = [36, 96];

    public const string BundledFile = "fonts/Andika-Bold.ttf";

    private static readonly string[] FileNames =
    [
        "Andika-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf",
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf",
        "arialbd.ttf", "segoeuib.ttf", "Arial Bold.ttf", "arial.ttf", "Arial.ttf",
    ];

    private readonly Font[] fonts;
    private readonly bool ownsFonts;
    private readonly bool measuringOnly;

    private TextFont(Font[] fonts, bool ownsFonts, bool measuringOnly = false)
    {
        this.fonts = fonts;
        this.ownsFonts = ownsFonts;
        this.measuringOnly = measuringOnly;
    }

    /// <summary>
    /// The CPU half of loading: glyphs rasterized and packed into premultiplied atlases. Touches no GL, so it
    /// runs on a worker thread while the window opens.
    /// </summary>
    internal sealed class Glyphs
    {
        public readonly List<(int Size, int Count, nint Glyphs, nint Recs, Image Atlas)> Sizes = new();
    }

    public static Glyphs Prepare()
    {
        var prepared = new Glyphs();
        var path = FindFontFile();
        if (path == null) return prepared;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return prepared; }
        var codepoints = Codepoints();
        // Each size on a thread of its own: the large one is most of the time.
        var sizes = GlyphSizes.Select(size => Task.Run(() => Rasterize(data, codepoints, size))).ToArray();
        foreach (var size in sizes)
            if (size.GetAwaiter().GetResult() is { } made) prepared.Sizes.Add(made);
        return prepared;
    }

    private static unsafe (int, int, nint, nint, Image)? Rasterize(byte[] data, int[] codepoints, int size)
    {
        const int padding = 4; // raylib's own padding for TTF atlases
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            // The atlas has the pixels now; the per-glyph images would only take memory.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            PremultiplyGrayAlpha(atlas);
            return (size, codepoints.Length, (nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>The GL half, on the main thread once the window is open.</summary>
    public static unsafe TextFont Load(Glyphs prepared, IDebugLog log)
    {
        var loaded = new List<Font>();
        foreach (var (size, count, glyphs, recs, atlas) in prepared.Sizes)
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            loaded.Add(new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = 4,
                Texture = texture,
                Recs = (Rectangle*)recs,
                Glyphs = (GlyphInfo*)glyphs,
            });
        }
        if (loaded.Count > 0) return new TextFont(loaded.ToArray(), ownsFonts: true);

        log.Log($"no font found (the game's own {BundledFile} is missing, and no system font); text uses raylib's built-in font");
        var fallback = Raylib.GetFontDefault();
        PremultiplyTexture(fallback.Texture);
        // A pixel font blown up stays crisp only without smoothing.
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Point);
        return new TextFont([fallback], ownsFonts: false);
    }

    /// <summary>
    /// The same glyphs without a window, for measuring text only (a layout needs the glyphs' advances and boxes,
    /// not their pixels); null without a font file.
    /// </summary>
    internal static unsafe TextFont? ForMeasuring()
    {
        var prepared = Prepare();
        if (prepared.Sizes.Count == 0) return null;
        var fonts = new List<Font>();
        foreach (var (size, count, glyphs, recs, atlas) in prepared.Sizes)
        {
            Raylib.UnloadImage(atlas);
            fonts.Add(new Font { BaseSize = size, GlyphCount = count, GlyphPadding = 4, Recs = (Rectangle*)recs, Glyphs = (GlyphInfo*)glyphs });
        }
        return new TextFont(fonts.ToArray(), ownsFonts: true, measuringOnly: true);
    }

    /// <summary>The loaded size best suited to lettering <paramref name="pixelSize"/> pixels high.</summary>
    public Font For(float pixelSize)
    {
        foreach (var font in fonts)
            if (font.BaseSize >= pixelSize * 0.9f) return font;
        return fonts[^1];
    }

    /// <summary>Space between letters: a hair for the system fonts, one texel of the built-in pixel font.</summary>
    public float Spacing(Font face, float pixelSize) => ownsFonts ? pixelSize * 0.01f : pixelSize / Math.Max(1, face.BaseSize);

    public unsafe void Dispose()
    {
        if (!ownsFonts) return;
        foreach (var font in fonts)
        {
            if (!measuringOnly) { Raylib.UnloadFont(font); continue; }
            // No texture was made: only the glyph data goes.
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    internal static string? FindFontFile()
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, BundledFile);
        if (File.Exists(bundled)) return bundled;
        var roots = new List<string>();
        if (OperatingSystem.IsWindows())
            roots.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        else if (OperatingSystem.IsMacOS())
            roots.AddRange(["/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts"]);
        else
        {
            roots.AddRange(["/usr/share/fonts/truetype/andika", "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
                "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/truetype/noto"]);
        }
        foreach (var name in FileNames)
            foreach (var root in roots)
            {
                var candidate = Path.Combine(root, name);
                if (File.Exists(candidate)) return candidate;
            }

        // Distributions disagree on folders; look deeper only when the usual ones had nothing.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] trees = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? []
            : ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts")];
        foreach (var tree in trees)
        {
            if (!Directory.Exists(tree)) continue;
            try
            {
                var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var file in Directory.EnumerateFiles(tree, "*.ttf", SearchOption.AllDirectories))
                    files.TryAdd(Path.GetFileName(file), file);
                foreach (var name in FileNames)
                    if (files.TryGetValue(name, out var found)) return found;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>
    /// Basic Latin and Latin-1, the quotes and signs, and every other letter the game's languages set (Polish,
    /// Turkish, Cyrillic, …) and no more: each glyph is rasterized at every size while the window opens.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x2022, 0x20AC]);
        list.AddRange(Words.Characters().Where(c => c > 255));
        return list.Distinct().ToArray();
    }

    // Font atlases are white with coverage in alpha; premultiplied, a texel becomes coverage in every channel.
    private static unsafe void PremultiplyGrayAlpha(Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha) return;
        byte* p = (byte*)image.Data;
        for (int i = 0, count = image.Width * image.Height; i < count; i++) p[2 * i] = (byte)(p[2 * i] * p[2 * i + 1] / 255);
    }

    private static unsafe void PremultiplyTexture(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null) return;
        try
        {
            if (image.Format == PixelFormat.UncompressedGrayAlpha) PremultiplyGrayAlpha(image);
            else if (image.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.ImageAlphaPremultiply(ref image);
            else return;
            Raylib.UpdateTexture(texture, image.Data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
