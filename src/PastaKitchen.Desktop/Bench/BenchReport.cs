using System.Globalization;
using System.Text.Json.Nodes;
using PastaKitchen.Host;

namespace PastaKitchen.Desktop.Bench;

/// <summary>The bench's table: medians over the rounds, ratios to the empty window, each aim met or MISSED.</summary>
internal static class BenchReport
{
    private const double Frame60 = 1000.0 / 60.0;
    private const double AimStartRatio = 1.5, AimFirstEverRatio = 2.0, AimMemoryRatio = 1.3;
    private const double AimP99Ms = 6, AimChangeMs = 33, AimWholeHeadlessMs = 5000;
    private const int NameWidth = 62;

    public static void Write(TextWriter w, BenchOptions o, IReadOnlyList<int> scenes, List<Bench.Round> rounds, string header)
    {
        var emptyFrames = rounds.Select(r => r.Samples["empty/frames"]).ToList();
        double? emptyPeak = Median(emptyFrames.Select(s => s.Number("peak_kib") / 1024.0));
        double? emptyP99 = Median(emptyFrames.Select(s => s.Number("p99_ms")));
        w.WriteLine(header);
        w.WriteLine($"  medians of {rounds.Count} interleaved rounds; the empty window (bench/EmptyWindow): " +
                    $"peak {MiB(emptyPeak)} over {BenchChild.MemorySeconds:F0} s, cleared frame p99 {Ms(emptyP99, 2)}");

        var json = new JsonArray();
        foreach (var scene in scenes)
        {
            string name = Autoplay.PlayableScenes().FirstOrDefault(s => s.Number == scene).Name ?? $"scene {scene}";
            var sceneJson = new JsonObject { ["scene"] = scene, ["name"] = name, ["pasta"] = o.Pasta };
            w.WriteLine();
            w.WriteLine($"  {name} (--scene {scene} --pasta {o.Pasta}), played by the built-in player");
            w.WriteLine($"    {"figure",-NameWidth} {"game",9} {"empty",9} {"ratio",6}  aim");

            void Start(string label, string key, string emptyKey, double aim)
            {
                var game = rounds.Select(r => r.Samples[$"{scene}/{key}"].FirstFrameMs).ToList();
                var empty = rounds.Select(r => r.Samples[$"{scene}/{emptyKey}"].FirstFrameMs).ToList();
                double? ratio = Median(game.Zip(empty, (g, e) => g / e));
                Row(w, label, Ms(Median(game)), Ms(Median(empty)), ratio, $"≤ {aim:0.0#}×", ratio <= aim);
                sceneJson[key.Replace('-', '_') + "_ms"] = Round(Median(game));
                sceneJson[key.Replace('-', '_') + "_ratio"] = Round(ratio, 2);
            }
            Start("start → first frame with art, raster cache on disk", "start", "empty", AimStartRatio);
            Start("  the same, no raster cache", "start-no-rasters", "empty-2", AimStartRatio);
            Start("  true first start (no raster cache, no shader cache)", "start-first-ever", "empty-first-ever", AimFirstEverRatio);

            var plays = rounds.Select(r => r.Samples[$"{scene}/play"]).ToList();
            var peaks = plays.Select(p => p.Number("peak_kib") / 1024.0).ToList();
            double? memRatio = Median(peaks.Zip(emptyFrames, (g, e) => g / (e.Number("peak_kib") / 1024.0)));
            double? memSeconds = Median(plays.Select(p => p.Number("memory_s")));
            Row(w, $"peak memory over {memSeconds ?? 0:F0} s of the scene", MiB(Median(peaks)), MiB(emptyPeak), memRatio,
                $"≤ {AimMemoryRatio}×", memRatio <= AimMemoryRatio);
            sceneJson["peak_mib"] = Round(Median(peaks));
            sceneJson["peak_ratio"] = Round(memRatio, 2);

            var segments = new JsonArray();
            var first = plays.FirstOrDefault(p => p.Figures?["segments"] is JsonArray)?.Figures?["segments"] as JsonArray ?? [];
            for (int i = 0; i < first.Count; i++)
            {
                string seg = first[i]?["scene"]?.GetValue<string>() ?? "?";
                double? Seg(string key) => Median(plays.Select(p =>
                    p.Figures?["segments"] is JsonArray a && i < a.Count && a[i]?["scene"]?.GetValue<string>() == seg
                        ? a[i]?[key]?.GetValue<double>() : null));
                double? change = Seg("change_max_ms"), p99 = Seg("p99_ms"), max = Seg("max_ms");
                if (i > 0) Row(w, $"change into {seg}: longest frame", Ms(change, 1), "", null,
                    $"≤ {AimChangeMs} ms, aim {Frame60:F1}", change <= AimChangeMs);
                Row(w, $"{seg}: frame p99 (frame start to start)", Ms(p99, 1), Ms(emptyP99, 1), p99 / emptyP99,
                    $"< {AimP99Ms} ms", p99 < AimP99Ms);
                Row(w, $"{seg}: longest frame", Ms(max, 1), "", null, "", null);
                segments.Add(new JsonObject
                {
                    ["scene"] = seg, ["change_max_ms"] = Round(change), ["p99_ms"] = Round(p99, 2), ["max_ms"] = Round(max),
                });
            }
            sceneJson["segments"] = segments;

            void Ad(string label, string key)
            {
                double? ms = Median(plays.Select(p => p.Number(key)));
                Row(w, label, ms == null ? "not shown" : Ms(ms, 1), "", null, $"≤ {Frame60:F1} ms", ms == null ? null : ms <= Frame60);
                sceneJson[key] = Round(ms);
            }
            Ad("frame showing the full-screen ad card", "card_ms");
            Ad("frame showing the banner", "banner_ms");
            if (plays.Any(p => p.Figures?["timed_out"]?.GetValue<bool>() == true))
                w.WriteLine("    (a play ran into the bench's time limit: its figures cover only part of the scene)");
            json.Add(sceneJson);
        }

        var whole = o.WholeGame ? WholeGame(w, o, rounds, emptyFrames) : null;

        w.WriteLine();
        w.WriteLine(new JsonObject
        {
            ["bench"] = "pasta-kitchen",
            ["rounds"] = rounds.Count,
            ["empty_window"] = new JsonObject { ["peak_mib"] = Round(emptyPeak), ["frame_p99_ms"] = Round(emptyP99, 2) },
            ["scenes"] = json,
            ["whole_game"] = whole,
        }.ToJsonString());
    }

    /// <summary>
    /// The game as a player meets it, from the menu to the dish and back: the start to the menu's first frame
    /// (from the menu's own rows), the peak memory over the whole game in the window, the heaviest scene's frame
    /// p99, the longest frame of each change of scene, and the whole game headless.
    /// </summary>
    private static JsonObject WholeGame(TextWriter w, BenchOptions o, List<Bench.Round> rounds, List<Bench.Sample> emptyFrames)
    {
        var json = new JsonObject { ["pasta"] = o.Pasta };
        w.WriteLine();
        w.WriteLine($"  The whole game (--pasta {o.Pasta}), from where it opens to the dish and back to the menu, by the built-in player");
        w.WriteLine($"    {"figure",-NameWidth} {"game",9} {"empty",9} {"ratio",6}  aim");

        var menu = Autoplay.PlayableScenes().FirstOrDefault();
        if (menu.Name != null && rounds.All(r => r.Samples.ContainsKey($"{menu.Number}/start")))
        {
            var game = rounds.Select(r => r.Samples[$"{menu.Number}/start"].FirstFrameMs).ToList();
            var empty = rounds.Select(r => r.Samples[$"{menu.Number}/empty"].FirstFrameMs).ToList();
            double? ratio = Median(game.Zip(empty, (g, e) => g / e));
            Row(w, $"start → first frame of {menu.Name}", Ms(Median(game)), Ms(Median(empty)), ratio, $"≤ {AimStartRatio:0.0#}×", ratio <= AimStartRatio);
            json["first_frame_ms"] = Round(Median(game));
            json["first_frame_ratio"] = Round(ratio, 2);
        }

        var play = rounds.Select(r => r.Samples.GetValueOrDefault(Bench.WholeWindow)).OfType<Bench.Sample>().FirstOrDefault();
        if (play?.Figures is { } figures)
        {
            double? peak = play.Number("peak_kib") / 1024.0;
            double? emptyPeak = emptyFrames[0].Number("peak_kib") / 1024.0;
            Row(w, $"peak memory over the whole game in the window ({play.Number("wall_s") ?? 0:F0} s)", MiB(peak), MiB(emptyPeak),
                peak / emptyPeak, $"≤ {AimMemoryRatio}×", peak / emptyPeak <= AimMemoryRatio);
            json["peak_mib"] = Round(peak);
            json["peak_ratio"] = Round(peak / emptyPeak, 2);

            var segments = (figures["segments"] as JsonArray ?? []).OfType<JsonObject>().ToList();
            double? Get(JsonObject s, string key) => s[key]?.GetValue<double>();
            var heaviest = segments.Where(s => Get(s, "p99_ms") != null).MaxBy(s => Get(s, "p99_ms")!.Value);
            if (heaviest != null)
            {
                double? p99 = Get(heaviest, "p99_ms");
                string name = heaviest["scene"]?.GetValue<string>() ?? "?";
                Row(w, $"frame p99 of the heaviest scene, {name}", Ms(p99, 1), "", null, $"< {AimP99Ms} ms", p99 < AimP99Ms);
                json["heaviest_scene"] = name;
                json["heaviest_p99_ms"] = Round(p99, 2);
            }
            var changes = new JsonArray();
            foreach (var (segment, i) in segments.Select((s, i) => (s, i)).Skip(1))
            {
                double? change = Get(segment, "change_max_ms");
                string into = segment["scene"]?.GetValue<string>() ?? "?";
                Row(w, $"change {i} into {into}: longest frame", Ms(change, 1), "", null, $"≤ {AimChangeMs} ms", change <= AimChangeMs);
                changes.Add(new JsonObject { ["into"] = into, ["max_ms"] = Round(change) });
            }
            json["changes"] = changes;
            if (figures["exit"]?.GetValue<int>() is { } exit and not 0)
                w.WriteLine($"    (the game in the window did not get to its end: exit {exit}; the figures cover what it played)");
        }
        else w.WriteLine("    (the whole game in the window gave no figures)");

        var headless = rounds.Select(r => r.Samples.GetValueOrDefault(Bench.WholeHeadless)).OfType<Bench.Sample>().ToList();
        double? wall = Median(headless.Select(h => h.Number("wall_ms")));
        double? gameSeconds = Median(headless.Select(h => h.Number("game_s")));
        Row(w, $"whole game headless ({gameSeconds ?? 0:F0} s of game), process start to end", Ms(wall), "", null,
            $"< {AimWholeHeadlessMs / 1000:0} s", wall < AimWholeHeadlessMs);
        if (headless.Any(h => h.Number("exit") is { } e && e != 0))
            w.WriteLine("    (a headless game did not get to its end: its player was stuck or ran out of time)");
        json["headless_wall_ms"] = Round(wall);
        json["headless_game_s"] = Round(gameSeconds);
        return json;
    }

    private static void Row(TextWriter w, string name, string game, string empty, double? ratio, string aim, bool? met)
    {
        string verdict = aim.Length == 0 ? "" : met == null ? "  n/a" : met.Value ? "  ok" : "  MISSED";
        string r = ratio == null ? "" : ratio.Value.ToString("F2", CultureInfo.InvariantCulture) + "×";
        w.WriteLine($"    {name,-NameWidth} {game,9} {empty,9} {r,6}  {aim}{verdict}");
    }

    internal static double? Median(IEnumerable<double?> values)
    {
        var known = values.Where(v => v is { } d && !double.IsNaN(d)).Select(v => v!.Value).OrderBy(v => v).ToList();
        if (known.Count == 0) return null;
        int mid = known.Count / 2;
        return known.Count % 2 == 1 ? known[mid] : (known[mid - 1] + known[mid]) / 2;
    }

    private static string Ms(double? ms, int digits = 0) =>
        ms == null ? "n/a" : ms.Value.ToString("F" + digits, CultureInfo.InvariantCulture) + " ms";

    private static string MiB(double? mib) => mib == null ? "n/a" : mib.Value.ToString("F0", CultureInfo.InvariantCulture) + " MiB";

    private static double? Round(double? v, int digits = 1) => v == null || double.IsNaN(v.Value) ? null : Math.Round(v.Value, digits);
}
