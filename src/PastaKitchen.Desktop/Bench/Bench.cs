using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;
using PastaKitchen.Platform;
using Raylib_cs;

namespace PastaKitchen.Desktop.Bench;

/// <summary>
/// One scene to measure, with the pasta kind it is played with; with <paramref name="Autoplay"/> the built-in
/// player keeps the scene busy, and the headless aim is what such a busy scene should reach.
/// </summary>
public readonly record struct BenchScene(int Scene, int Pasta, bool Autoplay = false, double AimHeadlessFps = 5000);

public sealed record BenchOptions
{
    public IReadOnlyList<BenchScene> Scenes { get; init; } =
        [new(0, 2), new(1, 2), new(8, 2), new(2, 2, Autoplay: true, AimHeadlessFps: 3000), new(3, 2, Autoplay: true, AimHeadlessFps: 3000),
         new(4, 2, Autoplay: true, AimHeadlessFps: 3000), new(5, 2, Autoplay: true, AimHeadlessFps: 3000),
         new(6, 2, Autoplay: true, AimHeadlessFps: 3000), new(7, 2, Autoplay: true, AimHeadlessFps: 3000)];
    /// <summary>Window frames timed per scene, after the warm-up.</summary>
    public int Frames { get; init; } = 600;
    public int WarmupFrames { get; init; } = 120;
    /// <summary>Headless frames timed per scene, after as many warm-up frames as <see cref="WarmupFrames"/> × 5.</summary>
    public int HeadlessFrames { get; init; } = 20_000;
    /// <summary>Start-ups are measured this many times each; the median is reported.</summary>
    public int StartRepeats { get; init; } = 3;
}

/// <summary>
/// Speed and memory of this build, each figure measured in a fresh child process of the same executable so that
/// one measurement cannot warm up the next: start to the first frame that shows art, frame times in the window,
/// headless frames per second, peak memory; and, in the same run, an empty Raylib-cs window to compare with.
/// </summary>
public static class Bench
{
    /// <summary>Program hands every run whose first argument is this to <see cref="RunChild"/>.</summary>
    public const string ChildFlag = "--bench-child";

    private const string FirstFrameLine = "bench-first-frame";
    private const string ResultLine = "bench-result ";

    // The aims this build is held to (and what an empty window costs on the reference machine, for the eye).
    private const double AimFirstFrameMs = 400, AimP99Ms = 6, AimPeakMiB = 160;

    /// <summary>Measures in child processes; each makes its game through <see cref="RunChild"/>.</summary>
    public static int Run(BenchOptions o)
    {
        var work = Directory.CreateTempSubdirectory("pasta-kitchen-bench-");
        try
        {
            return Measure(o, work.FullName);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(BenchOptions o, string work)
    {
        bool window = DesktopWindow.HasDisplay();
        if (!window) Console.Error.WriteLine("pasta-kitchen: no display found; only the headless figures are measured");
        var rasterCache = Path.Combine(work, "cache");

        Sample? empty = null;
        if (window) empty = MedianStart(o.StartRepeats,
            () => RunChildProcess(["empty-window", "--frames", Str(o.Frames), "--warmup", Str(o.WarmupFrames)]));

        var scenes = new List<SceneFigures>();
        foreach (var scene in o.Scenes)
        {
            string[] sceneArgs = ["--scene", Str(scene.Scene), "--pasta", Str(scene.Pasta), "--data-dir", Path.Combine(work, "data"),
                "--autoplay", scene.Autoplay ? "1" : "0"];
            var figures = new SceneFigures(scene);
            if (window)
            {
                // The first start ever finds no rasters on disk. Once the scene has been played, the cache holds
                // all of its art: the starts and frames after that are what a player sees daily.
                var fresh = Path.Combine(work, $"fresh-cache-{scene.Scene}-{scene.Pasta}");
                figures.FirstStartEver = RunChildProcess(["first-frame", .. sceneArgs, "--raster-cache", fresh]);
                RunChildProcess(["frames", .. sceneArgs, "--raster-cache", rasterCache,
                    "--frames", Str(o.Frames), "--warmup", Str(o.WarmupFrames)]);
                figures.Start = MedianStart(o.StartRepeats,
                    () => RunChildProcess(["first-frame", .. sceneArgs, "--raster-cache", rasterCache]));
                figures.Frames = RunChildProcess(["frames", .. sceneArgs, "--raster-cache", rasterCache,
                    "--frames", Str(o.Frames), "--warmup", Str(o.WarmupFrames)]);
            }
            figures.Headless = RunChildProcess(["headless", .. sceneArgs,
                "--frames", Str(o.HeadlessFrames), "--warmup", Str(o.WarmupFrames * 5)]);
            scenes.Add(figures);
        }

        Report(o, empty, scenes);
        return 0;
    }

    // ---------------------------------------------------------------- children

    /// <summary>
    /// A measuring child: <c>empty-window</c>, <c>first-frame</c>, <c>frames</c> or <c>headless</c>, followed by
    /// <c>--scene N --pasta K --data-dir DIR --raster-cache DIR --frames N --warmup N</c> as the mode needs.
    /// Prints its figures as one line on standard output.
    /// </summary>
    public static int RunChild(string[] args, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        if (args.Length == 0) return 2;
        var mode = args[0];
        var named = new Dictionary<string, string>();
        for (int i = 1; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        int Int(string key, int fallback) =>
            named.TryGetValue(key, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : fallback;

        var game = new GameOptions
        {
            Scene = Int("--scene", 8),
            Pasta = Int("--pasta", 2),
            Seed = 1,
            Offline = true,
            DataDir = named.GetValueOrDefault("--data-dir"),
            Headless = mode == "headless",
            Autoplay = Int("--autoplay", 0) == 1,
        };
        var log = new StderrLog(Console.Error);
        return mode switch
        {
            "empty-window" => EmptyWindow(Int("--frames", 600), Int("--warmup", 120)),
            "first-frame" => FirstFrame(game, named.GetValueOrDefault("--raster-cache"), log, makeGame),
            "frames" => WindowFrames(game, named.GetValueOrDefault("--raster-cache"), Int("--frames", 600),
                Int("--warmup", 120), log, makeGame),
            "headless" => Headless(game, Int("--frames", 20_000), Int("--warmup", 600), makeGame),
            _ => 2,
        };
    }

    private static int EmptyWindow(int frames, int warmup)
    {
        if (!DesktopWindow.HasDisplay()) return DesktopWindow.NoDisplayExitCode;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        if (!Raylib.IsWindowReady()) return DesktopWindow.NoDisplayExitCode;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        long peak = PeakKiB();

        // What presenting a cleared frame costs on this display: the floor under the game's frame times.
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (int i = 0; i < warmup + frames && !Raylib.WindowShouldClose(); i++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.EndDrawing();
            if (i >= warmup) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Result(new JsonObject { ["peak_kib"] = peak, ["p50_ms"] = Percentile(times, 0.50), ["p99_ms"] = Percentile(times, 0.99) });
        Raylib.CloseWindow();
        return 0;
    }

    private static int FirstFrame(GameOptions game, string? cache, IDebugLog log,
        Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        StopAt? stop = null;
        var options = new WindowOptions
        {
            Log = log,
            RasterCacheDir = cache,
            FirstFrameShown = scene =>
            {
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.Flush();
                Result(new JsonObject { ["scene"] = scene, ["peak_kib"] = PeakKiB() });
                stop!.Stop = true;
            },
        };
        return DesktopWindow.Run(options, audio => stop = new StopAt(makeGame(game, audio)));
    }

    private static int WindowFrames(GameOptions game, string? cache, int frames, int warmup, IDebugLog log,
        Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        StopAt? stop = null;
        bool shown = false;
        int seen = 0;
        var times = new List<double>(frames);
        var options = new WindowOptions
        {
            Log = log,
            RasterCacheDir = cache,
            Vsync = false,
            FirstFrameShown = _ => shown = true,
            FrameMeasured = seconds =>
            {
                if (!shown) return;
                // A played scene ends; what comes after it is another scene's figure.
                if (stop!.LeftFirstScene) { stop.Stop = true; return; }
                if (++seen <= warmup) return;
                times.Add(seconds * 1000.0);
                if (times.Count >= frames) stop.Stop = true;
            },
        };
        int code = DesktopWindow.Run(options, audio => stop = new StopAt(makeGame(game, audio)));
        if (code != 0) return code;
        times.Sort();
        Result(new JsonObject
        {
            ["frames"] = times.Count,
            ["p50_ms"] = Percentile(times, 0.50),
            ["p99_ms"] = Percentile(times, 0.99),
            ["mean_ms"] = times.Count == 0 ? 0 : times.Average(),
            ["peak_kib"] = PeakKiB(),
        });
        return 0;
    }

    private static int Headless(GameOptions game, int frames, int warmup,
        Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        // Only the measured scene's frames are timed. A played scene ends and the game moves on; then it is made
        // again from the start, untimed, until enough frames of the scene are counted.
        const float step = 1f / 60f;
        var driver = new StopAt(makeGame(game, new SilentAudio()));
        long ticks = 0;
        int done = 0, seen = 0, restarts = 0;
        while (done < frames)
        {
            if (driver.Finished || driver.LeftFirstScene)
            {
                if (++restarts > 1000) break; // a scene that ends at once cannot be measured
                driver = new StopAt(makeGame(game, new SilentAudio()));
            }
            bool built = driver.Current != null;
            long before = Stopwatch.GetTimestamp();
            driver.Step(step, InputState.None, 1280, 720);
            long took = Stopwatch.GetTimestamp() - before;
            if (!built || driver.LeftFirstScene || ++seen <= warmup) continue;
            ticks += took;
            done++;
        }
        double seconds = (double)ticks / Stopwatch.Frequency;
        Result(new JsonObject
        {
            ["frames"] = done,
            ["fps"] = seconds > 0 ? done / seconds : 0,
            ["restarts"] = restarts,
            ["peak_kib"] = PeakKiB(),
        });
        return 0;
    }

    /// <summary>The game as measured, except that the bench decides when the run is over.</summary>
    private sealed class StopAt(IFrameDriver inner) : IFrameDriver
    {
        public bool Stop;
        /// <summary>The scene now showing, from the first that started.</summary>
        public string? Current;
        public bool LeftFirstScene;
        private string? first;

        public DrawFrame Step(float deltaSeconds, InputState input, int screenWidth, int screenHeight)
        {
            var frame = inner.Step(deltaSeconds, input, screenWidth, screenHeight);
            if (inner.SceneStarted is { } started)
            {
                Current = started;
                first ??= started;
                LeftFirstScene |= started != first;
            }
            return frame;
        }
        public bool Finished => Stop || inner.Finished;
        public int ExitCode => Stop ? 0 : inner.ExitCode;
        public string? SceneStarted => inner.SceneStarted;
    }

    private static void Result(JsonObject figures)
    {
        Console.Out.WriteLine(ResultLine + figures.ToJsonString());
        Console.Out.Flush();
    }

    private static long PeakKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Not Linux: the managed view of the peak working set is the nearest figure.
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }

    // ---------------------------------------------------------------- parent

    /// <summary>What one child reported: its start-up time (when it showed a frame) and its figures.</summary>
    private sealed record Sample(double? FirstFrameMs, JsonObject? Figures, string? Failure)
    {
        public double? Number(string key) => Figures?[key]?.GetValue<double>();
    }

    private sealed class SceneFigures(BenchScene scene)
    {
        public readonly BenchScene Scene = scene;
        public Sample? FirstStartEver, Start, Frames, Headless;
    }

    private static Sample MedianStart(int repeats, Func<Sample> run)
    {
        var samples = Enumerable.Range(0, Math.Max(1, repeats)).Select(_ => run()).ToList();
        var good = samples.Where(s => s.FirstFrameMs != null).OrderBy(s => s.FirstFrameMs).ToList();
        return good.Count == 0 ? samples[0] : good[good.Count / 2];
    }

    private static Sample RunChildProcess(string[] childArgs)
    {
        var (exe, prefix) = SelfCommand();
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) start.ArgumentList.Add(a);
        start.ArgumentList.Add(ChildFlag);
        foreach (var a in childArgs) start.ArgumentList.Add(a);

        var errors = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start);
        if (child == null) return new Sample(null, null, "could not start");
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 5) errors.Dequeue(); }
        };
        child.BeginErrorReadLine();

        double? firstFrame = null;
        JsonObject? figures = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line == FirstFrameLine && firstFrame == null) firstFrame = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith(ResultLine, StringComparison.Ordinal))
                figures = JsonNode.Parse(line[ResultLine.Length..]) as JsonObject;
        }
        if (!child.WaitForExit(TimeSpan.FromMinutes(5))) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        if (child.ExitCode == 0 && figures != null) return new Sample(firstFrame, figures, null);
        string why;
        lock (errors) why = $"{childArgs[0]} exited with {child.ExitCode}" + (errors.Count > 0 ? $": {string.Join(" | ", errors)}" : "");
        Console.Error.WriteLine($"bench: {why}");
        return new Sample(null, null, why);
    }

    // `dotnet pasta-kitchen.dll` runs through the host, whose children need the assembly named again.
    private static (string Exe, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var entry = Assembly.GetEntryAssembly()?.Location;
        return host && !string.IsNullOrEmpty(entry) ? (exe, [entry]) : (exe, []);
    }

    // ---------------------------------------------------------------- report

    private static void Report(BenchOptions o, Sample? empty, List<SceneFigures> scenes)
    {
        var build = typeof(Bench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "?";
        double? emptyStart = empty?.FirstFrameMs;
        double? emptyPeak = empty?.Number("peak_kib") / 1024.0;
        double? emptyP50 = empty?.Number("p50_ms"), emptyP99 = empty?.Number("p99_ms");

        var w = Console.Out;
        w.WriteLine($"Pasta Kitchen bench — {build} build, {Environment.ProcessorCount} cores, window 1280×720" +
                    (empty == null ? " (no display: window figures skipped)" : ""));
        if (build != "Release") w.WriteLine("  (not a Release build: figures are slower than players see)");
        w.WriteLine($"  empty Raylib-cs window: first frame {Ms(emptyStart)}, peak {MiB(emptyPeak)}, " +
                    $"cleared frame p50 {Ms(emptyP50, 2)}, p99 {Ms(emptyP99, 2)}");

        var json = new JsonArray();
        foreach (var s in scenes)
        {
            double? start = s.Start?.FirstFrameMs;
            double? ever = s.FirstStartEver?.FirstFrameMs;
            double? p50 = s.Frames?.Number("p50_ms"), p99 = s.Frames?.Number("p99_ms"), mean = s.Frames?.Number("mean_ms");
            double? fps = s.Headless?.Number("fps");
            double? peak = s.Frames?.Number("peak_kib") / 1024.0;
            double? headlessPeak = s.Headless?.Number("peak_kib") / 1024.0;

            w.WriteLine();
            w.WriteLine($"  scene {s.Scene.Scene}, pasta {s.Scene.Pasta}{(s.Scene.Autoplay ? ", played by the built-in player" : "")}");
            w.WriteLine($"    {"figure",-38} {"this build",12} {"empty window",13} {"ratio",7}  aim");
            Row(w, "start to first frame with art", Ms(start), Ms(emptyStart), Ratio(start, emptyStart), $"< {AimFirstFrameMs} ms", start < AimFirstFrameMs);
            Row(w, "  the same, first start (no raster cache)", Ms(ever), "", "", "", null);
            double timed = s.Frames?.Number("frames") ?? 0;
            Row(w, $"frame time p50 ({timed:F0} of {o.Frames} frames)", Ms(p50, 2), Ms(emptyP50, 2), Ratio(p50, emptyP50), "", null);
            Row(w, "frame time p99", Ms(p99, 2), Ms(emptyP99, 2), Ratio(p99, emptyP99), $"< {AimP99Ms} ms", p99 < AimP99Ms);
            double aimFps = s.Scene.AimHeadlessFps;
            Row(w, "headless frames per second", fps == null ? "n/a" : fps.Value.ToString("N0", CultureInfo.InvariantCulture), "", "", $"> {aimFps:N0}", fps > aimFps);
            Row(w, "peak memory, window (VmHWM)", MiB(peak), MiB(emptyPeak), Ratio(peak, emptyPeak), $"< {AimPeakMiB} MiB", peak < AimPeakMiB);
            Row(w, "  peak memory, headless", MiB(headlessPeak), "", "", "", null);

            json.Add(new JsonObject
            {
                ["scene"] = s.Scene.Scene,
                ["pasta"] = s.Scene.Pasta,
                ["autoplay"] = s.Scene.Autoplay,
                ["frames_timed"] = s.Frames?.Number("frames"),
                ["first_frame_ms"] = Round(start),
                ["first_frame_no_cache_ms"] = Round(ever),
                ["first_frame_ratio"] = Round(start / emptyStart, 2),
                ["frame_p50_ms"] = Round(p50, 2),
                ["frame_p99_ms"] = Round(p99, 2),
                ["frame_mean_ms"] = Round(mean, 2),
                ["headless_fps"] = Round(fps, 0),
                ["peak_mib"] = Round(peak),
                ["peak_ratio"] = Round(peak / emptyPeak, 2),
                ["headless_peak_mib"] = Round(headlessPeak),
            });
        }
        var line = new JsonObject
        {
            ["bench"] = "pasta-kitchen",
            ["build"] = build,
            ["cores"] = Environment.ProcessorCount,
            ["empty_window"] = new JsonObject
            {
                ["first_frame_ms"] = Round(emptyStart), ["peak_mib"] = Round(emptyPeak),
                ["frame_p50_ms"] = Round(emptyP50, 2), ["frame_p99_ms"] = Round(emptyP99, 2),
            },
            ["scenes"] = json,
        };
        w.WriteLine();
        w.WriteLine(line.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }

    private static void Row(TextWriter w, string name, string value, string empty, string ratio, string aim, bool? met) =>
        w.WriteLine($"    {name,-38} {value,12} {empty,13} {ratio,7}  {aim}{(met == null || aim.Length == 0 ? "" : met.Value ? "  ok" : "  MISSED")}");

    private static string Ms(double? ms, int digits = 0) =>
        ms == null ? "n/a" : ms.Value.ToString(digits == 0 ? "F0" : "F" + digits, CultureInfo.InvariantCulture) + " ms";

    private static string MiB(double? mib) => mib == null ? "n/a" : mib.Value.ToString("F0", CultureInfo.InvariantCulture) + " MiB";

    private static string Ratio(double? a, double? b) =>
        a == null || b is null or 0 ? "" : (a.Value / b.Value).ToString("F2", CultureInfo.InvariantCulture) + "×";

    private static double? Round(double? v, int digits = 1) => v == null || double.IsNaN(v.Value) ? null : Math.Round(v.Value, digits);

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);
}
