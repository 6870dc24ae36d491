using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;

namespace PastaKitchen.Desktop.Bench;

public sealed record BenchOptions
{
    /// <summary>Scene numbers to measure; null measures every scene with a builder and a built-in player.</summary>
    public IReadOnlyList<int>? Scenes { get; init; }
    public int Pasta { get; init; } = 2;
    /// <summary>Every figure is measured this many times, interleaved with the empty window; medians are reported.</summary>
    public int Rounds { get; init; } = 3;
    /// <summary>The whole game from the menu to the dish and back: headless every round, in the window once.</summary>
    public bool WholeGame => Scenes == null;
}

/// <summary>
/// Speed and memory of this build next to a minimal Raylib-cs program (bench/EmptyWindow), both started the same
/// way as fresh child processes, their runs interleaved so that a busy machine weighs on both alike. Each figure
/// is a median over the rounds; a ratio is the median of the ratios within each round.
/// </summary>
public static class Bench
{
    /// <summary>Program hands every run whose first argument is this to <see cref="BenchChild"/>.</summary>
    public const string ChildFlag = "--bench-child";
    internal const string WholeWindow = "whole/play", WholeHeadless = "whole/headless";
    private const string MesaCache = "MESA_SHADER_CACHE_DIR";

    public static int Run(BenchOptions o)
    {
        if (!DesktopWindow.HasDisplay())
        {
            Console.Error.WriteLine("pasta-kitchen: the bench needs a display; run it under xvfb-run");
            return DesktopWindow.NoDisplayExitCode;
        }
        if (EmptyWindowCommand() is not { } baseline)
        {
            Console.Error.WriteLine("pasta-kitchen: the bench's empty window is not built beside the game (bench/EmptyWindow)");
            return 1;
        }
        var work = Directory.CreateTempSubdirectory("pasta-kitchen-bench-");
        try
        {
            var scenes = o.Scenes ?? BenchScenes();
            var rounds = new Plan(o, work.FullName, baseline, scenes).Measure();
            BenchReport.Write(Console.Out, o, scenes, rounds, Header());
            return 0;
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every scene the game can build that the built-in player can play.</summary>
    public static IReadOnlyList<int> BenchScenes() => Autoplay.PlayableScenes().Select(s => s.Number).ToList();

    private static string Header()
    {
        var build = typeof(Bench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "?";
        var online = new Platform.InterfaceReachability(false).Reachability != Platform.NetworkReachability.NotReachable;
        return $"Pasta Kitchen bench — {build} build, {Environment.ProcessorCount} cores, load {LoadAverage()}, window 1280×720, " +
               (online ? "online (house ads on)" : "OFFLINE: no network, so no ads are measured") +
               (build == "Release" ? "" : "\n  (not a Release build: no ahead-of-time code, slower than players see)");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>One round's figures: what each child reported, by a key naming the run.</summary>
    internal sealed class Round
    {
        public readonly Dictionary<string, Sample> Samples = new();
    }

    /// <summary>What one child reported: when it showed its first frame (ms from its start) and its figures.</summary>
    internal sealed record Sample(double? FirstFrameMs, JsonObject? Figures)
    {
        public double? Number(string key) => Figures?[key]?.GetValue<double>();
    }

    private sealed class Plan(BenchOptions o, string work, (string Exe, string[] Prefix) baseline, IReadOnlyList<int> scenes)
    {
        private readonly string warmMesa = Path.Combine(work, "mesa-warm");
        private readonly string warmRasters = Path.Combine(work, "rasters-warm");
        private int fresh;

        public List<Round> Measure()
        {
            // Untimed: fill the shader cache and the raster cache that the "cache on disk" runs find with what a
            // start shows; the first round's plays add the rest of each scene's art (the medians of three rounds
            // leave that first filling out).
            Empty(["start"], warmMesa);
            foreach (var scene in scenes) Game("start", scene, warmRasters, warmMesa);

            var rounds = new List<Round>();
            for (int r = 0; r < o.Rounds; r++)
            {
                var round = new Round();
                round.Samples["empty/frames"] = Empty(["frames", Str(BenchChild.MemorySeconds)], warmMesa);
                foreach (var scene in scenes)
                {
                    // Each game start stands next to an empty-window start made just before it, in the same state.
                    round.Samples[$"{scene}/empty"] = Empty(["start"], warmMesa);
                    round.Samples[$"{scene}/start"] = Game("start", scene, warmRasters, warmMesa);
                    round.Samples[$"{scene}/empty-2"] = Empty(["start"], warmMesa);
                    round.Samples[$"{scene}/start-no-rasters"] = Game("start", scene, Fresh(), warmMesa);
                    var mesa = Fresh();
                    round.Samples[$"{scene}/empty-first-ever"] = Empty(["start"], mesa);
                    round.Samples[$"{scene}/start-first-ever"] = Game("start", scene, Fresh(), Fresh());
                    round.Samples[$"{scene}/play"] = Game("play", scene, warmRasters, warmMesa);
                }
                if (o.WholeGame)
                {
                    round.Samples[WholeHeadless] = Game("whole-headless", null, warmRasters, warmMesa);
                    // Four minutes of play: once is enough for its peak and its changes of scene.
                    if (r == 0) round.Samples[WholeWindow] = Game("whole", null, warmRasters, warmMesa);
                }
                rounds.Add(round);
            }
            return rounds;
        }

        private string Fresh() => Path.Combine(work, $"fresh-{++fresh}");

        private Sample Empty(string[] args, string mesa) => RunChild(baseline.Exe, [.. baseline.Prefix, .. args], mesa);

        /// <param name="scene">Where the child opens; null: where the game opens.</param>
        private Sample Game(string mode, int? scene, string rasters, string mesa)
        {
            var (exe, prefix) = SelfCommand();
            string[] at = scene is { } n ? ["--scene", Str(n)] : [];
            return RunChild(exe, [.. prefix, ChildFlag, mode, .. at, "--pasta", Str(o.Pasta),
                "--data-dir", Path.Combine(work, "data"), "--raster-cache", rasters], mesa);
        }
    }

    private static Sample RunChild(string exe, string[] args, string mesaCache)
    {
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[MesaCache] = mesaCache;

        var errors = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start);
        if (child == null) return new Sample(null, null);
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
            if (line == BenchChild.FirstFrameLine && firstFrame == null) firstFrame = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith(BenchChild.ResultLine, StringComparison.Ordinal))
                figures = JsonNode.Parse(line[BenchChild.ResultLine.Length..]) as JsonObject;
        }
        if (!child.WaitForExit(TimeSpan.FromMinutes(5))) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        if (child.ExitCode == 0 && figures != null) return new Sample(firstFrame, figures);
        lock (errors)
            Console.Error.WriteLine($"bench: {Path.GetFileName(exe)} {string.Join(' ', args.Where(a => !a.Contains('/')))} exited with " +
                                    $"{child.ExitCode}{(errors.Count > 0 ? ": " + string.Join(" | ", errors) : "")}");
        return new Sample(null, null);
    }

    // `dotnet pasta-kitchen.dll` runs through the host, whose children need the assembly named again.
    private static (string Exe, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var entry = Assembly.GetEntryAssembly()?.Location;
        return IsHost(exe) && !string.IsNullOrEmpty(entry) ? (exe, [entry]) : (exe, []);
    }

    private static bool IsHost(string exe) => Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>The empty window built beside the game, started the way the game itself was.</summary>
    private static (string Exe, string[] Prefix)? EmptyWindowCommand()
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "empty-window.dll");
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "empty-window.exe" : "empty-window");
        var (exe, _) = SelfCommand();
        if (IsHost(exe)) return File.Exists(dll) ? (exe, [dll]) : null;
        return File.Exists(apphost) ? (apphost, []) : null;
    }

    internal static string Str(double n) => n.ToString(CultureInfo.InvariantCulture);
}
