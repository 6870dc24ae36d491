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
/// or <c>whole-headless</c> (the same without a window, as fast as it runs), followed by
/// <c>[--scene N] --pasta K --data-dir DIR --raster-cache DIR</c> (the whole game opens where the game does). It prints <see cref="FirstFrameLine"/> when the
/// first frame with art is on the screen and its figures as one <see cref="ResultLine"/>.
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
        bool whole = args[0] is "whole" or "whole-headless";
        var game = new GameOptions
        {
            Scene = whole ? null : Int("--scene", GameTables.LastScene),
            Pasta = Int("--pasta", 2),
            Seed = 1,
            DataDir = named.GetValueOrDefault("--data-dir"),
            Autoplay = args[0] != "start",
        };
        var log = new StderrLog(Console.Error);
        var cache = named.GetValueOrDefault("--raster-cache");
        return args[0] switch
        {
            "start" => Start(game, cache, log, makeGame),
            "play" => Play(game, cache, log, makeGame, whole: false),
            "whole" => Play(game, cache, log, makeGame, whole: true),
            "whole-headless" => Headless(game, makeGame),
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
    private readonly record struct Frame(int Segment, int InSegment, bool Banner, bool Card, double Ms);

    /// <param name="whole">Play on to the end of the game, and read the peak memory at its end.</param>
    private static int Play(GameOptions game, string? cache, IDebugLog log, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame,
        bool whole)
    {
        double timeout = whole ? WholeTimeoutSeconds : TimeoutSeconds;
        Watch? watch = null;
        var frames = new List<Frame>();
        long? peak = null;
        double memorySeconds = 0, managedMiB = 0;
        var clock = Stopwatch.StartNew();
        double shownAt = -1;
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
                if (!whole && peak == null && shownAt >= 0 && (since >= MemorySeconds || w.Segment > 0))
                {
                    peak = PeakKiB();
                    memorySeconds = since;
                    managedMiB = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
                }
                if (clock.Elapsed.TotalSeconds > timeout) w.Stop = true;
            },
        };
        int code = DesktopWindow.Run(options, audio => watch = new Watch(makeGame(game, audio), whole));
        if (code != 0) return code;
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
            segments.Add(new JsonObject
            {
                ["scene"] = watch.Scenes[s],
                ["frames"] = own.Count,
                ["p99_ms"] = own.Count == 0 ? null : Percentile(own, 0.99),
                ["max_ms"] = own.Count == 0 ? null : own[^1],
                ["change_max_ms"] = change.Count == 0 ? null : change.Max(),
            });
        }
        double? Worst(Func<Frame, bool> which) => frames.Where(which).Select(f => (double?)f.Ms).Max();
        Result(new JsonObject
        {
            ["segments"] = segments,
            ["banner_ms"] = Worst(f => f.Banner),
            ["card_ms"] = Worst(f => f.Card),
            ["peak_kib"] = peak,
            ["memory_s"] = Math.Round(memorySeconds, 1),
            // What the managed heap held then: the part of the memory that is the game's own objects.
            ["managed_mib"] = Math.Round(managedMiB, 1),
            ["timed_out"] = clock.Elapsed.TotalSeconds > timeout,
            ["wall_s"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
            ["exit"] = watch.InnerExitCode,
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
    }

    private static void Result(JsonObject figures)
    {
        Console.Out.WriteLine(ResultLine + figures.ToJsonString());
        Console.Out.Flush();
    }

    /// <summary>The process's peak resident memory, as the empty window reads its own.</summary>
    internal static long PeakKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }

    internal static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
