using System.Numerics;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Desktop;

public class WindowTests
{
    private static readonly PixelRect Screen = new(0, 0, 100, 60);

    [Theory]
    [InlineData(20, 10, 30, 20)]   // inside
    [InlineData(-10, -10, 40, 30)] // over the top-left corner
    [InlineData(0, 0, 100, 60)]    // the whole screen
    [InlineData(70, 0, 30, 60)]    // a full-height band at the right
    [InlineData(0, 0, 0, 0)]       // empty: everything is outside
    public void Outside_strips_cover_every_pixel_outside_the_mask_exactly_once(int x0, int y0, int width, int height)
    {
        var mask = new PixelRect(x0, y0, width, height);
        var clipped = Masking.Clip(mask, Screen);
        var strips = new List<PixelRect>();
        Masking.OutsideStrips(clipped, Screen, strips);

        for (int y = 0; y < Screen.Height; y++)
            for (int x = 0; x < Screen.Width; x++)
            {
                bool inMask = !clipped.IsEmpty && x >= clipped.X && x < clipped.X + clipped.Width && y >= clipped.Y && y < clipped.Y + clipped.Height;
                int covering = strips.Count(s => x >= s.X && x < s.X + s.Width && y >= s.Y && y < s.Y + s.Height);
                Assert.True(covering == (inMask ? 0 : 1), $"pixel {x},{y} covered {covering} times (mask {mask})");
            }
    }

    [Fact]
    public void A_mask_union_spans_all_its_rectangles()
    {
        var union = Masking.Union([Bounds.FromMinMax(new(-1, -1), new(0, 0)), Bounds.FromMinMax(new(2, 1), new(3, 4))]);
        Assert.Equal(new Vector3(-1, -1, 0), union.Min with { Z = 0 });
        Assert.Equal(new Vector3(3, 4, 0), union.Max with { Z = 0 });
    }

    [Fact]
    public void Tints_are_premultiplied_and_clamped()
    {
        Assert.Equal(new Raylib_cs.Color(128, 64, 0, 128), Renderer.Premultiplied(new Color(1f, 0.5f, 0f, 0.5f)));
        Assert.Equal(new Raylib_cs.Color(255, 255, 255, 255), Renderer.Premultiplied(new Color(2f, 1f, 1f, 3f)));
        Assert.Equal(new Raylib_cs.Color(0, 0, 0, 0), Renderer.Premultiplied(new Color(1f, 1f, 1f, -1f)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]  // bars above and below
    [InlineData(1600, 600)]  // bars left and right
    [InlineData(333, 187)]
    public void The_letterboxed_picture_lands_on_whole_pixels_inside_the_window(int width, int height)
    {
        var fit = Viewport.Fit(width, height, 1.7708334f);
        var snapped = DesktopWindow.Snap(fit);
        foreach (var edge in new[] { snapped.X, snapped.Y, snapped.Width, snapped.Height })
            Assert.Equal(MathF.Round(edge), edge);
        Assert.InRange(snapped.X, 0, width);
        Assert.InRange(snapped.X + snapped.Width, 0, width);
        Assert.InRange(snapped.Y + snapped.Height, 0, height);
        Assert.InRange(snapped.Width / snapped.Height, 1.7708334f - 0.02f, 1.7708334f + 0.02f);
        Assert.True(MathF.Abs(snapped.Width - fit.Width) <= 1f && MathF.Abs(snapped.X - fit.X) <= 0.5f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(360f, true)]
    [InlineData(-720f, true)]
    [InlineData(0.005f, true)]
    [InlineData(359.995f, true)]
    [InlineData(0.5f, false)]
    [InlineData(90f, false)]
    [InlineData(-180f, false)]
    public void Only_upright_sprites_are_drawn_texel_for_pixel(float rotation, bool upright) =>
        Assert.Equal(upright, TextureCache.IsUpright(rotation));

    [Theory]
    [InlineData("3. A Scene", "3. A Scene.png")]
    [InlineData("a/b", "a_b.png")]
    [InlineData("  ", "scene.png")]
    public void Scene_screenshots_are_named_after_the_scene_inside_the_folder(string scene, string file) =>
        Assert.Equal(Path.Combine("shots", file), DesktopWindow.SceneShotPath("shots", scene));


    [Theory]
    [InlineData("ok", true)]
    [InlineData("writer fails", false)]
    [InlineData("nothing on disk", false)]       // the image writer can claim success on a full disk
    [InlineData("cut short", false)]             // or when only part of the picture fitted
    [InlineData("no folder for it", false)]
    public void A_screenshot_counts_as_saved_only_once_it_is_whole_on_disk_and_otherwise_says_why_and_keeps_the_old_one(string how, bool saved)
    {
        var dir = Directory.CreateTempSubdirectory("pk-shot-").FullName;
        var path = how == "no folder for it" ? Path.Combine(dir, "a-file", "shot.png") : Path.Combine(dir, "shots", "shot.png");
        if (how == "no folder for it") File.WriteAllText(Path.Combine(dir, "a-file"), "");
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "the last run's picture");
        }
        var picture = Png.Encode(new byte[8 * 8 * 4], 8, 8);
        var log = new LogLines();
        bool result = DesktopWindow.SaveShot(path, log, to =>
        {
            if (how == "writer fails") return false;
            File.WriteAllBytes(to, how switch { "nothing on disk" => [], "cut short" => picture[..^20], _ => picture });
            return true;
        });
        Assert.Equal(saved, result);
        if (saved)
        {
            Assert.Empty(log.All);
            Assert.Equal(picture, File.ReadAllBytes(path));
        }
        else
        {
            Assert.StartsWith("cannot save the screenshot " + path, Assert.Single(log.All));
            if (how != "no folder for it") Assert.Equal("the last run's picture", File.ReadAllText(path));
        }
        if (how != "no folder for it") Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    // Each frame: the button events since the last one (P press, R release), then what the frame's poll saw
    // (+ held, - not). The game gets, per frame: D pressed, U released, H held, . nothing.
    [Theory]
    [InlineData("PR- - -", "D U .")]           // a click quicker than a frame
    [InlineData("P+ + R-", "D H U")]           // press, hold, release
    [InlineData("P+ RP+ + +", "D U D H")]      // a double click: the second press comes with the first release
    [InlineData("PRPR- - - -", "D U D U")]     // two quick clicks in one frame
    [InlineData("+ + - -", "D H U .")]         // no events at all (another system): the poll alone
    [InlineData("P+ - -", "D U .")]            // a release whose event never came
    public void Presses_and_releases_between_frames_reach_the_game_one_change_a_frame(string frames, string expected)
    {
        var latch = new PointerLatch();
        var got = new List<string>();
        foreach (var frame in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var e in frame[..^1])
                if (e == 'P') latch.Pressed(new Vector2(1, 2)); else latch.Released(new Vector2(1, 2));
            var input = latch.Next(frame[^1] == '+', new Vector2(3, 4), back: false);
            got.Add(input.PointerDown ? "D" : input.PointerUp ? "U" : input.PointerHeld ? "H" : ".");
        }
        while (latch.Queued > 0) got.Add(latch.Next(false, Vector2.Zero, false).PointerDown ? "D" : "U");
        Assert.Equal(expected, string.Join(' ', got));
    }

    // Each frame: the back key's press events since the last one (B), then whether the poll found it down (+/-).
    // The game reads the key as held (B) or not (.).
    [Theory]
    [InlineData("B- - -", "B . .")]     // a tap quicker than a frame
    [InlineData("B+ + -", "B B .")]     // pressed and held
    [InlineData("+ + -", "B B .")]      // no events: the poll alone
    [InlineData("BB- -", "B .")]        // two taps in one frame are one press
    public void A_tap_of_the_back_key_between_frames_reaches_the_game_as_held_for_one_frame(string frames, string expected)
    {
        var latch = new PointerLatch();
        var got = frames.Split(' ').Select(frame =>
        {
            foreach (var _ in frame[..^1]) latch.BackPressed();
            return latch.Next(false, Vector2.Zero, back: frame[^1] == '+').BackHeld ? "B" : ".";
        });
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void The_window_library_inside_raylib_still_names_its_button_callback_setter()
    {
        if (!OperatingSystem.IsLinux()) return;
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(library)) return;
        // Without these the window falls back to polling, and quick clicks are lost again.
        var found = GlfwButtons.LocalSymbols(File.ReadAllBytes(library), "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        Assert.Equal(3, found.Count);
    }
}
