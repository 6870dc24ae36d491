using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// The way home from every kitchen scene: the home button or the back key held for a second, never a tap;
/// through the loading screen to the menu, with what was kept for the next kitchen scene gone and nothing stored.
/// </summary>
public class WayHomeTests
{
    /// <summary>Every built scene that plays a step: each one has the way home.</summary>
    public static TheoryData<string> KitchenScenes =>
    [
        .. SceneTable.Scenes.Where(r => r.IsBuilt && r != SceneTable.MainMenu && r != SceneTable.Selection && r != SceneTable.Final)
            .Select(r => r.Key),
    ];

    private const string Button = "holdHomeButton";

    [Theory]
    [MemberData(nameof(KitchenScenes))]
    public void A_held_press_or_back_key_goes_home_and_a_short_one_or_a_slide_away_does_not(string key)
    {
        var scene = SceneTable.Keyed(key);
        foreach (var how in new[] { "press", "back" })
        {
            var game = new TestGame(scene: scene, pasta: 1, online: false);
            var name = game.Scene;
            var home = game.Script<HomeButton>();
            var at = game.Centre(Button);

            // Short holds, and a hold that slides off the button, drain away and stay.
            Hold(game, how, at, seconds: 0.6f);
            game.Seconds(0.5f);
            Assert.Equal(0f, home.Held);
            Assert.False(game.FindAny("homeRing")!.ActiveSelf);
            game.Press(at);
            for (int i = 0; i < 90; i++) game.Move(at + new Vector3(i < 20 ? 0f : 2f, 0f, 0f));
            game.Release().Go();
            Assert.Equal(name, game.Scene);
            Assert.False(home.Going);

            int from = game.Events.Count;
            Hold(game, how, at, seconds: HomeButton.HoldSeconds + 0.05f);
            Assert.True(home.Going, $"{how}: the hold did not go home ({home.Held}, t={game.Time})");
            game.UntilScene(LoadingScene.Name, timeout: 5f);
            Assert.Equal(SceneTable.MainMenu.SceneNumber, LoadingScene.SceneNumber);
            game.UntilScene(SceneTable.MainMenu.Name, timeout: 10f);
            // Nothing is stored on the way: what the menu keeps as it opens is its own.
            var menuOpens = game.Events.FindIndex(from, e => e.Type == "scene" && e.Text("name") == SceneTable.MainMenu.Name);
            Assert.DoesNotContain(game.Events.Skip(from).Take(menuOpens - from), e => e.Type == "settings");
        }
    }

    /// <summary>The first thing handed on, then the second (the pot, then the plate): each goes with the way home.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void What_was_kept_for_the_next_scene_goes_with_the_way_home(int handedOn)
    {
        var game = new TestGame(scene: SceneTable.AfterInRound(SceneTable.Selection), pasta: 1, online: false);
        var player = new Autoplay(game.Engine);
        var handed = new List<GameObject>();
        bool Ready()
        {
            foreach (var r in game.Engine.Roots)
                if (r.SurvivesLoad && r.GetComponent<KeptOutOfLoading>() != null && !handed.Contains(r)) handed.Add(r);
            return handed.Count >= handedOn && handed[handedOn - 1] is { SurvivesLoad: true, IsDestroyed: false };
        }
        for (int i = 0; i < 60 * 600 && !Ready(); i++)
            game.Runner.Step(TestGame.Frame, player.Next() ?? InputState.None, 1280, 720);
        Assert.True(Ready(), $"thing number {handedOn} was never handed on ({game.Scene}, {player.Stuck}, {player.Done}, t={game.Time})");
        var carried = handed[handedOn - 1];

        var scene = game.Scene;
        Hold(game, "back", Vector3.Zero, HomeButton.HoldSeconds + 0.05f);
        game.UntilScene(SceneTable.MainMenu.Name, timeout: 10f);
        Assert.True(carried.IsDestroyed, $"{carried.Name} from \"{scene}\" lingered into the menu");
        // What lasts for the whole game stays.
        Assert.Contains(game.Engine.Roots, r => r.SurvivesLoad);
    }

    private static void Hold(TestGame game, string how, Vector3 at, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / TestGame.Frame);
        if (how == "press")
        {
            game.Press(at);
            for (int i = 0; i < frames; i++) game.Move(at);
            game.Release().Go();
        }
        else
        {
            for (int i = 0; i < frames; i++) game.Back();
            game.Go();
        }
    }
}
