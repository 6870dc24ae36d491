using System.Numerics;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.PlatformLayer;

/// <summary>What keeps a frame from waiting: art made elsewhere and ahead, and effects that cannot grow without end.</summary>
public class FrameBudgetTests
{
    private static readonly Viewport Screen = DesktopWindow.Snap(Viewport.Fit(1280, 720, 1.7708334f));

    private static void WaitForBackground(Func<bool> done) =>
        Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(30)), "the background never made the raster");

    [Fact]
    public void Art_missing_from_the_cache_is_made_in_the_background_never_on_the_frame_thread()
    {
        var madeHere = new List<string>();
        var textures = new TextureCache(new NullLog(), new RasterDiskCache(null)) { MadeOnFrameThread = madeHere.Add };
        try
        {
            // A sprite asked for with nothing to stand in for it draws as nothing this frame, and does not wait.
            Assert.False(textures.TryGet("bg_table", 400, 226, upright: true, out _));
            Assert.False(textures.TryGet("knife", 120, 40, upright: false, out _));

            // A new scene's first frame: every raster it needs is queued, none is made here.
            var frame = new DrawFrame();
            frame.Sprites.Add(new SpriteDraw { Asset = "bg_kitchen", Size = new Vector2(17.7f, 10f), Tint = Color.White });
            frame.Sprites.Add(new SpriteDraw { Asset = "board", Size = new Vector2(4f, 2f), Rotation = 30f, Tint = Color.White });
            textures.PrepareScene(frame, Screen, ["bg_kitchen", "board", "bowl_front"]);
            textures.PrepareAhead([new ArtRequest("dough", new Vector2(2f, 2f))], Screen, 5f);

            Assert.Equal(6, textures.Waiting);
            WaitForBackground(() => textures.Finished == 6);
            Assert.Empty(madeHere);
        }
        finally
        {
            textures.Dispose();
        }
    }

    [Theory]
    [InlineData(500, 0f, 200)]     // a burst bigger than the cap
    [InlineData(0, 5000f, 200)]    // a rate that would outgrow it within a frame
    [InlineData(20, 600f, 50)]     // a cap set by the scene
    public void An_effect_never_holds_more_live_particles_than_its_cap(int burst, float rate, int cap)
    {
        var engine = new Engine(new PastaKitchen.Platform.Services());
        ParticleEffect? effect = null;
        engine.Scenes.Register("test", e =>
        {
            effect = e.CreateObject("fx").AddComponent<ParticleEffect>();
            effect.settings = new ParticleSettings { Burst = burst, Rate = rate, Loop = true, Lifetime = (5f, 5f), MaxParticles = cap };
        });
        engine.Scenes.LoadScene("test");
        engine.Step(1f / 60f, InputState.None, 1280, 720);

        effect!.Play();
        int most = effect.Live.Count;
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f, InputState.None, 1280, 720);
            most = Math.Max(most, effect.Live.Count);
        }
        Assert.Equal(cap, most);
    }

    [Fact]
    public void A_burst_of_several_pictures_reaches_the_draw_list_one_picture_after_another()
    {
        var engine = new Engine(new PastaKitchen.Platform.Services());
        ParticleEffect? effect = null;
        engine.Scenes.Register("test", e =>
        {
            effect = e.CreateObject("fx").AddComponent<ParticleEffect>();
            effect.settings = new ParticleSettings { Burst = 150, Lifetime = (5f, 5f), Sprites = ["fx_sparkle", "fx_star", "fx_dot"] };
        });
        engine.Scenes.LoadScene("test");
        engine.Step(1f / 60f, InputState.None, 1280, 720);
        effect!.Play();
        var frame = engine.Step(1f / 60f, InputState.None, 1280, 720);

        var pictures = frame.Sprites.Select(s => s.Asset).ToList();
        Assert.Equal(150, pictures.Count);
        // Each change of picture is a batch for the renderer: no more changes than pictures.
        int changes = pictures.Zip(pictures.Skip(1), (a, b) => a != b).Count(c => c);
        Assert.True(changes <= 2, $"{changes} changes of picture in one burst");
    }

    [Fact]
    public void The_next_scenes_art_is_asked_for_before_that_scene_loads()
    {
        // From the shaping step's next button, through the loading screen, into the cutting step.
        var game = new TestGame(scene: SceneTable.Shaping, pasta: 2);
        var next = game.Script<GoToNextSceneScript>();
        next.gameObject.SetActive(true); // shown when the step is done
        next.GoToNextScene();

        var asked = new HashSet<string>();
        var firstFrames = new Dictionary<string, DrawFrame>();
        var askedBefore = new Dictionary<string, HashSet<string>>();
        var sizes = new List<ArtRequest>();
        for (int i = 0; i < 600 && !firstFrames.ContainsKey(SceneTable.Cutting.Name); i++)
        {
            var frame = game.Runner.Step(TestGame.Frame, InputState.None, 1280, 720);
            if (game.Runner.SceneStarted is { } started)
            {
                askedBefore[started] = [.. asked];
                firstFrames[started] = Copy(frame);
            }
            foreach (var request in frame.ArtSoon)
            {
                asked.Add(request.Asset);
                sizes.Add(request);
            }
        }

        foreach (var scene in new[] { LoadingScene.Name, SceneTable.Cutting.Name })
        {
            Assert.True(firstFrames.ContainsKey(scene), $"{scene} never started");
            var drawn = firstFrames[scene].Sprites.Select(s => s.Asset!).Where(a => a != null).ToHashSet();
            Assert.NotEmpty(drawn);
            Assert.Subset(askedBefore[scene], drawn);
        }
        // Asked at the size it is drawn at, so the raster made ahead is the one the first frame uses.
        var backdrop = firstFrames[SceneTable.Cutting.Name].Sprites.First(s => s.Asset == "bg_kitchen");
        Assert.Contains(sizes, r => r.Asset == "bg_kitchen" && Vector2.Distance(r.Size, backdrop.Size) < 1e-3f);
    }

    public static TheoryData<int> Kinds => [.. PastaKinds.All.Select(k => k.Number)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_scene_built_ahead_for_its_art_is_built_with_the_running_games_choices(int kind)
    {
        // The final scene's dish is the chosen kind's: asked for from the menu, before the scene is anywhere near.
        var game = new TestGame(scene: SceneTable.MainMenu, pasta: kind);
        game.Engine.PrepareSceneArt(SceneTable.Final.Name);
        var asked = game.Runner.Step(TestGame.Frame, InputState.None, 1280, 720).ArtSoon.Select(r => r.Asset).ToHashSet();

        Assert.Equal([PastaKinds.All[kind].Dish], PastaKinds.Dishes.Where(asked.Contains));
        // What the scene aside wrote to its values stays aside: the running menu still has its own.
        Assert.Equal(kind, GameManager.itemSelected);
        Assert.Equal(SceneTable.MainMenu.Name, game.Scene);
    }

    [Theory]
    [InlineData(true, false, 0.002, true)]    // no vsync asked: paced from the first frame
    [InlineData(true, true, 0.002, true)]     // vsync asked but frames come far faster: the display does not wait
    [InlineData(true, true, 0.0167, false)]   // vsync doing its work: the pacer stays out of the way
    [InlineData(false, false, 0.002, false)]  // the bench measures unpaced frames
    public void Frames_are_paced_only_when_nothing_else_waits_for_the_display(bool enabled, bool vsync, double frameSeconds, bool paced)
    {
        var pacer = new FramePacer(enabled, vsync, 1.0 / 60.0);
        for (int i = 0; i < 40; i++) pacer.Took(frameSeconds);
        Assert.Equal(paced, pacer.Pacing);
    }

    [Fact]
    public void A_kept_picture_is_drawn_encoded_and_written_off_the_frame_thread_and_the_window_never_waits_for_it()
    {
        int frameThread = Environment.CurrentManagedThreadId;
        var pictures = new GatedPictures();
        var album = new ThreadNotingAlbum();
        var game = new TestGame(scene: SceneTable.Final, pasta: 2, album: album, pictures: pictures);
        game.UntilActive("cameraButton", timeout: 5f);
        var keepsake = game.Script<KeepsakeScript>();

        // As in a window: the frames go on while the picture is made, with no sign yet.
        game.Engine.Aside.WaitEachFrame = false;
        game.Press(game.Centre("cameraButton")).Release();
        game.Step(30);
        Assert.Null(keepsake.LastResult);
        Assert.Null(game.Engine.Find("savedSign"));
        Assert.Empty(album.Pictures());

        pictures.Open.Set();
        // The album has it; its word reaches the scene in the first frame after the worker hands it back.
        Assert.True(SpinWait.SpinUntil(() => { game.Step(); return keepsake.LastResult != null; }, TimeSpan.FromSeconds(30)),
            "the picture's result never came back");
        Assert.Single(album.Pictures());
        Assert.Equal(AlbumSaveResult.Saved, keepsake.LastResult);
        Assert.NotNull(game.Engine.Find("savedSign"));
        Assert.NotNull(Png.ReadHeader(album.Pictures()[0].Png));

        // Headless, the next frame waits for it instead, so a run comes out the same every time; still made aside.
        game.Engine.Aside.WaitEachFrame = true;
        game.Tap("cameraButton");
        Assert.Equal(2, album.Pictures().Count);
        Assert.Equal(2, pictures.Threads.Count);
        Assert.DoesNotContain(frameThread, pictures.Threads);
        Assert.DoesNotContain(frameThread, album.Threads);
    }

    /// <summary>Plain pixels, made only once the test opens the gate; notes the thread that made them.</summary>
    private sealed class GatedPictures : IPictureRenderer
    {
        public ManualResetEventSlim Open { get; } = new(false);
        public System.Collections.Concurrent.ConcurrentBag<int> Threads { get; } = new();

        public byte[] Render(DrawFrame frame, int width, int height)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            if (!Open.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the gate never opened");
            return new byte[width * height * 4];
        }
    }

    private sealed class ThreadNotingAlbum : IAlbum
    {
        private readonly MemoryAlbum inner = new();
        public System.Collections.Concurrent.ConcurrentBag<int> Threads { get; } = new();
        public IReadOnlyList<AlbumPicture> Pictures() => inner.Pictures();
        public IReadOnlyList<string> Names() => inner.Names();
        public byte[]? Read(string name) => inner.Read(name);

        public AlbumSaveResult Save(string name, byte[] png)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            return inner.Save(name, png);
        }
    }

    private static DrawFrame Copy(DrawFrame frame)
    {
        var copy = new DrawFrame();
        copy.Sprites.AddRange(frame.Sprites);
        return copy;
    }
}

/// <summary>What lets a window leave its last picture on the screen, and what a start finds made before it.</summary>
public class StillPictureTests
{
    private static DrawFrame Picture()
    {
        var frame = new DrawFrame();
        frame.Sprites.Add(new SpriteDraw { Asset = "bowl", Position = new Vector2(1, 2), Size = new Vector2(3, 2), Pivot = new Vector2(0.5f, 0.5f), Tint = Color.White,
            Mask = MaskMode.VisibleInsideMask, MaskRects = [new Bounds(Vector3.Zero, new Vector3(2, 2, 0))] });
        frame.Ui.Add(new UiDraw { Kind = UiKind.Text, Text = "Loading: 41%", Position = new Vector2(0, -3), Size = new Vector2(6, 1), FontSize = 0.5f, Color = Color.White });
        frame.Overlays.Add(new OverlayDraw { Color = Color.White.WithAlpha(0.5f), Depth = 1 });
        return frame;
    }

    public static TheoryData<string> Changes => ["none", "sprite moved", "tint", "mask rect", "words", "overlay", "camera", "one more sprite", "top ui"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_the_same_picture_only_when_nothing_it_draws_has_changed(string change)
    {
        var shown = new DrawFrame();
        shown.CopyPictureFrom(Picture());
        var next = Picture();
        switch (change)
        {
            case "sprite moved": next.Sprites[0] = next.Sprites[0] with { Position = new Vector2(1.001f, 2) }; break;
            case "tint": next.Sprites[0] = next.Sprites[0] with { Tint = Color.White.WithAlpha(0.99f) }; break;
            // The same rectangles in a new array are the same mask; other rectangles are not.
            case "mask rect": next.Sprites[0] = next.Sprites[0] with { MaskRects = [new Bounds(Vector3.Zero, new Vector3(2, 2.1f, 0))] }; break;
            case "words": next.Ui[0] = next.Ui[0] with { Text = "Loading: 42%" }; break;
            case "overlay": next.Overlays[0] = next.Overlays[0] with { Color = Color.White.WithAlpha(0.6f) }; break;
            case "camera": next.CameraHalfHeight = 5.5f; break;
            case "one more sprite": next.Sprites.Add(next.Sprites[0]); break;
            case "top ui": next.TopUi.Add(next.Ui[0]); break;
        }
        Assert.Equal(change == "none", next.SamePictureAs(shown));
        // What was kept is a copy: the frame's own lists are cleared and refilled every step.
        next.Clear();
        Assert.Single(shown.Sprites);
    }

    [Fact]
    public void Shipped_rasters_hold_the_first_picture_of_every_start_so_none_waits_for_skia()
    {
        var baked = Directory.CreateTempSubdirectory("pasta-kitchen-test-bake-");
        var data = Directory.CreateTempSubdirectory("pasta-kitchen-test-data-");
        try
        {
            Assert.Equal(0, RasterBake.Run(baked.FullName, (o, audio) => PastaKitchen.Desktop.Program.MakeGame(o, audio, TextWriter.Null, TextWriter.Null)));
            var starts = new List<(string What, int? Scene, int? Pasta)> { ("the very first start", null, null), ("a later start", null, null) };
            starts.AddRange(from s in Autoplay.PlayableScenes()
                            from kind in Enumerable.Range(0, GameTables.KindCount(new GameOptions()))
                            select ($"--scene {s.Number} --pasta {kind}", (int?)s.Number, (int?)kind));
            foreach (var (what, scene, pasta) in starts)
            {
                var skia = new List<string>();
                var textures = new TextureCache(new NullLog(), new RasterDiskCache(null, baked.FullName)) { MadeWithSkia = skia.Add };
                var dir = scene == null ? data.FullName : Path.Combine(data.FullName, $"alone-{scene}-{pasta}");
                using var game = PastaKitchen.Desktop.Program.MakeGame(new GameOptions { Headless = true, Seed = 1, Offline = true, DataDir = dir, Scene = scene, Pasta = pasta },
                    new SilentAudio(), TextWriter.Null, TextWriter.Null);
                var first = game.Runner.Step(1f / 60f, InputState.None, 1280, 720);
                try
                {
                    var made = textures.MakeScene(first, DesktopWindow.Snap(Viewport.Fit(1280, 720, first.CameraAspect)), first.NewSceneAssets!);
                    foreach (var m in made.Made) m.Image?.Dispose();
                    Assert.True(skia.Count == 0, $"{what}: its first picture made {string.Join(", ", skia)} with Skia");
                }
                finally { textures.Dispose(); }
                game.Runner.Step(1f / 60f, InputState.None, 1280, 720);
            }
        }
        finally
        {
            baked.Delete(recursive: true);
            data.Delete(recursive: true);
        }
    }
}
