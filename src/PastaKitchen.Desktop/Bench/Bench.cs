using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;

namespace PastaKitchen.Desktop.Bench;

public sealed record BenchOptions
{
    /// <summary>Scene numbers to measure; null measures every scene with a builder and a built-in player.</summary>
    public IReadOnlyList<int>? Scenes { get; init; }
    public int Pasta { get; init; } = 2;
    /// <summary>Every figure is measured this many times, interleaved with the baselines; medians are reported.</summary>
    public int Rounds { get; init; } = 3;
    /// <summary>The whole game from the menu to the dish and back, in the window and headless, every round.</summary>
    public bool WholeGame { get; init; }
    /// <summary>Games played one after another in one process, for the memory they keep (0: not measured).</summary>
    public int Games { get; init; }
    /// <summary>How long the CPU of a still scene is read.</summary>
    public double IdleSeconds { get; init; } = 60;

    /// <summary>What <c>--bench</c> measures: every scene, the whole game and a still scene, three rounds.</summary>
    public static BenchOptions Full(int? scene, int games) => new()
    {
        Scenes = scene is { } only ? [only] : null,
        WholeGame = scene == null,
        Games = games,
    };

    /// <summary><c>--bench --quick</c>: one round of one scene and a short still scene, about a minute.</summary>
    public static BenchOptions Quick(int? scene) => new()
    {
        Scenes = [scene ?? QuickScene],
        Rounds = 1,
        IdleSeconds = 10,
    };

    // The final dish: the scene with the most on the screen at once.
    private static int QuickScene => Bench.BenchScenes().LastOrDefault();
}

/// <summary>
/// Speed and memory of this build next to two plain Raylib-cs programs started and measured the same way as fresh
/// child processes: bench/EmptyWindow (the least a window costs) and bench/SpriteWindow (text and as many translucent
/// sprites, of the same pixel area, as the game's heaviest frame). Their runs are interleaved with the game's, so a
/// busy machine weighs on both alike; every aim is a ratio to a baseline measured in the same round, and a ratio is
/// the median of the rounds' own ratios.
/// </summary>
public static class Bench
{
    /// <summary>Program hands every run whose first argument is this to <see cref="BenchChild"/>.</summary>
    public const string ChildFlag = "--bench-child";
    internal const string WholeWindow = "whole/play", WholeSprites = "whole/sprites", WholeHeadless = "whole/headless";
    internal const string IdleGame = "idle/game", IdleBaseline = "idle/baseline", Games = "games/play";
    private const string MesaCache = "MESA_SHADER_CACHE_DIR";
    internal const string WorkPrefix = "pasta-kitchen-bench-", OwnerFile = "owner";

    private static readonly object Running = new();
    private static Process? child;
    private static DirectoryInfo? workFolder;

    public static int Run(BenchOptions o)
    {
        if (!DesktopWindow.HasDisplay())
        {
            Console.Error.WriteLine("pasta-kitchen: the bench needs a display; run it under xvfb-run");
            return DesktopWindow.NoDisplayExitCode;
        }
        if (Baseline("empty-window") is not { } empty || Baseline("sprite-window") is not { } sprites)
        {
            Console.Error.WriteLine("pasta-kitchen: the bench's baselines are not built beside the game (bench/EmptyWindow, bench/SpriteWindow)");
            return 1;
        }
        RemoveAbandonedWork(Path.GetTempPath());
        var work = Directory.CreateTempSubdirectory(WorkPrefix);
        File.WriteAllText(Path.Combine(work.FullName, OwnerFile), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        lock (Running) workFolder = work;
        // Stopped from outside, the bench takes its child and its folders with it.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stopped);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stopped);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stopped);
        try
        {
            var scenes = o.Scenes ?? BenchScenes();
            var header = Header(o);
            Console.Out.WriteLine(header);
            Console.Out.WriteLine("  figures as they come in:");
            Console.Out.Flush();
            var rounds = new Plan(o, work.FullName, empty, sprites, scenes).Measure();
            Console.Out.WriteLine();
            BenchReport.Write(Console.Out, o, scenes, rounds, header);
            return 0;
        }
        finally
        {
            lock (Running) workFolder = null;
            Remove(work);
        }
    }

    private static void Stopped(PosixSignalContext context)
    {
        context.Cancel = true;
        lock (Running)
        {
            try { child?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
            if (workFolder != null) Remove(workFolder);
            workFolder = null;
        }
        Console.Error.WriteLine("bench: stopped; its temporary folders are removed");
        Environment.Exit(context.Signal == PosixSignal.SIGINT ? 130 : 143);
    }

    private static void Remove(DirectoryInfo work)
    {
        try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Folders of benches killed outright (their owner is gone), which could not clean up after themselves.</summary>
    internal static void RemoveAbandonedWork(string root)
    {
        try
        {
            foreach (var dir in new DirectoryInfo(root).EnumerateDirectories(WorkPrefix + "*"))
            {
                var owner = Path.Combine(dir.FullName, OwnerFile);
                if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), CultureInfo.InvariantCulture, out var pid) && IsAlive(pid))
                    continue;
                // Without an owner file a folder is an older bench's, or one being made this very moment: leave a young one.
                if (!File.Exists(owner) && DateTime.UtcNow - dir.CreationTimeUtc < TimeSpan.FromMinutes(10)) continue;
                Remove(dir);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Every scene the game can build that the built-in player can play.</summary>
    public static IReadOnlyList<int> BenchScenes() => Autoplay.PlayableScenes().Select(s => s.Number).ToList();

    private static string Header(BenchOptions o)
    {
        var build = typeof(Bench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "?";
        var online = new Platform.InterfaceReachability(false).Reachability != Platform.NetworkReachability.NotReachable;
        return $"Pasta Kitchen bench — {build} build, {Environment.ProcessorCount} cores, load {LoadAverage()}, window 1280×720, " +
               (online ? "online (house ads on)" : "OFFLINE: no network, so no ads are measured") +
               $", {o.Rounds} round{(o.Rounds == 1 ? "" : "s")}" +
               (build == "Release" ? "" : "\n  (not a Release build: no ahead-of-time code, slower than players see)");
    }

    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>One round's figures: what each child reported, by a key naming the run.</summary>
    internal sealed class Round
    {
        public readonly Dictionary<string, Sample> Samples = new();
        public Sample Get(string key) => Samples.GetValueOrDefault(key) ?? Sample.None;
    }

    /// <summary>What one child reported: when it showed its first frame (ms from its start) and its figures.</summary>
    internal sealed record Sample(double? FirstFrameMs, JsonObject? Figures)
    {
        public static readonly Sample None = new(null, null);
        public double? Number(string key) => Figures?[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;
    }

    private sealed class Plan(BenchOptions o, string work, (string Exe, string[] Prefix) empty, (string Exe, string[] Prefix) sprites,
        IReadOnlyList<int> scenes)
    {
        private readonly string warmMesa = Path.Combine(work, "mesa-warm");
        private readonly string warmRasters = Path.Combine(work, "rasters-warm");
        private readonly string? font = TextFont.FindFontFile();
        private int fresh;
        private string where = "";

        public List<Round> Measure()
        {
            // Untimed: fill the shader cache and the raster cache that the "cache on disk" runs find with what a
            // start shows; the first round's plays add the rest of each scene's art.
            Run(empty, ["start"], warmMesa);
            Run(sprites, Text("start"), warmMesa);
            foreach (var scene in scenes) Game("start", scene, warmRasters, warmMesa);

            var rounds = new List<Round>();
            for (int r = 0; r < o.Rounds; r++)
            {
                var round = new Round();
                rounds.Add(round);
                where = $"round {r + 1}/{o.Rounds}";
                if (o.WholeGame) round.Samples["empty/frames"] = Run(empty, ["frames", Str(BenchChild.MemorySeconds)], warmMesa);
                foreach (var scene in scenes) MeasureScene(round, scene);
                if (o.WholeGame) MeasureWholeGame(round);
                MeasureIdle(round);
                if (o.Games > 1 && r == 0) MeasureGames(round);
            }
            return rounds;
        }

        private void MeasureScene(Round round, int scene)
        {
            string name = SceneName(scene);
            // Each game start stands next to a baseline start made just before it, in the same state of the caches.
            void Start(string label, string key, string gameRasters, string gameMesa, string baselineMesa)
            {
                var baseline = round.Samples[$"{scene}/text-{key}"] = Run(sprites, Text("start"), baselineMesa);
                var game = round.Samples[$"{scene}/{key}"] = Game("start", scene, gameRasters, gameMesa);
                Say($"{name}, {label}", game.FirstFrameMs, baseline.FirstFrameMs, "ms", "text baseline");
            }
            Start("start, raster cache on disk", "start", warmRasters, warmMesa, warmMesa);
            Start("start, no raster cache", "start-no-rasters", Fresh(), warmMesa, warmMesa);
            var mesa = Fresh();
            Start("true first start", "start-first-ever", Fresh(), mesa, mesa);

            var play = round.Samples[$"{scene}/play"] = Game("play", scene, warmRasters, warmMesa);
            var baselineFrames = round.Samples[$"{scene}/sprites"] = SpriteFrames(play);
            Say($"{name}, frame p99", play.Number("p99_ms"), baselineFrames.Number("p99_ms"), "ms", "sprite baseline");
            Say($"{name}, peak memory", play.Number("peak_kib") / 1024, baselineFrames.Number("peak_kib") / 1024, "MiB", "sprite baseline");
        }

        private void MeasureWholeGame(Round round)
        {
            var whole = round.Samples[WholeWindow] = Game("whole", null, warmRasters, warmMesa);
            var baseline = round.Samples[WholeSprites] = SpriteFrames(whole);
            Say("whole game in the window, peak memory", whole.Number("peak_kib") / 1024, baseline.Number("peak_kib") / 1024, "MiB", "sprite baseline");
            var headless = round.Samples[WholeHeadless] = Game("whole-headless", null, warmRasters, warmMesa);
            Say("whole game headless, process start to end", headless.Number("wall_ms"), null, "ms", "");
        }

        private void MeasureIdle(Round round)
        {
            string seconds = Str(o.IdleSeconds);
            // The sauce on a first start: its rate-us pop-up holds the game still until a grown-up answers.
            var game = round.Samples[IdleGame] = Game("idle", StillScene, warmRasters, warmMesa, ["--seconds", seconds], data: Fresh());
            // The same picture, drawn again every frame as a plain program would.
            var baseline = round.Samples[IdleBaseline] = Run(sprites, Text("idle", seconds, Str(Math.Max(1, game.Number("heaviest_sprites") ?? 40)),
                Str(Math.Max(1, game.Number("heaviest_pixels") ?? 40 * 160 * 160))), warmMesa);
            Say($"still scene ({seconds} s), CPU", game.Number("cpu_s"), baseline.Number("cpu_s"), "s", "idle baseline");
        }

        private void MeasureGames(Round round)
        {
            var games = round.Samples[Games] = Game("games", null, warmRasters, warmMesa, ["--games", Str(o.Games)]);
            if (games.Figures?["games"] is JsonArray each && each.Count > 0)
                Say($"{o.Games} games in one process, peak after each",
                    null, null, "", string.Join(", ", each.Select(g => $"{(g?["peak_kib"]?.GetValue<double>() ?? 0) / 1024:F0} MiB")));
        }

        private string[] Text(params string[] args) => font == null ? args : [.. args, "--font", font];

        /// <summary>The sprite baseline drawing what the game's heaviest frame drew, for as long as the game's peak was read.</summary>
        private Sample SpriteFrames(Sample play)
        {
            double count = Math.Max(1, play.Number("heaviest_sprites") ?? 40);
            double area = Math.Max(1, play.Number("heaviest_pixels") ?? 40 * 160 * 160);
            double seconds = Math.Clamp(play.Number("memory_s") ?? BenchChild.MemorySeconds, 1, BenchChild.MemorySeconds);
            return Run(sprites, Text("frames", Str(seconds), Str(count), Str(Math.Round(area))), warmMesa);
        }

        private void Say(string what, double? game, double? baseline, string unit, string against)
        {
            string Value(double? v) => v == null ? "n/a" : $"{v.Value.ToString(v.Value >= 100 ? "F0" : "F1", CultureInfo.InvariantCulture)} {unit}".Trim();
            string line = $"  · {where,-11} {what}: {Value(game)}";
            if (against.Length > 0)
                line += $" ({against} {Value(baseline)}{(game is { } g && baseline is > 0 ? $", {g / baseline.Value:F2}×" : "")})";
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }

        private string Fresh() => Path.Combine(work, $"fresh-{++fresh}");

        /// <param name="scene">Where the child opens; null: where the game opens.</param>
        private Sample Game(string mode, int? scene, string rasters, string mesa, string[]? more = null, string? data = null)
        {
            var (exe, prefix) = SelfCommand();
            string[] at = scene is { } n ? ["--scene", Str(n)] : [];
            return Run((exe, prefix), [ChildFlag, mode, .. at, "--pasta", Str(o.Pasta),
                "--data-dir", data ?? Path.Combine(work, "data"), "--raster-cache", rasters, .. more ?? []], mesa);
        }
    }

    /// <summary>The sauce, whose rate-us pop-up on a first start holds the game still (time stopped) until answered.</summary>
    private static int? StillScene => GameTables.SceneNumber("sauce");

    private static string SceneName(int scene) =>
        Autoplay.PlayableScenes().FirstOrDefault(s => s.Number == scene).Name ?? $"scene {scene}";

    private static Sample Run((string Exe, string[] Prefix) program, string[] args, string mesaCache)
    {
        var (exe, prefix) = program;
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix.Concat(args)) start.ArgumentList.Add(a);
        start.Environment[MesaCache] = mesaCache;

        var errors = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start);
        if (process == null) return Sample.None;
        lock (Running) child = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 5) errors.Dequeue(); }
        };
        process.BeginErrorReadLine();

        double? firstFrame = null;
        JsonObject? figures = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == BenchChild.FirstFrameLine && firstFrame == null) firstFrame = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith(BenchChild.ResultLine, StringComparison.Ordinal))
                figures = JsonNode.Parse(line[BenchChild.ResultLine.Length..]) as JsonObject;
        }
        if (!process.WaitForExit(TimeSpan.FromMinutes(20))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (Running) child = null;
        if (process.ExitCode == 0 && figures != null) return new Sample(firstFrame, figures);
        lock (errors)
            Console.Error.WriteLine($"bench: {Path.GetFileName(exe)} {string.Join(' ', args.Where(a => !a.Contains('/')))} exited with " +
                                    $"{process.ExitCode}{(errors.Count > 0 ? ": " + string.Join(" | ", errors) : "")}");
        return Sample.None;
    }

    // `dotnet pasta-kitchen.dll` runs through the host, whose children need the assembly named again.
    private static (string Exe, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        // Through the host, the first argument is the game's assembly; a program of its own has none to name.
        var entry = Environment.GetCommandLineArgs().FirstOrDefault();
        return IsHost(exe) && !string.IsNullOrEmpty(entry) ? (exe, [entry]) : (exe, []);
    }

    private static bool IsHost(string exe) => Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>A baseline program built beside the game, started the way the game itself was.</summary>
    private static (string Exe, string[] Prefix)? Baseline(string name)
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, name + ".dll");
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        var (exe, _) = SelfCommand();
        if (IsHost(exe)) return File.Exists(dll) ? (exe, [dll]) : null;
        return File.Exists(apphost) ? (apphost, []) : null;
    }

    internal static string Str(double n) => n.ToString(CultureInfo.InvariantCulture);
}
