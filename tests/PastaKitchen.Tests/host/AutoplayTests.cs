using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Host;

/// <summary>When the built-in player's run is over, and when it is stuck.</summary>
public class AutoplayTests
{
    [Theory]
    [InlineData(false, 1)] // a scene with nothing to play that does not move on
    [InlineData(true, 0)]  // a loading screen whose target is not there to load
    public void Resting_with_nothing_to_play_ends_the_run_and_fails_it_only_where_a_scene_did_not_move_on(bool loading, int exit)
    {
        var game = new TestGame(scene: SceneTable.Shaping, options: new GameOptions { Autoplay = true });
        game.Engine.Scenes.Register("Nowhere", _ => { });
        if (loading) LoadingScene.LoadScene(SceneTable.Scenes.Count); // a number past the table
        else game.Engine.Scenes.LoadScene("Nowhere");
        game.Until(() => game.Runner.Finished, timeout: 20f, what: "the run to end");
        Assert.Equal(exit, game.Runner.ExitCode);
    }

    [Fact]
    public void Asked_for_more_than_one_game_the_player_starts_the_next_from_the_menu_and_the_run_ends_after_the_last()
    {
        var game = new TestGame(options: new GameOptions { Autoplay = true, Games = 2 });
        var menu = game.Scene;
        game.Until(() => game.Runner.Finished, timeout: 60f * 60f, what: "two whole games");
        Assert.Equal(0, game.Runner.ExitCode);
        Assert.Equal(2, game.Runner.GamesPlayed);
        // Opened at the menu, back at it after the first dish, and again after the second.
        Assert.Equal(3, game.OfType("scene").Count(e => e.Text("name") == menu));
        Assert.Equal(menu, game.Scene);
    }
}
