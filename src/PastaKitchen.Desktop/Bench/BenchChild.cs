using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop.Bench;

/// <summary>
/// The game as one measuring child of the bench: <c>start</c> (open, show the first frame with art, exit) or
/// <c>play</c> (the built-in player plays the scene, through the loading screen, into the next one), <c>whole</c>
/// (the built-in player plays the whole game in the window, from where it opens to the dish and back to the menu)
/// or <c>whole-headless</c> (the same without a window, as fast as it runs), <c>idle</c> (the scene left alone: the
/// CPU it takes over <c>--seconds S</c>), or <c>games</c> (<c>--games N</c> whole games one after another in the
/// window), followed by <c>[--scene N] --pasta K --data-dir DIR --raster-cache DIR</c> (the whole game opens where
/// the game does). It prints <see cref="FirstFrameLine"/> when the first frame with art is on the screen and its
/// figures as one <see cref="ResultLine"/>.
/// </summary>
internal static class BenchChild
{
    public const string FirstFrameLine = "bench-first-frame";
    public const string ResultLine = "bench-result ";
    /// <summary>Frames after a scene starts that belong to the change of scene rather than to the scene.</summary>
    public const int ChangeFrames = 30;
    /// <summary>Peak memory is read this long into the first scene (or when it ends, if sooner).</summary>
    public const double MemorySeconds = 10;
    // Once the player has reached a scene after the loading screen, this many frames of it are enough.
    private const int SettleFrames = 60;
    private const double TimeoutSeconds = 180;
    private const double WholeTimeoutSeconds = 900;

    public static int Run(string[] args, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        if (args.Length == 0) return 2;
        var named = new Dictionary<string, string>();
        for (int i = 1; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        int Int(string key, int fallback) =>
            named.TryGetValue(key, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : fallback;

        // As a player meets it: online, house ads at their default fill and latency.
        bool whole = args[0] is "whole" or "whole-headless" or "games";
        var game = new GameOptions
        {
            Scene = whole ? null : Int("--scene", GameTables.LastScene),
            Pasta = Int("--pasta", 2),
            Seed = 1,
            DataDir = named.GetValueOrDefault("--data-dir"),
            Autoplay = args[0] is not ("start" or "idle"),
            Games = Int("--games", 1),
        };
        var log = new StderrLog(Console.Error);
        var cache = named.GetValueOrDefault("--raster-cache");
        return args[0] switch
        {
            "start" => Start(game, cache, log, makeGame),
            "play" => Play(game, cache, log, makeGame, whole: false),
            "whole" or "games" => Play(game, cache, log, makeGame, whole: true),
            "whole-headless" => Headless(game, makeGame),
            "idle" => Idle(game, cache, log, makeGame, Int("--seconds", 60)),
            _ => 2,
        };
    }

    private static int Start(GameOptions game, string? cache, IDebugLog log, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        Watch? watch = null;
        var options = new WindowOptions
        {
            Log = log,
            RasterCacheDir = cache,
            FirstFrameShown = _ =>
            {
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.Flush();
                Result(new JsonObject { ["peak_kib"] = PeakKiB() });
                watch!.Stop = true;
            },
        };
        return DesktopWindow.Run(options, audio => watch = new Watch(makeGame(game, audio), whole: false));
    }

    /// <summary>One frame as the bench saw it: what the game did in it and how long until the next began.</summary>
    private readonly record struct Frame(int Segment, int InSegment, bool Banner, bool Card, double Ms, int Sprites = 0, double Pixels = 0);

    /// <param name="whole">Play on to the end of the game (or games), reading the memory at each change of scene.</param>
    private static int Play(GameOptions game, string? cache, IDebugLog log, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame,
        bool whole)
    {
        double timeout = whole ? WholeTimeoutSeconds * game.Games : TimeoutSeconds;
        Watch? watch = null;
        var frames = new List<Frame>();
        var memory = new JsonArray();
        var games = new JsonArray();
        long? peak = null;
        double memorySeconds = 0, managedMiB = 0;
        var clock = Stopwatch.StartNew();
        double shownAt = -1;
        int segmentsSeen = 0, gamesSeen = 0;
        var options = new WindowOptions
        {
            Log = log,
            RasterCacheDir = cache,
            Vsync = false,
            PaceFrames = false,
            FirstFrameShown = _ => shownAt = clock.Elapsed.TotalSeconds,
            FrameMeasured = seconds =>
            {
                var w = watch!;
                // The first frame on the screen is the end of the start, measured on its own.
                if (w.Last is { } last && w.Frames > 1) frames.Add(last with { Ms = seconds * 1000.0 });
                double since = shownAt < 0 ? 0 : clock.Elapsed.TotalSeconds - shownAt;
                // Read over the same span whatever the scene does meanwhile; the sprite baseline is read over it too.
                if (!whole && peak == null && shownAt >= 0 && since >= MemorySeconds)
                {
                    peak = PeakKiB();
                    memorySeconds = since;
                    managedMiB = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
                }
                if (whole && w.Scenes.Count > segmentsSeen)
                {
                    segmentsSeen = w.Scenes.Count;
                    memory.Add((JsonNode)MemoryNow(w.Scenes[^1], since));
                }
                if (whole && w.GamesPlayed > gamesSeen)
                {
                    gamesSeen = w.GamesPlayed;
                    games.Add((JsonNode)new JsonObject { ["peak_kib"] = PeakKiB(), ["rss_kib"] = Status("VmRSS:"), ["at_s"] = Math.Round(since, 1) });
                }
                if (clock.Elapsed.TotalSeconds > timeout) w.Stop = true;
            },
            FrameDone = cost =>
            {
                if (watch?.Last is { } last && cost.Drawn) watch.Last = last with { Sprites = cost.Sprites, Pixels = cost.Pixels };
            },
        };
        int code = DesktopWindow.Run(options, audio => watch = new Watch(makeGame(game, audio), whole));
        if (code != 0) return code;
        // The last game ends the run: its figures are read here, the frame after it.
        while (whole && games.Count < watch!.GamesPlayed)
            games.Add((JsonNode)new JsonObject { ["peak_kib"] = PeakKiB(), ["rss_kib"] = Status("VmRSS:"), ["at_s"] = Math.Round(clock.Elapsed.TotalSeconds - shownAt, 1) });
        if (peak == null)
        {
            peak = PeakKiB();
            memorySeconds = shownAt < 0 ? 0 : clock.Elapsed.TotalSeconds - shownAt;
            managedMiB = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
        }

        var segments = new JsonArray();
        for (int s = 0; s < watch!.Scenes.Count; s++)
        {
            var all = frames.Where(f => f.Segment == s).ToList();
            // The start scene has no change into it; its first frames are the scene's own.
            var change = s == 0 ? [] : all.Where(f => f.InSegment < ChangeFrames).Select(f => f.Ms).ToList();
            var own = all.Where(f => s == 0 || f.InSegment >= ChangeFrames).Select(f => f.Ms).OrderBy(m => m).ToList();
            segments.Add((JsonNode)new JsonObject
            {
                ["scene"] = watch.Scenes[s],
                ["frames"] = own.Count,
                ["p99_ms"] = own.Count == 0 ? null : Percentile(own, 0.99),
                ["max_ms"] = own.Count == 0 ? null : own[^1],
                ["change_max_ms"] = change.Count == 0 ? null : change.Max(),
            });
        }
        double? Worst(Func<Frame, bool> which) => frames.Where(which).Select(f => (double?)f.Ms).Max();
        // The scenes' own frames, all together: what the sprite baseline is held against.
        var scenesOwn = frames.Where(f => f.Segment == 0 || f.InSegment >= ChangeFrames).Select(f => f.Ms).OrderBy(m => m).ToList();

        Result(new JsonObject
        {
            ["segments"] = segments,
            ["p99_ms"] = scenesOwn.Count == 0 ? null : Percentile(scenesOwn, 0.99),
            ["max_ms"] = scenesOwn.Count == 0 ? null : scenesOwn[^1],
            ["change_max_ms"] = Worst(f => f.Segment > 0 && f.InSegment < ChangeFrames),
            // The most sprites and the most pixels any one frame drew: the sprite baseline draws both at once.
            ["heaviest_sprites"] = frames.Count == 0 ? 0 : frames.Max(f => f.Sprites),
            ["heaviest_pixels"] = frames.Count == 0 ? 0 : Math.Round(frames.Max(f => f.Pixels)),
            ["banner_ms"] = Worst(f => f.Banner),
            ["card_ms"] = Worst(f => f.Card),
            ["peak_kib"] = peak,
            ["memory_s"] = Math.Round(memorySeconds, 1),
            // What the managed heap held then: the part of the memory that is the game's own objects.
            ["managed_mib"] = Math.Round(managedMiB, 1),
            ["memory"] = whole ? memory : null,
            ["games"] = whole ? games : null,
            ["timed_out"] = clock.Elapsed.TotalSeconds > timeout,
            ["wall_s"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
            ["exit"] = watch.InnerExitCode,
        });
        return 0;
    }

    /// <summary>Resident memory as a scene starts, and what of it the game can name.</summary>
    private static JsonObject MemoryNow(string scene, double since)
    {
        double MiB(long bytes) => Math.Round(bytes / 1048576.0, 1);
        long clips = Sound.SoundBank.All.Where(c => c.IsMade).Sum(c => (long)c.Samples.Length * sizeof(float));
        return new JsonObject
        {
            ["scene"] = scene,
            ["at_s"] = Math.Round(since, 1),
            ["rss_mib"] = MiB(Status("VmRSS:") * 1024),
            ["managed_mib"] = MiB(GC.GetTotalMemory(forceFullCollection: false)),
            ["textures_mib"] = MiB(TextureCache.BytesOnCard),
            ["skia_mib"] = MiB(SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed()),
            ["clips_mib"] = MiB(clips),
        };
    }

    /// <summary>
    /// The scene left alone after it settles: the process's CPU time over <paramref name="seconds"/>, as a family's
    /// laptop pays it, with the window paced as a player's is.
    /// </summary>
    private static int Idle(GameOptions game, string? cache, IDebugLog log, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame, int seconds)
    {
        const double SettleSeconds = 3;
        Watch? watch = null;
        var clock = Stopwatch.StartNew();
        double shownAt = -1, from = -1;
        TimeSpan cpuFrom = default;
        int drawn = 0, kept = 0, sprites = 0;
        double cpu = 0, wall = 0, pixels = 0;
        var options = new WindowOptions
        {
            Log = log,
            RasterCacheDir = cache,
            FirstFrameShown = _ => shownAt = clock.Elapsed.TotalSeconds,
            FrameDone = cost =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (shownAt < 0 || now - shownAt < SettleSeconds) return;
                if (from < 0)
                {
                    from = now;
                    cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                    return;
                }
                if (cost.Drawn) drawn++; else kept++;
                sprites = Math.Max(sprites, cost.Sprites);
                pixels = Math.Max(pixels, cost.Pixels);
                if (now - from < seconds) return;
                cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalSeconds;
                wall = now - from;
                watch!.Stop = true;
            },
        };
        int code = DesktopWindow.Run(options, audio => watch = new Watch(makeGame(game, audio), whole: true));
        if (code != 0) return code;
        Result(new JsonObject
        {
            ["cpu_s"] = Math.Round(cpu, 3),
            ["wall_s"] = Math.Round(wall, 3),
            ["frames_drawn"] = drawn,
            ["frames_kept"] = kept,
            ["heaviest_sprites"] = sprites,
            ["heaviest_pixels"] = Math.Round(pixels),
        });
        return 0;
    }

    /// <summary>The whole game headless by the built-in player: wall time from the process's start to the end.</summary>
    private static int Headless(GameOptions game, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        var clock = Stopwatch.StartNew();
        var runner = makeGame(game with { Headless = true }, new SilentAudio());
        long frames = 0;
        int scenes = 0;
        while (!runner.Finished && clock.Elapsed.TotalSeconds < WholeTimeoutSeconds)
        {
            runner.Step(1f / 60f, InputState.None, 1280, 720);
            frames++;
            if (runner.SceneStarted != null) scenes++;
        }
        Result(new JsonObject
        {
            ["wall_ms"] = Math.Round((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds),
            ["loop_ms"] = Math.Round(clock.Elapsed.TotalMilliseconds),
            ["frames"] = frames,
            ["game_s"] = Math.Round(frames / 60.0, 1),
            ["scenes"] = scenes,
            ["exit"] = runner.Finished ? runner.ExitCode : -1,
        });
        return 0;
    }

    /// <summary>The game as measured: it notes what each frame did, and the bench decides when the run is over.</summary>
    private sealed class Watch(IFrameDriver inner, bool whole) : IFrameDriver
    {
        public bool Stop;
        public readonly List<string> Scenes = new();
        public int Segment => Scenes.Count - 1;
        public int Frames;
        public Frame? Last;
        public int GamesPlayed => (inner as GameRunner)?.GamesPlayed ?? 0;
        private int inSegment;
        private bool bannerWasShown, cardWasShown;

        public DrawFrame Step(float deltaSeconds, InputState input, int screenWidth, int screenHeight)
        {
            var frame = inner.Step(deltaSeconds, input, screenWidth, screenHeight);
            Frames++;
            if (inner.SceneStarted is { } started)
            {
                Scenes.Add(started);
                inSegment = 0;
            }
            else inSegment++;

            var (banner, card) = (inner as GameRunner)?.AdsOnScreen ?? (false, false);
            Last = new Frame(Math.Max(0, Segment), inSegment, banner && !bannerWasShown, card && !cardWasShown, 0);
            bannerWasShown = banner;
            cardWasShown = card;

            // Played through the loading screen (the scene after the first, as every change goes through it) into
            // the next scene, and a second of it seen: enough.
            if (!whole && Segment >= 2 && Scenes[^1] != Scenes[1] && inSegment >= SettleFrames) Stop = true;
            return frame;
        }

        public bool Finished => Stop || inner.Finished;
        public int ExitCode => Stop ? 0 : inner.ExitCode;
        /// <summary>How the game itself ended: 1 when its player was stuck; -1 when the bench stopped it first.</summary>
        public int InnerExitCode => inner.Finished ? inner.ExitCode : -1;
        public string? SceneStarted => inner.SceneStarted;
        public AsideWork Aside => inner.Aside;
    }

    private static void Result(JsonObject figures)
    {
        Console.Out.WriteLine(ResultLine + figures.ToJsonString());
        Console.Out.Flush();
    }

    /// <summary>The process's peak resident memory, as the empty window reads its own.</summary>
    internal static long PeakKiB() => Status("VmHWM:") is var kib and > 0 ? kib : Process.GetCurrentProcess().PeakWorkingSet64 / 1024;

    /// <summary>A figure of /proc/self/status in KiB (VmHWM: the peak resident memory, VmRSS: the resident memory now).</summary>
    private static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    internal static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
