using PastaKitchen.Scenes;
using PastaKitchen.Host;
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class MenuMonkeyTests
{
    private static readonly string[] Screens = [SceneTable.MainMenu.Name, SceneTable.Selection.Name];

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_presses_drags_and_back_keys_break_nothing_and_the_player_still_goes_on(int seed)
    {
        var game = new TestGame(seed: seed, options: new GameOptions { Ads = new AdOptions { RewardedSeconds = 1f, AutoClose = true } });
        var monkey = new Monkey(game, seed) { BackKey = true };
        while (game.Time < 240f)
        {
            // Leaving the menus is fine; the monkey is carried back to one of them.
            if (!Screens.Contains(game.Scene))
            {
                game.Engine.Scenes.LoadScene(Screens[monkey.Random.Next(2)]);
                game.Step();
                continue;
            }
            monkey.Act();
            Assert.Equal(1f, game.Engine.Time.timeScale); // nothing in the menus pauses
            if (Screens.Contains(game.Scene) && !UsableButtons(game).Any())
            {
                // Only on the way out of the screen, or while an ad card covers it.
                var scene = game.Scene;
                game.Until(() => game.Scene != scene || UsableButtons(game).Any(), 10f, "a button to use or the next screen");
            }
        }
        Assert.DoesNotContain(game.Engine.AllObjects(), o => o.GetComponent<SpriteRenderer>() is { sortingLayerName: "Drag_Layer" });

        // Back to the menu, and the built-in player takes over from wherever the monkey left it.
        game.Release().Go();
        var player = new Autoplay(game.Engine);
        bool reachedDough = false;
        for (int i = 0; i < 60 * 90 && !reachedDough; i++)
        {
            game.Runner.Step(TestGame.Frame, player.Next() ?? InputState.None, 1280, 720);
            reachedDough = game.Scene == LoadingScene.Name && LoadingScene.SceneNumber == SceneTable.Dough.SceneNumber;
        }
        Assert.True(reachedDough, $"the player did not get through the selection (scene \"{game.Scene}\")");
    }

    /// <summary>The screen's own buttons that can be pressed (the ad strip does not count).</summary>
    private static IEnumerable<Button> UsableButtons(TestGame game) =>
        game.Engine.Roots.Where(r => r.Name != "HouseAds").SelectMany(r => r.SelfAndDescendants())
            .Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.interactable);
}
