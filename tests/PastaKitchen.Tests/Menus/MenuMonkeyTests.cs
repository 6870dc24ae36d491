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
        var random = new Random(seed);
        while (game.Time < 240f)
        {
            // Leaving the menus is fine; the monkey is carried back to one of them.
            if (!Screens.Contains(game.Scene))
            {
                game.Engine.Scenes.LoadScene(Screens[random.Next(2)]);
                game.Step();
                continue;
            }
            var from = Target(game, random);
            switch (random.Next(6))
            {
                case 0: game.Drag(from, RandomPoint(random), steps: random.Next(2, 12)); break;
                case 1: game.Press(from).Go(); game.Step(random.Next(1, 30)); game.Release().Go(); break;
                case 2: game.Back().Go(); break;
                default: game.Tap(from); break;
            }
            game.Step(random.Next(0, 40));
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

    /// <summary>Half the time a live button, else anywhere on the screen; never where "yes, quit" is.</summary>
    private static Vector3 Target(TestGame game, Random random)
    {
        var buttons = UsableButtons(game).ToList();
        var point = buttons.Count > 0 && random.Next(2) == 0 ? buttons[random.Next(buttons.Count)].gameObject.Position : RandomPoint(random);
        var yes = game.Engine.Find("ExitPopBg/YesButton");
        return yes != null && yes.GetComponent<Button>()!.rect.Contains(point) ? Vector3.Zero : point;
    }

    private static Vector3 RandomPoint(Random random) =>
        new((float)(random.NextDouble() * 17.4 - 8.7), (float)(random.NextDouble() * 9.8 - 4.9), 0);
}
