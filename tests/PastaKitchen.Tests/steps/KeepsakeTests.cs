/*
 * Plays the final scene in a test game and checks what its camera keeps and what its album shows.
 * A test builds its game through Final, taps the scene's buttons, then reads KeepsakeScript or
 * AlbumScript and compares that with the files on disk or with an album in memory. The temporary
 * folder, the log and the picture renderer belong to the test instance, so a second game made in
 * the same test sees what the first one left, which is how a restart is played. The nested classes
 * and helpers at the end stand in for a counting album, a full disk and damaged picture files.
 */
using PastaKitchen.Desktop.Pictures;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using SkiaSharp;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Steps;

public sealed class KeepsakeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this folder starts empty every time and
    /// Dispose may delete it whole.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("pk-album-").FullName;
    private readonly SkiaPictures pictures = new();
    private readonly CollectingLog log = new();

    /// <summary>
    /// Tests that plant files here create the folder first; the camera tests do not, and find it
    /// there after the save.
    /// </summary>
    private string AlbumDir => Path.Combine(data, "album");

    public void Dispose()
    {
        pictures.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Returns only once the camera button is active, so a caller can tap at once. Without an album
    /// of its own, the game gets a FileAlbum on the shared folder, and its errors land in the
    /// shared log.
    /// </summary>
    private TestGame Final(int pasta, IAlbum? album = null)
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: pasta, album: album ?? new FileAlbum(AlbumDir, log), pictures: pictures);
        game.UntilActive("cameraButton", timeout: 5f);
        return game;
    }

    /// <summary>
    /// SKBitmap.Decode answers null for a file it can't read; throwing here names the path instead
    /// of failing later on a null. The caller owns the bitmap and disposes it.
    /// </summary>
    private static SKBitmap Decode(string path) =>
        SKBitmap.Decode(path) ?? throw new Xunit.Sdk.XunitException($"{path} is not a PNG Skia can read");

    [Fact]
    public void The_camera_keeps_a_png_of_the_chosen_dish_that_the_album_shows_after_a_restart()
    {
        var fusilli = Final(pasta: 2);
        // The penne game below also runs one second before its picture, so that the two differ by
        // the dish and not by the moment.
        fusilli.Seconds(1f);
        fusilli.Tap("cameraButton");
        var keepsake = fusilli.Script<KeepsakeScript>();
        Assert.Equal(AlbumSaveResult.Saved, keepsake.LastResult);
        Assert.NotNull(fusilli.Engine.Find("savedSign"));
        var file = Path.Combine(AlbumDir, keepsake.LastSaved!);
        // The name is built from the day, the time and the kind. The expected text is constant, so
        // the test relies on the game's clock standing at this moment, not on the real one.
        Assert.Equal("dish-20261224-120000-fusilli.png", Path.GetFileName(file));

        var header = Png.ReadHeader(File.ReadAllBytes(file));
        Assert.NotNull(header);
        Assert.Equal((KeepsakeScript.PictureWidth, KeepsakeScript.PictureHeight), (header.Value.Width, header.Value.Height));
        Assert.Equal("fusilli", header.Value.Text["Dish"]);
        Assert.Equal("2026-12-24 12:00:00", header.Value.Text["Date"]);
        // A save passes through a .tmp file; none may stay once the picture has its final name.
        Assert.Empty(Directory.GetFiles(AlbumDir, "*.tmp"));

        // The same moment of another kind differs where the dish is, and only a little at the edges.
        var penneAlbum = new MemoryAlbum();
        // This picture goes to an album in memory, so the folder still holds just the fusilli when
        // the later game opens it.
        var penne = Final(pasta: 0, album: penneAlbum);
        penne.Seconds(1f);
        penne.Tap("cameraButton");
        var penneFile = Path.Combine(data, "penne.png");
        File.WriteAllBytes(penneFile, penneAlbum.Pictures().Single().Png);
        using (var a = Decode(file))
        using (var b = Decode(penneFile))
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // The middle ninth of the picture, where the dish is, against the top left eighth by
            // eighth. The values are mean steps on the 0 to 255 scale of a colour channel.
            double middle = Difference(a, b, a.Width / 3, a.Height / 3, a.Width * 2 / 3, a.Height * 2 / 3);
            double corner = Difference(a, b, 0, 0, a.Width / 8, a.Height / 8);
            Assert.True(middle > 8 && corner < 1, $"dish area differs by {middle:0.0}, a corner by {corner:0.0}");
        }

        // A new run on the same data: the album opens on the kept picture.
        File.Delete(penneFile);
        // Another kind of pasta is chosen on purpose: the album must show what the folder holds,
        // whatever this run cooked.
        var later = Final(pasta: 4);
        later.Tap("albumButton");
        var album = later.Script<AlbumScript>();
        Assert.True(album.IsOpen);
        // The row has three places, and those without a picture are null.
        Assert.Equal([Path.GetFileName(file), null, null], album.Shown);
        // Shown as a small copy of the picture, made aside from the file.
        var shown = later.Find("albumPicture0").GetComponent<Image>()!.sprite!;
        var svg = Art.Svg(shown.Asset);
        // The picture sits in the SVG as a data address: the text starts 7 characters after the
        // start of "base64," and runs up to the next quote.
        var embedded = Convert.FromBase64String(svg[(svg.IndexOf("base64,") + 7)..svg.IndexOf('"', svg.IndexOf("base64,"))]);
        var (width, height, rgba) = Png.Decode(embedded, AlbumScript.MaxPicturePixels)!.Value;
        Assert.Equal((KeepsakeScript.PictureWidth / 2, KeepsakeScript.PictureHeight / 2), (width, height));
        var (_, _, whole) = Png.Decode(File.ReadAllBytes(file), AlbumScript.MaxPicturePixels)!.Value;
        // Offset of the middle pixel at four bytes a pixel, (row * width + column) * 4. For an 8
        // by 8 picture that would be (4 * 8 + 4) * 4 = 144.
        int mid = (height / 2 * width + width / 2) * 4, wholeMid = (KeepsakeScript.PictureHeight / 2 * KeepsakeScript.PictureWidth + KeepsakeScript.PictureWidth / 2) * 4;
        // Compares the first channel only. Scaling down may blend neighbouring pixels, hence the
        // margin of 40 instead of equality; subtracting bytes gives an int, so the difference can
        // be negative.
        Assert.InRange(rgba[mid] - whole[wholeMid], -40, 40);

        // Closing lets go of it.
        later.Tap("albumClose");
        Assert.False(Art.Exists(shown.Asset));
        Assert.Equal(0, album.Held);
    }

    [Fact]
    public void A_full_disk_says_so_and_leaves_the_album_as_it_was()
    {
        var first = Final(pasta: 1);
        first.Tap("cameraButton");
        // The contents are kept as well as the names, so a failed save that touched the older
        // picture would show.
        var before = Directory.GetFiles(AlbumDir).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Single(before);

        // The third argument opens the stream for the temporary file. This one takes 4096 bytes
        // and then fails, so the error comes part of the way through the picture.
        var full = new FileAlbum(AlbumDir, log, temporary => new FullDisk(temporary, roomFor: 4096));
        var game = Final(pasta: 1, album: full);
        game.Tap("cameraButton");

        var keepsake = game.Script<KeepsakeScript>();
        Assert.Equal(AlbumSaveResult.DiskFull, keepsake.LastResult);
        Assert.NotNull(game.Engine.Find("notSavedSign"));
        Assert.Null(game.Engine.Find("savedSign"));
        Assert.Contains(log.Errors, e => e.Contains("the disk is full"));
        var after = Directory.GetFiles(AlbumDir);
        // Directory.GetFiles promises no order, so both lists are sorted before they are compared.
        Assert.Equal(before.Keys.Order(), after.Order());
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));

        // The album still opens on the one picture, and the camera works again once there is room.
        game.Tap("albumButton");
        Assert.Equal(1, game.Script<AlbumScript>().Count);
    }

    [Fact]
    public void The_album_leafs_one_picture_at_a_time_newest_first_and_hides_the_scene_buttons()
    {
        var album = new MemoryAlbum();
        var dot = Png.Encode(new byte[4 * 4 * 4], 4, 4);
        // The date in the name sets the order: i = 5 is the newest picture and comes first in the
        // row.
        for (int i = 1; i <= 5; i++) album.Save($"dish-2026120{i}-000000-penne.png", dot);
        var game = Final(pasta: 0, album);
        game.Seconds(0.5f);
        game.Tap("albumButton");
        var script = game.Script<AlbumScript>();

        Assert.Null(game.Engine.Find("homeButton"));
        Assert.Null(game.Engine.Find("cameraButton"));
        Assert.Null(game.Engine.Find("albumPrevious"));
        Assert.Equal(["dish-20261205-000000-penne.png", "dish-20261204-000000-penne.png", "dish-20261203-000000-penne.png"], script.Shown);

        game.Tap("albumNext");
        game.Tap("albumNext");
        // First is the index of the leftmost picture. With five pictures and three places it can
        // reach 5 - 3 = 2, where the row shows the third, second and first of December.
        Assert.Equal(2, script.First);
        Assert.Null(game.Engine.Find("albumNext")); // the oldest is in the row
        Assert.Equal("dish-20261201-000000-penne.png", script.Shown[2]);
        game.Tap("albumPrevious");
        Assert.Equal(1, script.First);

        game.Tap("albumClose");
        Assert.False(script.IsOpen);
        Assert.NotNull(game.Engine.Find("homeButton"));
        Assert.NotNull(game.Engine.Find("cameraButton"));
    }

    [Fact]
    public void An_empty_album_shows_its_empty_sign_and_no_arrows()
    {
        var game = Final(pasta: 3);
        game.Tap("albumButton");
        Assert.NotNull(game.Engine.Find("albumEmpty"));
        Assert.Null(game.Engine.Find("albumNext"));
        Assert.Null(game.Engine.Find("albumPicture0"));
    }

    [Fact]
    public async Task Pictures_that_do_not_read_are_left_out_and_neither_the_album_nor_the_camera_stops_for_them()
    {
        Directory.CreateDirectory(AlbumDir);
        var good = Png.Encode(new byte[8 * 8 * 4], 8, 8);
        // The readable pictures are the oldest and the newest of the folder, so the album has to
        // step over every bad entry between them to fill its row.
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261201-000000-penne.png"), good);
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261209-000000-penne.png"), good);
        // A chunk length near 2³¹, which once wrapped round in the header reader.
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261202-000000-crafted.png"),
            [.. good[..8], 0x7F, 0xFF, 0xFF, 0xF0, .. "IHDR"u8, .. new byte[32]]);
        // Half a file: the signature and the header are whole, but the data ends early.
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261203-000000-cut.png"), good[..(good.Length / 2)]);
        // The header claims 2.5 billion pixels, about 10 GB at four bytes each. Its CRC is right,
        // so the size itself has to be the ground for refusing it.
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261204-000000-huge.png"), WithSize(good, 50_000, 50_000));
        // Colour type 0 is greyscale, which the four-channel data behind the header does not
        // match.
        File.WriteAllBytes(Path.Combine(AlbumDir, "dish-20261205-000000-grey.png"), WithSize(good, 8, 8, colour: 0));
        using (var big = File.Create(Path.Combine(AlbumDir, "dish-20261206-000000-big.png")))
        {
            big.Write(good);
            // SetLength stretches the file to one byte over the limit without writing all that
            // data.
            big.SetLength(FileAlbum.MaxPictureBytes + 1);
        }
        Directory.CreateDirectory(Path.Combine(AlbumDir, "dish-20261207-000000-folder.png"));
        // Opening a fifo that nobody writes to can block for good, which is why the game below
        // runs inside SpecialFiles.Bounded.
        if (OperatingSystem.IsLinux()) await SpecialFiles.Make("fifo", Path.Combine(AlbumDir, "dish-20261208-000000-fifo.png"));

        var game = await SpecialFiles.Bounded(() =>
        {
            var g = Final(pasta: 1);
            g.Tap("albumButton");
            return g;
        });
        var album = game.Script<AlbumScript>();
        Assert.Equal(["dish-20261209-000000-penne.png", "dish-20261201-000000-penne.png", null], album.Shown);
        // Each said once, by the album that could not read it or by the album screen that could not show it.
        var said = log.Errors.Concat(game.Logs).ToList();
        // The folder is not in this list, so the test asks for no message about it.
        foreach (var bad in new[] { "crafted", "cut", "huge", "grey", "big" }.Concat(OperatingSystem.IsLinux() ? ["fifo"] : []))
            Assert.Single(said, l => l.Contains($"-{bad}.png"));

        game.Tap("albumClose");
        game.Tap("cameraButton");
        Assert.Equal(AlbumSaveResult.Saved, game.Script<KeepsakeScript>().LastResult);
        game.Tap("albumButton");
        // The two readable pictures and the one just taken; the bad ones are not counted.
        Assert.Equal(3, album.Count);
    }

    [Fact]
    public void The_album_reads_only_the_row_and_those_beside_it_and_lets_go_of_everything_when_it_closes()
    {
        var album = new CountingAlbum();
        var dot = Png.Encode(new byte[16 * 16 * 4], 16, 16);
        // Names rise with i, for example i = 23 gives dish-20261212-000003-penne.png, so all 40
        // are distinct and in order.
        for (int i = 0; i < 40; i++) album.Save($"dish-202612{i / 10 + 10}-0000{i % 10:00}-penne.png", dot);
        var game = Final(pasta: 0, album);
        game.Seconds(0.5f);
        game.Tap("albumButton");
        var script = game.Script<AlbumScript>();
        Assert.Equal(40, script.Count);
        // Three for the row, and at most three more on either side of it.
        Assert.InRange(album.Reads, 3, 9);

        var arts = new HashSet<string>();
        // Leafs until the next arrow is gone. With 40 pictures the last row starts at index 37, so
        // the loop ends by its break; the bound only stops an arrow that never goes away.
        for (int page = 0; page < 40; page++)
        {
            foreach (var frame in script.frames) if (frame.gameObject.ActiveSelf) arts.Add(frame.sprite!.Asset);
            Assert.InRange(script.Held, 3, 9);
            if (game.Engine.Find("albumNext") == null) break;
            game.Tap("albumNext");
        }
        Assert.Equal(40, arts.Count);
        // Each picture has to be read once, and the slack up to 60 allows a few second reads but
        // not a fresh read of the row on every tap.
        Assert.InRange(album.Reads, 40, 60);

        game.Tap("albumClose");
        Assert.Equal(0, script.Held);
        Assert.All(arts, a => Assert.False(Art.Exists(a)));

        // Keeping a picture names it from the list alone.
        int reads = album.Reads;
        game.Tap("cameraButton");
        Assert.Equal(41, album.Names().Count);
        Assert.Equal(reads, album.Reads);
    }

    [Fact]
    public void A_temporary_file_a_kill_left_behind_is_removed_when_the_album_opens_and_one_being_written_is_not()
    {
        Directory.CreateDirectory(AlbumDir);
        var stale = Path.Combine(AlbumDir, "dish-20261201-000000-penne.png.tmp");
        var fresh = Path.Combine(AlbumDir, "dish-20261224-115959-penne.png.tmp");
        File.WriteAllBytes(stale, new byte[160_000]);
        // Sets the write time two hours back, while the other file keeps the time of its writing
        // just now. The names agree with this, the stale one being weeks older.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(2));
        File.WriteAllBytes(fresh, new byte[1000]);
        var game = Final(pasta: 0);
        Assert.True(File.Exists(stale)); // nobody looked yet
        game.Tap("albumButton");
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.Equal(0, game.Script<AlbumScript>().Count);
    }

    /// <summary>A copy of a PNG whose header says another size or colour type (its CRC made good again).</summary>
    private static byte[] WithSize(byte[] png, int width, int height, byte colour = 6)
    {
        var copy = (byte[])png.Clone();
        // In a PNG the header chunk follows the 8 signature bytes: length at 8, type at 12, width
        // at 16, height at 20, colour type at 25 and CRC at 29, all numbers big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        copy[25] = colour;
        uint c = 0xFFFFFFFF;
        // The CRC covers the chunk's type and data but not its length: 4 + 13 = 17 bytes from
        // offset 12. It is worked out bit by bit with the reflected CRC-32 polynomial and inverted
        // at the end.
        foreach (var b in copy.AsSpan(12, 17))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), c ^ 0xFFFFFFFF);
        return copy;
    }

    /// <summary>An album in memory that counts the pictures read.</summary>
    private sealed class CountingAlbum : IAlbum
    {
        private readonly MemoryAlbum inner = new();
        private int reads;
        public int Reads => Volatile.Read(ref reads);
        public IReadOnlyList<string> Names() => inner.Names();
        public AlbumSaveResult Save(string name, byte[] png) => inner.Save(name, png);

        public byte[]? Read(string name)
        {
            // Interlocked here and Volatile in Reads keep the count right even when pictures are
            // read on another thread. It counts the attempt, so a read that yields nothing counts
            // too.
            Interlocked.Increment(ref reads);
            return inner.Read(name);
        }
    }

    /// <summary>Mean absolute difference of the colour channels in a rectangle.</summary>
    private static double Difference(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        // Every second pixel in both directions is enough for a mean. The far edges are excluded
        // and alpha is ignored; pixels that differ by 30 in red alone give 30 / 3 = 10.
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n += 3;
            }
        return sum / n;
    }

    /// <summary>A file on a disk with room for only so many bytes, failing as a full disk does.</summary>
    private sealed class FullDisk(string path, int roomFor) : FileStream(path, FileMode.Create, FileAccess.Write)
    {
        private long written;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Writes what still fits before failing, so a partial file is left as on a real disk.
            // With room for 4096, 4000 written and 200 coming, 96 bytes go out and then the
            // exception is thrown.
            int fits = (int)Math.Min(count, Math.Max(0, roomFor - written));
            base.Write(buffer, offset, fits);
            written += fits;
            // 28 is the Linux error number for no space left on the device.
            if (fits < count) throw new IOException("No space left on device", 28);
        }

        /// <summary>
        /// Goes through the array overload so that both ways of writing draw on the same remaining
        /// room.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    private sealed class CollectingLog : IDebugLog
    {
        /// <summary>
        /// Only errors are kept, for the tests to search; ordinary messages are dropped.
        /// </summary>
        public List<string> Errors { get; } = new();
        public void Log(string text) { }
        public void LogError(string text) => Errors.Add(text);
    }
}
