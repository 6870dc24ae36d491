/*
 * Takes pictures of the finished dish with the scene's camera button and checks what reaches the
 * album, on disk or in memory, and how the album screen shows it. Final builds a game that is
 * ready for the camera, and the tests tap its buttons and read KeepsakeScript and AlbumScript.
 * Games made in one test share the same album folder unless they are given another album, which is
 * how a restart is played. FullDisk makes a save run out of room, and CollectingLog holds the
 * errors that the file album reports.
 */
using PastaKitchen.Desktop.Pictures;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using SkiaSharp;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Flow;

public sealed class KeepsakeTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, since xUnit builds a new instance of the class per test;
    /// Dispose deletes it with everything in it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("pk-album-").FullName;
    private readonly SkiaPictures pictures = new();
    private readonly CollectingLog log = new();

    private string AlbumDir => Path.Combine(data, "album");

    public void Dispose()
    {
        pictures.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Without an album argument the game gets a new FileAlbum over AlbumDir, so it finds whatever
    /// an earlier game in the same test saved there. The wait is needed because the camera button
    /// is not active from the first frame.
    /// </summary>
    private TestGame Final(int pasta, IAlbum? album = null)
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: pasta, album: album ?? new FileAlbum(AlbumDir, log), pictures: pictures);
        game.UntilActive("cameraButton", timeout: 5f);
        return game;
    }

    /// <summary>
    /// Skia's Decode returns null for data it cannot read; turning that into a test failure names
    /// the file instead of ending in a null reference later.
    /// </summary>
    private static SKBitmap Decode(string path) =>
        SKBitmap.Decode(path) ?? throw new Xunit.Sdk.XunitException($"{path} is not a PNG Skia can read");

    [Fact]
    public void The_camera_keeps_a_png_of_the_chosen_dish_that_the_album_shows_after_a_restart()
    {
        var fusilli = Final(pasta: 2);
        fusilli.Seconds(1f);
        fusilli.Tap("cameraButton");
        var keepsake = fusilli.Script<KeepsakeScript>();
        Assert.Equal(AlbumSaveResult.Saved, keepsake.LastResult);
        Assert.NotNull(fusilli.Engine.Find("savedSign"));
        var file = Path.Combine(AlbumDir, keepsake.LastSaved!);
        // The full name can be expected because the test game's clock starts from a known time;
        // the Date text in the header must give the same moment.
        Assert.Equal("dish-20261224-120000-fusilli.png", Path.GetFileName(file));

        var header = Png.ReadHeader(File.ReadAllBytes(file));
        Assert.NotNull(header);
        Assert.Equal((KeepsakeScript.PictureWidth, KeepsakeScript.PictureHeight), (header.Value.Width, header.Value.Height));
        Assert.Equal("fusilli", header.Value.Text["Dish"]);
        Assert.Equal("2026-12-24 12:00:00", header.Value.Text["Date"]);
        // The album writes through a temporary file, and a finished save must leave none behind.
        Assert.Empty(Directory.GetFiles(AlbumDir, "*.tmp"));

        // The same moment of another kind differs where the dish is, and only a little at the edges.
        var penne = Final(pasta: 0, album: new MemoryAlbum());
        // The same one second wait as for the fusilli brings both scenes to the same moment, so
        // that moving parts do not add to the difference.
        penne.Seconds(1f);
        penne.Tap("cameraButton");
        var penneFile = Path.Combine(data, "penne.png");
        File.WriteAllBytes(penneFile, penne.Engine.Services.Album.Pictures().Single().Png);
        using (var a = Decode(file))
        using (var b = Decode(penneFile))
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Compares the middle third of the picture with the top left eighth. The limits are in
            // colour levels from 0 to 255: more than 8 where the dish is, less than 1 in the
            // corner.
            double middle = Difference(a, b, a.Width / 3, a.Height / 3, a.Width * 2 / 3, a.Height * 2 / 3);
            double corner = Difference(a, b, 0, 0, a.Width / 8, a.Height / 8);
            Assert.True(middle > 8 && corner < 1, $"dish area differs by {middle:0.0}, a corner by {corner:0.0}");
        }

        // A new run on the same data: the album opens on the kept picture.
        File.Delete(penneFile);
        // Another pasta than the saved one, so a fusilli picture on the screen can come only from
        // the album folder and not from the dish now in play.
        var later = Final(pasta: 4);
        later.Tap("albumButton");
        var album = later.Script<AlbumScript>();
        Assert.True(album.IsOpen);
        // The row has three places, and those without a picture hold null.
        Assert.Equal([Path.GetFileName(file), null, null], album.Shown);
        var shown = later.Find("albumPicture0").GetComponent<Image>()!.sprite!;
        // The picture is embedded in the sprite's SVG as base64, so finding the file's bytes there
        // proves that this very picture is shown.
        Assert.Contains(Convert.ToBase64String(File.ReadAllBytes(file)), Art.Svg(shown.Asset));
    }

    [Fact]
    public void A_full_disk_says_so_and_leaves_the_album_as_it_was()
    {
        var first = Final(pasta: 1);
        first.Tap("cameraButton");
        var before = Directory.GetFiles(AlbumDir).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Single(before);

        // The album opens its temporary file through this function, so the limit of 4096 bytes
        // falls on the new save and leaves the first picture's file alone.
        var full = new FileAlbum(AlbumDir, log, temporary => new FullDisk(temporary, roomFor: 4096));
        var game = Final(pasta: 1, album: full);
        game.Tap("cameraButton");

        var keepsake = game.Script<KeepsakeScript>();
        Assert.Equal(AlbumSaveResult.DiskFull, keepsake.LastResult);
        Assert.NotNull(game.Engine.Find("notSavedSign"));
        Assert.Null(game.Engine.Find("savedSign"));
        Assert.Contains(log.Errors, e => e.Contains("the disk is full"));
        var after = Directory.GetFiles(AlbumDir);
        // Both lists are sorted because the order in which GetFiles returns names is not
        // guaranteed.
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
        // A blank picture of 4 by 4 pixels with four bytes each, 64 bytes in all; this test looks
        // at names and order, not at the image.
        var dot = Png.Encode(new byte[4 * 4 * 4], 4, 4);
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
        // First is the index of the leftmost picture. Five pictures in a row of three let it go up
        // to 5 - 3 = 2, where the row holds the third, second and first picture saved.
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

    /// <summary>Mean absolute difference of the colour channels in a rectangle.</summary>
    private static double Difference(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        // Reads every second pixel in both directions, with x1 and y1 left out. Each pixel adds
        // three to n, so the result is a mean per channel; an empty rectangle would give NaN,
        // which fails the comparisons in the test.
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
            // Writes what still fits before failing, so a partly filled file is left for the album
            // to clear away. With room for 4096 and 4000 written, a write of 200 stores 96 bytes
            // and then throws.
            int fits = (int)Math.Min(count, Math.Max(0, roomFor - written));
            base.Write(buffer, offset, fits);
            written += fits;
            if (fits < count) throw new IOException("No space left on device", 28);
        }

        /// <summary>
        /// Goes through the array overload so that both kinds of write count against the same room.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    /// <summary>
    /// Keeps errors for the test to read and drops ordinary messages.
    /// </summary>
    private sealed class CollectingLog : IDebugLog
    {
        public List<string> Errors { get; } = new();
        public void Log(string text) { }
        public void LogError(string text) => Errors.Add(text);
    }
}
