/*
 * Checks how SVG art becomes pixels for the window and how those pixels are kept on disk.
 * SvgRasterizer picks a width from a ladder of sizes, derives the height from the aspect and draws
 * premultiplied RGBA; RasterDiskCache stores the result under a name and gives it back only for
 * the same size. The cache tests work in temporary folders that they delete at the end.
 */
using PastaKitchen.Desktop.Window;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Desktop;

public class WindowArtTests
{
    [Fact]
    public void Every_piece_of_art_rasterizes_to_visible_premultiplied_pixels()
    {
        var failures = new List<string>();
        foreach (var name in Art.Names)
        {
            var size = Art.Size(name);
            // The aspect is height over width, so the art is drawn at 48 pixels wide with its own
            // proportions.
            var (w, h) = SvgRasterizer.RasterSize(48, size.Y / size.X);
            try
            {
                using var image = SvgRasterizer.Rasterize(Art.Svg(name), w, h);
                var px = image.Pixels;
                bool visible = false;
                // Four bytes a pixel, with alpha last.
                for (int i = 0; i < px.Length; i += 4)
                {
                    byte a = px[i + 3];
                    visible |= a > 0;
                    // A colour brighter than its coverage would draw as a light fringe under premultiplied blending.
                    if (px[i] > a || px[i + 1] > a || px[i + 2] > a) { failures.Add($"{name}: not premultiplied"); break; }
                }
                if (!visible) failures.Add($"{name}: nothing visible");
            }
            catch (Exception e)
            {
                // An exception is noted like any other failure, so one broken picture does not
                // hide the state of the rest.
                failures.Add($"{name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Gradients_with_stop_opacity_and_dashes_come_out_as_drawn()
    {
        // Left half: an opaque-to-clear red gradient. Right half: a dashed white line across the middle.
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
              <defs><linearGradient id="g" x1="0" x2="1" y1="0" y2="0">
                <stop offset="0" stop-color="#FF0000" stop-opacity="1"/>
                <stop offset="1" stop-color="#FF0000" stop-opacity="0"/>
              </linearGradient></defs>
              <rect x="0" y="0" width="50" height="50" fill="url(#g)"/>
              <line x1="50" y1="25" x2="100" y2="25" stroke="#FFFFFF" stroke-width="10" stroke-dasharray="10 10"/>
            </svg>
            """;
        // The picture is drawn at the size of its view box, so one SVG unit is one pixel and At
        // takes the drawing's own coordinates.
        using var image = SvgRasterizer.Rasterize(svg, 100, 50);
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            var p = image.Pixels.Slice((y * image.Width + x) * 4, 4);
            return (p[0], p[1], p[2], p[3]);
        }

        var opaque = At(1, 25);
        Assert.True(opaque.A > 240 && opaque.R > 240 && opaque.G < 10, $"left edge {opaque}");
        // Halfway across the 50 wide gradient the opacity is about a half, so alpha should be near
        // 127.
        var half = At(25, 25);
        Assert.InRange(half.A, 100, 155);
        Assert.Equal(half.A, half.R, tolerance: 2); // premultiplied red: the channel equals the coverage
        // The line starts at 50 with dashes and gaps of 10: drawn from 50 to 60, clear to 70,
        // drawn again to 80. The points 55, 65 and 75 lie in the middle of these.
        Assert.True(At(55, 25).A > 240, "first dash");
        Assert.Equal(0, At(65, 25).A);          // the gap
        Assert.True(At(75, 25).A > 240, "second dash");
        // A stroke 10 wide around y 25 covers 20 to 30, so y 5 is well clear of it.
        Assert.Equal(0, At(75, 5).A);           // above the line
    }

    [Fact]
    public void Raster_widths_climb_a_ladder_that_covers_the_wanted_size_within_a_quarter()
    {
        int previous = 0;
        // Growing by 7 percent a step samples the whole range finely, with several sizes to each
        // rung if rungs lie about a quarter apart.
        for (float wanted = 1; wanted <= SvgRasterizer.MaxSide; wanted *= 1.07f)
        {
            int bucket = SvgRasterizer.BucketWidth(wanted);
            Assert.True(bucket >= previous, $"{wanted}: {bucket} < {previous}");
            // The width may fall short by half a pixel at most, for rounding. The upper limit
            // below leaves one percent over the quarter, and sizes up to 16 are excused from it.
            Assert.True(bucket >= Math.Min(wanted, SvgRasterizer.MaxSide) - 0.5f, $"{wanted}: {bucket} too small");
            if (wanted > 16) Assert.True(bucket <= wanted * 1.26f, $"{wanted}: {bucket} too large");
            previous = bucket;
        }
        // A size far beyond the limit gets the largest width, and one that is not a number still
        // gets a usable one.
        Assert.Equal(SvgRasterizer.MaxSide, SvgRasterizer.BucketWidth(1e6f));
        Assert.Equal(8, SvgRasterizer.BucketWidth(float.NaN));
    }

    /// <summary>
    /// In the second row a width of 2048 at aspect 2 would be 4096 high. The height is held to 2048
    /// and the width halved to 1024, which keeps the aspect.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5f, 100, 50)]
    [InlineData(2048, 2f, 1024, 2048)]       // the long side is capped
    [InlineData(100, 0f, 100, 100)]          // a broken aspect draws square rather than not at all
    [InlineData(100, float.PositiveInfinity, 100, 100)]
    public void Raster_sizes_keep_the_aspect_and_the_cap(int bucket, float aspect, int width, int height) =>
        Assert.Equal((width, height), SvgRasterizer.RasterSize(bucket, aspect));

    [Fact]
    public void The_disk_cache_gives_back_what_it_kept_and_shrugs_off_damage()
    {
        var dir = Directory.CreateTempSubdirectory("pk-raster-");
        try
        {
            var cache = new RasterDiskCache(Path.Combine(dir.FullName, "raster"));
            using var image = new RasterImage(3, 2);
            // The 24 bytes all differ, the last being 23 × 7 = 161, so bytes that come back
            // swapped or shifted are noticed.
            for (int i = 0; i < image.ByteCount; i++) image.Pixels[i] = (byte)(i * 7);
            cache.TryWrite("k-3x2.px", image);

            using (var back = cache.TryRead("k-3x2.px", 3, 2))
                Assert.Equal(image.Pixels.ToArray(), back!.Pixels.ToArray());
            Assert.Null(cache.TryRead("k-3x2.px", 2, 3)); // another size is another picture
            Assert.Null(cache.TryRead("missing.px", 3, 2));
            // No temporary file may remain beside the picture after a write.
            Assert.Empty(Directory.GetFiles(cache.Directory!, "*.tmp"));

            var path = Path.Combine(cache.Directory!, "k-3x2.px");
            // Fourteen bytes cannot hold the 24 of a 3 × 2 picture, so the cache must answer with
            // null as for a missing file.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..14]); // cut short, as by a crash mid-write
            Assert.Null(cache.TryRead("k-3x2.px", 3, 2));

            // A cache without a folder finds nothing, and does not throw.
            Assert.Null(new RasterDiskCache(null).TryRead("k-3x2.px", 3, 2));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Rasters_shipped_beside_the_program_are_read_when_the_cache_lacks_them_and_never_written()
    {
        var dir = Directory.CreateTempSubdirectory("pk-raster-");
        try
        {
            var shippedDir = Path.Combine(dir.FullName, "shipped");
            using var image = new RasterImage(2, 2);
            image.Pixels.Fill(9);
            // The shipped folder is filled by a cache that has it as its own folder, so the file
            // has the form the cache reads.
            new RasterDiskCache(shippedDir).TryWrite("k-2x2.px", image);

            // The first folder is the one written to; the second is only read. The user folder
            // holds nothing yet, so the picture read next can come only from the shipped one.
            var cache = new RasterDiskCache(Path.Combine(dir.FullName, "user"), shippedDir);
            using (var back = cache.TryRead("k-2x2.px", 2, 2)) Assert.Equal(image.Pixels.ToArray(), back!.Pixels.ToArray());
            cache.TryWrite("new-2x2.px", image);
            Assert.Equal(["k-2x2.px"], Directory.GetFiles(shippedDir).Select(Path.GetFileName));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "user", "new-2x2.px")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
