using System.Numerics;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Perf;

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
    public void The_next_scenes_art_is_asked_for_before_that_scene_loads()
    {
        // From the shaping step's next button, through the loading screen, into the cutting step.
        var game = new TestGame(scene: 3, pasta: 2);
        var next = game.Script<GoToNextSceneScript>();
        next.gameObject.SetActive(true); // shown when the step is done
        next.GoToNextScene();

        var asked = new HashSet<string>();
        var firstFrames = new Dictionary<string, DrawFrame>();
        var askedBefore = new Dictionary<string, HashSet<string>>();
        var sizes = new List<ArtRequest>();
        for (int i = 0; i < 600 && !firstFrames.ContainsKey("5. Vegetable Cutting Scene"); i++)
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

        foreach (var scene in new[] { LoadingScene.Name, "5. Vegetable Cutting Scene" })
        {
            Assert.True(firstFrames.ContainsKey(scene), $"{scene} never started");
            var drawn = firstFrames[scene].Sprites.Select(s => s.Asset!).Where(a => a != null).ToHashSet();
            Assert.NotEmpty(drawn);
            Assert.Subset(askedBefore[scene], drawn);
        }
        // Asked at the size it is drawn at, so the raster made ahead is the one the first frame uses.
        var backdrop = firstFrames["5. Vegetable Cutting Scene"].Sprites.First(s => s.Asset == "bg_kitchen");
        Assert.Contains(sizes, r => r.Asset == "bg_kitchen" && Vector2.Distance(r.Size, backdrop.Size) < 1e-3f);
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

    private static DrawFrame Copy(DrawFrame frame)
    {
        var copy = new DrawFrame();
        copy.Sprites.AddRange(frame.Sprites);
        return copy;
    }
}
