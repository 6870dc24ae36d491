using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Scenes;

/// <summary>
/// A seeded monkey on every built scene of the table and every pasta kind: random taps, presses held for a
/// while, drags, releases and back keys, mostly on what can be touched. Afterwards the built-in player must
/// still take the scene on to the next one, with nothing left in the hand, the game not paused and the
/// pointer not blocked.
/// </summary>
public class SceneMonkeyTests
{
    private const float MonkeySeconds = 120f;

    public static TheoryData<string> BuiltScenes => [.. SceneTable.Scenes.Where(r => r.IsBuilt).Select(r => r.Key)];

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void After_a_monkey_the_built_in_player_still_takes_each_kind_on_to_the_next_scene(string key)
    {
        var scene = SceneTable.Keyed(key)!;
        var name = scene.Name;
        var next = SceneTable.AfterInRound(scene);
        foreach (var kind in PastaKinds.All.Select(k => k.Number))
        {
            int seed = 100 * scene.SceneNumber + kind;
            // As in any unattended run, an ad card the monkey opens closes itself once it may.
            var game = new TestGame(scene: scene, pasta: kind, seed: seed, options: new GameOptions { Ads = new AdOptions { AutoClose = true } });
            var monkey = new Monkey(game, seed) { BackKey = true };
            float until = game.Time + MonkeySeconds;
            while (game.Time < until)
            {
                // The monkey may leave through a button that is not the next one (the menus have several):
                // carried back, it goes on where it was.
                if (game.Scene != name)
                {
                    game.Release().Go();
                    game.Engine.Scenes.LoadScene(name);
                    game.UntilScene(name, timeout: 5f);
                }
                monkey.Act();
                Assert.False(game.Runner.Finished, $"kind {kind}: the monkey ended the run");
            }
            game.Release().Go();

            var where = $"kind {kind}, seed {seed}";
            PlayerTakesItOn(game, next, where);
        }
    }

    [Fact]
    public void The_player_first_closes_what_was_left_open_even_the_exit_question_over_a_gate()
    {
        var menu = new TestGame(scene: SceneTable.MainMenu);
        menu.Script<PastaKitchen.Menus.ParentalGate>().Ask(() => { });
        menu.Back().Go();
        Assert.NotNull(menu.Engine.Find("ExitPopBg"));
        PlayerTakesItOn(menu, SceneTable.Selection, "the menu");

        var dish = new TestGame(scene: SceneTable.Final);
        dish.UntilActive("homeButton", 10f);
        dish.Back().Go();
        Assert.Null(dish.Engine.Find("homeButton"));
        PlayerTakesItOn(dish, SceneTable.MainMenu, "the dish");
    }

    [Fact]
    public void A_video_that_ends_as_the_player_looks_at_the_offer_does_not_leave_it_tapping_a_gone_button()
    {
        var game = new TestGame(scene: SceneTable.Selection, pasta: 2, seed: 1,
            options: new GameOptions { Ads = new AdOptions { RewardedSeconds = 1f, AutoClose = true } });
        PlayerTakesItOn(game, SceneTable.AfterInRound(SceneTable.Selection), "a one-second video");
    }

    /// <summary>The built-in player, from wherever the scene is, until the loading screen to <paramref name="next"/>.</summary>
    private static void PlayerTakesItOn(TestGame game, SceneRow next, string what)
    {
        var player = new Autoplay(game.Engine);
        var idle = new InputState(false, false, false, Vector2.Zero, false);
        bool MovedOn() => game.Scene == LoadingScene.Name && LoadingScene.SceneNumber == next.Number;
        for (int i = 0; i < 60 * 120 && !MovedOn() && !player.Done; i++)
            game.Runner.Step(TestGame.Frame, player.Next() ?? idle, 1280, 720);
        var where = $"{what}: scene \"{game.Scene}\", t={game.Time:0}";
        Assert.True(MovedOn(), $"{where}: the player did not take the scene on ({player.Stuck ?? "no move left"})");
        Assert.Equal(1f, game.Engine.Time.timeScale);
        Assert.False(game.Engine.Input.IsBlocked, $"{where}: the pointer is blocked");
        Assert.DoesNotContain(game.Engine.AllObjects(), o => !o.IsDestroyed && o.GetComponent<SpriteRenderer>() is { sortingLayerName: "Drag_Layer" });
    }
}
