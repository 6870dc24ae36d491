/*
 * Plays one whole game for each pasta kind and compares the path taken with one worked out from
 * the scene table. Each change of scene is recorded as a visit with its start and end times, and
 * the pot, plate and dish are picked up on arrival. Once the run is over, the order of scenes is
 * checked first, because the later checks look up neighbouring visits. Ad events are then matched
 * to loading screens by time, and object identity and destruction show what was carried from scene
 * to scene.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The whole game as the built-in player plays it, from where the game opens through every built scene to the
/// final dish and back to the menu. What it checks follows the scene table, so each scene joins as it is built.
/// </summary>
public class WholeGameTests
{
    public static TheoryData<int> Kinds => [.. PastaKinds.All.Select(k => k.Number)];

    private static readonly string FinalName = SceneTable.Final.Name;

    /// <summary>One scene as the run met it, seen on its first frame.</summary>
    private sealed record Visit(string Scene, int Target, bool AdNotice, bool PercentShown)
    {
        /// <summary>
        /// The visit's span in game time. The end is filled in when the next scene arrives, or
        /// after the loop for the last visit.
        /// </summary>
        public float Start, End;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_built_in_player_takes_each_kind_through_every_built_scene_in_order_to_its_dish(int kind)
    {
        var game = new TestGame(pasta: kind, options: new GameOptions { Autoplay = true });
        var visits = new List<Visit>();
        GameObject? potInBoiling = null, potInStraining = null, plateInStraining = null, plateInSauce = null;
        string? dish = null;
        bool potGoneAfterStraining = false, plateGoneInFinal = false;

        void Arrive()
        {
            if (visits.Count > 0) visits[^1].End = game.Time;
            var loading = game.Engine.FindObjectOfType<LoadingScene>();
            // A target of -1 marks a visit with no loading screen; the target is read later only
            // for loading visits.
            visits.Add(new Visit(game.Scene, loading != null ? LoadingScene.SceneNumber : -1,
                loading?.adsText.ActiveSelf ?? false, loading?.numText.ActiveSelf ?? false) { Start = game.Time });
            var row = SceneTable.Row(game.Scene);
            if (row == SceneTable.Boiling) potInBoiling = game.FindAny("pan");
            if (row == SceneTable.Straining) (potInStraining, plateInStraining) = (game.FindAny("pan"), game.FindAny("pastaBowl"));
            if (row == SceneTable.Sauce) plateInSauce = game.FindAny("pastaBowl");
            if (row == SceneTable.Final)
            {
                dish = game.Script<FinalScript>().pastaObject.GetComponent<SpriteRenderer>()!.sprite?.Asset;
                plateGoneInFinal = plateInStraining is { IsDestroyed: true };
            }
            // This loading screen is already the last visit, so the one before it is the scene
            // just left. The pot is judged here, on the first frame after straining.
            if (loading != null && visits.Count >= 2 && SceneTable.Row(visits[^2].Scene) == SceneTable.Straining)
                potGoneAfterStraining = potInStraining is { IsDestroyed: true };
        }

        Arrive();
        // The ceiling is 72,000 frames, 20 minutes of game time at 60 a second, so that a stuck
        // run fails the assertion below instead of looping for ever.
        for (int frame = 0; frame < 60 * 60 * 20 && !game.Runner.Finished; frame++)
        {
            var before = game.Scene;
            game.Step();
            if (game.Scene != before) Arrive();
        }
        visits[^1].End = game.Time;

        Assert.True(game.Runner.Finished, $"the game did not end (scene \"{game.Scene}\", t={game.Time:0})");
        Assert.Equal(0, game.Runner.ExitCode);
        var order = ExpectedOrder();
        // Checks tied to a scene are left out when the table's path does not reach it.
        bool Reached(SceneRow row) => order.Contains(row.Name);
        Assert.Equal(order, visits.Select(v => v.Scene));

        var interstitialShows = game.OfType("ad").Where(e => e.Text("format") == "interstitial" && e.Text("op") == "show").ToList();
        var interstitialReports = game.OfType("analytics").Where(e => TraceJson.Line(e).Contains("Interstitial Ad Shown")).ToList();
        // The index is taken before the filter, so it counts all visits and i - 1 is the scene
        // just before this loading screen.
        foreach (var (visit, i) in visits.Select((v, i) => (v, i)).Where(p => p.v.Scene == LoadingScene.Name))
        {
            var due = SceneTable.Scenes[visit.Target].InterstitialBefore;
            bool Within(TraceEvent e) => e.T >= visit.Start && e.T <= visit.End;
            var where = $"loading screen {i} (to scene {visit.Target})";
            // The notice and the percentage must be opposites: with an ad due the notice is up and
            // the percentage hidden, otherwise the other way round.
            Assert.True(visit.AdNotice == due && visit.PercentShown != due, $"{where}: the ad notice should be {(due ? "up" : "down")}");
            Assert.True(due == interstitialReports.Any(Within), $"{where}: interstitial reported {!due}");
            Assert.True(due == interstitialShows.Any(Within), $"{where}: interstitial shown {!due}");
            if (i > 0) Assert.Equal(SceneTable.AfterInRound(SceneTable.Row(visits[i - 1].Scene)!).SceneNumber, visit.Target);
        }

        if (Reached(SceneTable.Final)) Assert.Equal(PastaKinds.All[kind].Dish, dish);
        Assert.Equal(kind, GameManager.itemSelected);
        if (Reached(SceneTable.Boiling) && Reached(SceneTable.Straining))
        {
            Assert.NotNull(potInBoiling);
            // It must be the very same object, not a second pot that looks alike.
            Assert.Same(potInBoiling, potInStraining);
            Assert.True(potGoneAfterStraining, "the pot outlived the straining scene");
        }
        if (Reached(SceneTable.Straining) && Reached(SceneTable.Sauce))
        {
            Assert.NotNull(plateInStraining);
            Assert.Same(plateInStraining, plateInSauce);
            if (Reached(SceneTable.Final)) Assert.True(plateGoneInFinal, "the plate outlived the sauce scene");
        }
    }

    /// <summary>
    /// Where the game opens, then each scene and the loading screen after it while the next one is built; after
    /// the final dish the home button leads back to the main menu, where the game ends.
    /// </summary>
    private static List<string> ExpectedOrder()
    {
        var order = new List<string>();
        var row = SceneTable.Row(GameRunner.FirstScene(null));
        while (row is { Number: not null })
        {
            order.Add(row.Name);
            // The menu may also be where the walk starts, so it ends the walk only once the final
            // dish is in the list.
            if (order.Contains(FinalName) && row == SceneTable.MainMenu) break;
            order.Add(LoadingScene.Name);
            row = SceneTable.AfterInRound(row);
            // The loading screen has been added by now, so a path that meets an unbuilt scene ends
            // on the loading screen.
            if (row is not { IsBuilt: true }) break;
        }
        return order;
    }
}
