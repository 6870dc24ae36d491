/*
 * Turns the figures gathered over the bench's rounds into a readable table and one closing line of
 * JSON. Write drives it: a block per scene, then the whole game if asked for, the idle scene, and
 * several games in a row if asked for. The section methods print their rows to the shared writer
 * and put rounded copies of the figures into a JsonObject for that last line. Game and baseline
 * figures are paired by round in Ratio, which relies on Median. A missing figure travels as null
 * through the arithmetic and shows up as "n/a" rather than failing the report.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace PastaKitchen.Desktop.Bench;

/// <summary>
/// The bench's table: medians over the rounds, each aim a ratio to a baseline measured in the same round (the
/// median of the rounds' own ratios), met, MISSED, or n/a where a row has no data.
/// </summary>
internal static class BenchReport
{
    private const double Frame60 = 1000.0 / 60.0;
    /// <summary>
    /// The aims are upper limits and meeting one exactly counts as ok. Those for start, memory,
    /// frames and idle CPU are ratios to a baseline, so 1.2 allows the game to take a fifth more
    /// than it.
    /// </summary>
    private const double AimStart = 1.2, AimStartNoRasters = 1.3, AimFirstEver = 1.5;
    /// <summary>
    /// AimGrowth is a fraction, not a ratio: 0.03 allows the third game's peak to be 3 % above the
    /// first's.
    /// </summary>
    private const double AimSceneMemory = 1.3, AimWholeMemory = 1.5, AimGrowth = 0.03;
    /// <summary>
    /// AimWholeHeadlessMs is a plain time in milliseconds, with no baseline. WholeGame prints this
    /// limit as the fixed text "≤ 1 s", so the two must be changed together.
    /// </summary>
    private const double AimP99 = 1.1, AimLongest = 1.5, AimIdleCpu = 1.2, AimWholeHeadlessMs = 1000;
    /// <summary>
    /// Names are padded to this width but not cut, so a longer label pushes its own figures out of
    /// their columns.
    /// </summary>
    private const int NameWidth = 62;

    /// <summary>
    /// The list of rounds must not be empty when several games are asked for, because Games reads
    /// the first round directly.
    /// </summary>
    public static void Write(TextWriter w, BenchOptions o, IReadOnlyList<int> scenes, List<Bench.Round> rounds, string header)
    {
        var json = new JsonObject { ["bench"] = "pasta-kitchen", ["rounds"] = rounds.Count, ["load_at_end"] = Bench.LoadAverage() };
        // The child reports memory in KiB; dividing by 1024 gives the MiB that the table and the
        // JSON use.
        var emptyPeak = Median(rounds.Select(r => r.Get("empty/frames").Number("peak_kib") / 1024));
        w.WriteLine(header);
        w.WriteLine($"  medians of {rounds.Count} interleaved round{(rounds.Count == 1 ? "" : "s")}; each ratio is the median of the rounds' own " +
                    "ratios to a baseline measured in the same round:");
        w.WriteLine("  the text baseline and the sprite baseline are bench/SpriteWindow (a start that sets text; as many translucent");
        w.WriteLine("  sprites, of the same pixel area, as the game's heaviest frame drew), the idle baseline its still picture at 60 fps.");
        w.WriteLine($"  Frames are measured unpaced, start to start, in both; the display's own frame is {Frame60:F1} ms (information only).");

        var scenesJson = new JsonArray();
        foreach (var scene in scenes)
        {
            var name = Autoplay(scene);
            var sceneJson = new JsonObject { ["scene"] = scene, ["name"] = name, ["pasta"] = o.Pasta };
            w.WriteLine();
            w.WriteLine($"  {name} (--scene {scene} --pasta {o.Pasta}), played by the built-in player");
            Heading(w);
            Start(w, rounds, sceneJson, "start → first frame with art, raster cache on disk", scene, "start", AimStart);
            Start(w, rounds, sceneJson, "  the same, no user raster cache", scene, "start-no-rasters", AimStartNoRasters);
            Start(w, rounds, sceneJson, "  true first start (fresh data, raster and shader caches)", scene, "start-first-ever", AimFirstEver);
            Frames(w, rounds, sceneJson, $"{scene}/play", $"{scene}/sprites", AimSceneMemory, "of the scene");

            var plays = rounds.Select(r => r.Get($"{scene}/play")).ToList();
            var baselines = rounds.Select(r => r.Get($"{scene}/sprites")).ToList();
            var segments = new JsonArray();
            // The first round whose play reported segments decides which changes of scene are
            // listed. If no round has any, the list is empty and the rows are left out.
            var first = plays.Select(p => p.Figures?["segments"] as JsonArray).FirstOrDefault(a => a != null) ?? [];
            for (int i = 0; i < first.Count; i++)
            {
                string seg = first[i]?["scene"]?.GetValue<string>() ?? "?";
                // A round counts for this segment only if it has the same scene at the same
                // position. Otherwise it yields null instead of being dropped, which keeps the
                // list one entry per round and so lined up with the baselines in Ratio.
                var per = plays.Select(p => p.Figures?["segments"] is JsonArray a && i < a.Count && a[i]?["scene"]?.GetValue<string>() == seg
                    ? a[i] as JsonObject : null).ToList();
                double? Seg(JsonObject? s, string key) => s?[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;
                var change = Ratio(per.Select(s => Seg(s, "change_max_ms")), baselines.Select(b => b.Number("max_ms")));
                // Segment 0 is where the play starts, so there is no change into it and no row. It
                // still gets a JSON entry, with null figures, so positions there match the play's
                // segments.
                if (i > 0) Row(w, $"change into {seg}: longest frame", Ms(change.Game, 1), Ms(change.Baseline, 1), change.Ratio, AimLongest);
                // The cast selects the Add overload that takes a JsonNode; without it the compiler
                // would pick the generic one.
                segments.Add((JsonNode)new JsonObject { ["scene"] = seg, ["change_max_ms"] = Round(change.Game), ["change_ratio"] = Round(change.Ratio, 2) });
            }
            sceneJson["segments"] = segments;
            Info(w, "frame showing the full-screen ad card", Ms(Median(plays.Select(p => p.Number("card_ms"))), 1, "not shown"), $"the display's frame {Frame60:F1} ms");
            Info(w, "frame showing the banner", Ms(Median(plays.Select(p => p.Number("banner_ms"))), 1, "not shown"), $"the display's frame {Frame60:F1} ms");
            // The worse frame is chosen within each round before the median is taken, so this row
            // can exceed both rows above. Cards of 20, 30 and 22 ms and banners of 25, 18 and 21
            // ms have medians 22 and 21, but the rounds' worst are 25, 30 and 22, giving 25.
            var ads = Ratio(plays.Select(p => Max(p.Number("card_ms"), p.Number("banner_ms"))), baselines.Select(b => b.Number("max_ms")));
            Row(w, "  the worse of the two, to the baseline's longest frame", Ms(ads.Game, 1), Ms(ads.Baseline, 1), ads.Ratio, AimLongest);
            sceneJson["ad_frame_ms"] = Round(ads.Game);
            sceneJson["ad_frame_ratio"] = Round(ads.Ratio, 2);
            if (plays.Any(p => p.Figures?["timed_out"]?.GetValue<bool>() == true))
                w.WriteLine("    (a play ran into the bench's time limit: its figures cover only part of the scene)");
            scenesJson.Add((JsonNode)sceneJson);
        }
        json["scenes"] = scenesJson;

        if (o.WholeGame) json["whole_game"] = WholeGame(w, o, rounds, scenes);
        json["idle"] = Idle(w, o, rounds);
        if (o.Games > 1) json["games"] = Games(w, o, rounds);

        w.WriteLine();
        w.WriteLine($"  (the empty window, bench/EmptyWindow, for scale: peak {MiB(emptyPeak)} over {BenchChild.MemorySeconds:F0} s)");
        json["empty_window_peak_mib"] = Round(emptyPeak);
        w.WriteLine();
        w.WriteLine(json.ToJsonString());
    }

    /// <summary>
    /// An unknown number makes FirstOrDefault return the default element, whose null Name leads to
    /// a text such as "scene 7". That works only while the elements are a value type; a null
    /// reference would throw here. The Host prefix is needed because this method has the same name
    /// as the class.
    /// </summary>
    private static string Autoplay(int scene) =>
        Host.Autoplay.PlayableScenes().FirstOrDefault(s => s.Number == scene).Name ?? $"scene {scene}";

    /// <summary>
    /// The widths here are repeated in Row, Info and the two hand-written verdict lines, and must
    /// stay equal for the columns to line up.
    /// </summary>
    private static void Heading(TextWriter w) =>
        w.WriteLine($"    {"figure",-NameWidth} {"game",9} {"baseline",9} {"ratio",6}  aim");

    /// <summary>A kind of start of the scene against the text baseline's start made just before it.</summary>
    private static void Start(TextWriter w, List<Bench.Round> rounds, JsonObject json, string label, int scene, string kind, double aim)
    {
        // The baseline's key is the kind with "text-" before it, so "start-no-rasters" is held
        // against "text-start-no-rasters" of the same scene and round.
        var r = Ratio(rounds.Select(x => x.Get($"{scene}/{kind}").FirstFrameMs), rounds.Select(x => x.Get($"{scene}/text-{kind}").FirstFrameMs));
        Row(w, label, Ms(r.Game), Ms(r.Baseline), r.Ratio, aim);
        var name = kind.Replace('-', '_');
        json[name + "_ms"] = Round(r.Game);
        json[name + "_ratio"] = Round(r.Ratio, 2);
    }

    /// <summary>Peak memory, frame p99 and the longest frame of a play, against the sprite baseline run beside it.</summary>
    private static void Frames(TextWriter w, List<Bench.Round> rounds, JsonObject json, string playKey, string baselineKey, double memoryAim, string span)
    {
        var plays = rounds.Select(r => r.Get(playKey)).ToList();
        var baselines = rounds.Select(r => r.Get(baselineKey)).ToList();
        var peak = Ratio(plays.Select(p => p.Number("peak_kib") / 1024), baselines.Select(b => b.Number("peak_kib") / 1024));
        // The span is the one the plays reported, not a constant: a scene that ends early is
        // labelled with its shorter time, and a whole game with its full length.
        double? seconds = Median(plays.Select(p => p.Number("memory_s")));
        Row(w, $"peak memory over {seconds ?? 0:F0} s {span}", MiB(peak.Game), MiB(peak.Baseline), peak.Ratio, memoryAim);
        var p99 = Ratio(plays.Select(p => p.Number("p99_ms")), baselines.Select(b => b.Number("p99_ms")));
        Row(w, "frame p99 in the scenes (start to start)", Ms(p99.Game, 1), Ms(p99.Baseline, 1), p99.Ratio, AimP99);
        var longest = Ratio(plays.Select(p => p.Number("max_ms")), baselines.Select(b => b.Number("max_ms")));
        Row(w, "longest frame in the scenes", Ms(longest.Game, 1), Ms(longest.Baseline, 1), longest.Ratio, AimLongest);
        // Sprites and pixels are separate maxima, so the two figures may come from different
        // frames.
        double? sprites = Median(plays.Select(p => p.Number("heaviest_sprites")));
        double? pixels = Median(plays.Select(p => p.Number("heaviest_pixels")));
        Info(w, "the heaviest frame drew (the sprite baseline draws as much)",
            sprites == null ? "n/a" : $"{sprites:F0} sprites", pixels == null ? "" : $"{pixels / 1e6:F2} Mpx");
        json["peak_mib"] = Round(peak.Game);
        json["peak_ratio"] = Round(peak.Ratio, 2);
        json["p99_ms"] = Round(p99.Game, 2);
        json["p99_ratio"] = Round(p99.Ratio, 2);
        json["max_ms"] = Round(longest.Game);
        json["max_ratio"] = Round(longest.Ratio, 2);
    }

    /// <summary>The game as a player meets it, from the menu to the dish and back, in the window and headless.</summary>
    private static JsonObject WholeGame(TextWriter w, BenchOptions o, List<Bench.Round> rounds, IReadOnlyList<int> scenes)
    {
        var json = new JsonObject { ["pasta"] = o.Pasta };
        w.WriteLine();
        w.WriteLine($"  The whole game (--pasta {o.Pasta}), from where it opens to the dish and back to the menu, by the built-in player");
        Heading(w);
        Frames(w, rounds, json, Bench.WholeWindow, Bench.WholeSprites, AimWholeMemory, "of the whole game in the window");

        var plays = rounds.Select(r => r.Get(Bench.WholeWindow)).ToList();
        var baselines = rounds.Select(r => r.Get(Bench.WholeSprites)).ToList();
        // The child has already taken the longest frame over all the changes of the run, so no
        // walk through the segments is needed here.
        var change = Ratio(plays.Select(p => p.Number("change_max_ms")), baselines.Select(b => b.Number("max_ms")));
        Row(w, "longest frame of any change of scene", Ms(change.Game, 1), Ms(change.Baseline, 1), change.Ratio, AimLongest);
        json["change_max_ms"] = Round(change.Game);
        json["change_ratio"] = Round(change.Ratio, 2);
        // Only a reported exit other than 0 prints the note; a round with no exit figure stays
        // silent.
        if (plays.Any(p => p.Number("exit") is { } exit && exit != 0))
            w.WriteLine("    (a game in the window did not get to its end; the figures cover what it played)");

        // Where the memory goes, read as each scene starts in the first round's game.
        if (plays.FirstOrDefault(p => p.Figures?["memory"] is JsonArray)?.Figures?["memory"] is JsonArray memory && memory.Count > 0)
        {
            // These lines come from a single play, the first that has a memory list, and are not
            // medians.
            w.WriteLine("    resident memory as each scene starts (MiB): resident = managed heap + art on the card + Skia + sound clips + the rest");
            foreach (var at in memory.OfType<JsonObject>())
            {
                double Get(string key) => at[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : 0;
                // The rest is what remains after subtraction: 400 resident less 60, 180, 40 and 20
                // leaves 100. A part that was not reported counts as 0 and so ends up in the rest.
                double rest = Get("rss_mib") - Get("managed_mib") - Get("textures_mib") - Get("skia_mib") - Get("clips_mib");
                w.WriteLine($"      {at["scene"]?.GetValue<string>(),-34} {Get("rss_mib"),6:F0} = {Get("managed_mib"),4:F0} + {Get("textures_mib"),4:F0} + " +
                            $"{Get("skia_mib"),4:F0} + {Get("clips_mib"),4:F0} + {rest,4:F0}");
            }
            // A JSON node can have only one parent, and this list already belongs to the play's
            // figures, so adding it without a copy would throw.
            json["memory"] = memory.DeepClone();
        }

        var headless = rounds.Select(r => r.Get(Bench.WholeHeadless)).ToList();
        double? wall = Median(headless.Select(h => h.Number("wall_ms")));
        double? gameSeconds = Median(headless.Select(h => h.Number("game_s")));
        string verdict = wall == null ? "n/a" : wall <= AimWholeHeadlessMs ? "ok" : "MISSED";
        // Written by hand instead of through Row, since there is neither a baseline nor a ratio to
        // show.
        w.WriteLine($"    {$"whole game headless ({gameSeconds ?? 0:F0} s of game), process start to end",-NameWidth} {Ms(wall),9} {"",9} {"",6}  ≤ 1 s  {verdict}");
        if (headless.Any(h => h.Number("exit") is { } e && e != 0))
            w.WriteLine("    (a headless game did not get to its end: its player was stuck or ran out of time)");
        json["headless_wall_ms"] = Round(wall);
        json["headless_game_s"] = Round(gameSeconds);
        return json;
    }

    private static JsonObject Idle(TextWriter w, BenchOptions o, List<Bench.Round> rounds)
    {
        w.WriteLine();
        w.WriteLine($"  A still scene: the sauce on a first start, its rate-us pop-up waiting for a grown-up, left alone for {o.IdleSeconds:F0} s");
        Heading(w);
        var games = rounds.Select(r => r.Get(Bench.IdleGame)).ToList();
        var cpu = Ratio(games.Select(g => g.Number("cpu_s")), rounds.Select(r => r.Get(Bench.IdleBaseline).Number("cpu_s")));
        Row(w, "CPU time", Sec(cpu.Game), Sec(cpu.Baseline), cpu.Ratio, AimIdleCpu);
        double? drawn = Median(games.Select(g => g.Number("frames_drawn"))), kept = Median(games.Select(g => g.Number("frames_kept")));
        if (drawn != null) Info(w, "frames drawn, and frames whose picture was left on the screen", $"{drawn:F0}", $"{kept:F0}");
        return new JsonObject { ["cpu_s"] = Round(cpu.Game, 2), ["baseline_cpu_s"] = Round(cpu.Baseline, 2), ["ratio"] = Round(cpu.Ratio, 2) };
    }

    private static JsonObject Games(TextWriter w, BenchOptions o, List<Bench.Round> rounds)
    {
        w.WriteLine();
        w.WriteLine($"  {o.Games} whole games one after another in one process, in the window");
        // Only the first round is read. If it has no figures the list is empty, no game is printed
        // and the growth is "n/a".
        var each = (rounds[0].Get(Bench.Games).Figures?["games"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        var games = each.Select(g => g["peak_kib"]?.GetValue<double>() / 1024).ToList();
        var resident = each.Select(g => g["rss_kib"]?.GetValue<double>() / 1024).ToList();
        for (int i = 0; i < games.Count; i++)
            Info(w, $"after game {i + 1}: peak memory, and resident memory then", MiB(games[i]), MiB(resident[i]));
        // Needs three games and a first peak above zero; later games are printed but do not count.
        // Peaks of 500 and 512 MiB give 0.024, which is ok, while 500 and 520 give 0.04, which is
        // MISSED.
        double? growth = games.Count >= 3 && games[0] is > 0 ? games[2] / games[0] - 1 : null;
        string verdict = growth == null ? "n/a" : growth <= AimGrowth ? "ok" : "MISSED";
        w.WriteLine($"    {"growth from the first game to the third",-NameWidth} {(growth == null ? "n/a" : $"{growth * 100:F1} %"),9} {"",9} {"",6}  ≤ {AimGrowth * 100:F0} %  {verdict}");
        return new JsonObject { ["peaks_mib"] = new JsonArray(games.Select(g => (JsonNode?)Round(g)).ToArray()), ["growth"] = Round(growth, 3) };
    }

    /// <summary>Medians of the game's and the baseline's figures, and the median of the rounds' own ratios.</summary>
    private static (double? Game, double? Baseline, double? Ratio) Ratio(IEnumerable<double?> game, IEnumerable<double?> baseline)
    {
        // Both sequences must hold one entry per round in the same order, nulls included, because
        // Zip pairs them by position. Games of 100, 200 and 150 against baselines of 100, 100 and
        // 150 give ratios 1, 2 and 1, so the result is 1, although the medians shown, 150 and 100,
        // would suggest 1.5. A missing or zero baseline leaves that round out of the ratio.
        var g = game.ToList();
        var b = baseline.ToList();
        return (Median(g), Median(b), Median(g.Zip(b, (x, y) => x is { } gx && y is > 0 ? gx / y : null)));
    }

    private static double? Max(double? a, double? b) => a == null ? b : b == null ? a : Math.Max(a.Value, b.Value);

    private static void Row(TextWriter w, string name, string game, string baseline, double? ratio, double aim)
    {
        // The unrounded ratio is judged, so 1.204 against an aim of 1.2 prints as 1.20× and is
        // still MISSED.
        string verdict = ratio == null ? "n/a" : ratio.Value <= aim ? "ok" : "MISSED";
        string r = ratio == null ? "" : ratio.Value.ToString("F2", CultureInfo.InvariantCulture) + "×";
        w.WriteLine($"    {name,-NameWidth} {game,9} {baseline,9} {r,6}  ≤ {aim:0.0#}×  {verdict}");
    }

    private static void Info(TextWriter w, string name, string game, string other) =>
        w.WriteLine($"    {name,-NameWidth} {game,9} {other,9}");

    internal static double? Median(IEnumerable<double?> values)
    {
        // Nulls and NaN are left out before sorting, so 10, null and 14 give 12, the mean of the
        // two known values. With nothing known the result is null, not 0.
        var known = values.Where(v => v is { } d && !double.IsNaN(d)).Select(v => v!.Value).OrderBy(v => v).ToList();
        if (known.Count == 0) return null;
        int mid = known.Count / 2;
        return known.Count % 2 == 1 ? known[mid] : (known[mid - 1] + known[mid]) / 2;
    }

    private static string Ms(double? ms, int digits = 0, string none = "n/a") =>
        ms == null ? none : ms.Value.ToString("F" + digits, CultureInfo.InvariantCulture) + " ms";

    private static string Sec(double? s) => s == null ? "n/a" : s.Value.ToString("F2", CultureInfo.InvariantCulture) + " s";

    private static string MiB(double? mib) => mib == null ? "n/a" : mib.Value.ToString("F0", CultureInfo.InvariantCulture) + " MiB";

    /// <summary>
    /// NaN becomes null because the JSON writer refuses it by default, which would lose the closing
    /// line.
    /// </summary>
    private static double? Round(double? v, int digits = 1) => v == null || double.IsNaN(v.Value) ? null : Math.Round(v.Value, digits);
}
