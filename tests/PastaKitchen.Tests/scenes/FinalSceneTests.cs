/*
 * Plays the final scene frame by frame through a simulated game and checks its order of events.
 * The dish pulses first; when the third pulse ends, the buttons, spin, steam and sounds start in
 * the same frame. Only after that does the dish answer taps and the chef come to taste. Most tests
 * therefore wait for homeButton to become active, which marks the end of the pulse, before they
 * measure or touch anything. The button tests then follow the way out through the loading screen.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Scenes;

public class FinalSceneTests
{
    [Theory]
    [InlineData(null, "dish_4")] // no choice made: the launch value 4
    [InlineData(0, "dish_0")]
    [InlineData(5, "dish_5")]
    public void The_dish_shows_the_chosen_pasta(int? pasta, string dish)
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: pasta);
        Assert.Equal(dish, game.Find("pastaObject").GetComponent<SpriteRenderer>()!.sprite!.Asset);
    }

    [Fact]
    public void The_buttons_appear_only_after_the_third_pulse_together_with_the_spin_steam_end_sound_and_one_cheer()
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: 3);
        var final = game.Script<FinalScript>();
        var scales = new List<float>();
        // Find gives null while the button is hidden, so the loop runs once per frame of the
        // pulse. The two-second limit ends it if the button never comes, and the range check on
        // the time then fails.
        while (game.Engine.Find("homeButton") == null && game.Time < 2f)
        {
            Assert.False(final.spin);
            Assert.Null(game.Engine.Find("cookAgainButton"));
            scales.Add(final.pastaObject.LocalScale.X);
            game.Step();
        }
        // That makes about 0.2 seconds for each tween.
        Assert.InRange(game.Time, 0.6f, 0.7f);           // three tweens of gameSpeed - 0.3
        Assert.Contains(scales, s => Math.Abs(s - 0.5f) < 0.03f); // the dip of the second pulse
        Assert.Contains(scales, s => s > 0.95f);
        Assert.True(final.spin);
        Assert.True(final.steamPS!.isPlaying);
        Assert.True(final.pastaObject.GetComponent<Animator>()!.Enabled);

        // A frame lasts 1/60 of a second, about 0.0167, so this tolerance lets through only sounds
        // played in the current frame.
        var sameFrame = game.OfType("sound").Where(e => Math.Abs(e.T - game.Time) < 1e-4f).Select(e => e.Text("clip")).ToList();
        Assert.Contains("end", sameFrame);
        Assert.Single(sameFrame, c => c!.StartsWith("cheer", StringComparison.Ordinal));

        // Waiting on shows that the cheer is not started again by later frames.
        game.Seconds(3f);
        Assert.Single(game.Sounds(), c => c.StartsWith("cheer", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_pulse_the_effect_is_held_at_its_speed_every_frame()
    {
        var game = new TestGame(scene: SceneTable.Final);
        game.UntilActive("homeButton", timeout: 2f);
        var final = game.Script<FinalScript>();
        var body = final.effect.GetComponent<Rigidbody>()!;
        // The first frame still turns at the starting kick of 360 degrees a second. Two steps
        // later the script has put its own speed in place.
        game.Step(2);
        Assert.Equal(final.speed, body.angularVelocity, 2);
        // A speed forced from outside must be overwritten within the next steps. If it were set
        // only once, the effect would go on at -500.
        body.angularVelocity = -500f;
        game.Step(2);
        Assert.Equal(final.speed, body.angularVelocity, 2);
        float before = final.effect.Rotation;
        game.Seconds(1f);
        // Over one second the angle turned equals the speed in degrees per second, compared here
        // to the nearest whole degree.
        Assert.Equal(final.speed, final.effect.Rotation - before, 0);
    }

    [Fact]
    public void The_spin_starts_with_a_kick_felt_in_the_frame_it_is_given()
    {
        var game = new TestGame(scene: SceneTable.Final);
        game.UntilActive("homeButton", timeout: 2f);
        var effect = game.Script<FinalScript>().effect;
        Assert.Equal(360f, effect.GetComponent<Rigidbody>()!.angularVelocity, 1);
        float before = effect.Rotation;
        game.Step();
        // At 360 degrees a second, one frame of 1/60 second turns the effect by 6 degrees.
        Assert.Equal(6f, effect.Rotation - before, 1);
    }

    [Theory]
    [InlineData("homeButton", "menu")]
    [InlineData("cookAgainButton", "selection")]
    public void A_button_goes_through_the_loading_screen_to_its_scene_or_stays_there_while_that_is_not_built(string button, string key)
    {
        var scene = SceneTable.Keyed(key)!;
        var game = new TestGame(scene: SceneTable.Final);
        game.UntilActive(button, timeout: 2f);
        game.Tap(button);
        game.UntilScene(LoadingScene.Name, timeout: 2f);
        // The loading screen keeps its target in a static, so the destination can be checked
        // before that scene is loaded.
        Assert.Equal(scene.Number, LoadingScene.SceneNumber);
        game.Seconds(3f);
        Assert.Contains(".....................Loading The Desired Scene.....................", game.Logs);
        // A scene without a builder cannot be entered, so the game is expected to wait on the
        // loading screen.
        var expected = scene.IsBuilt ? scene.Name : LoadingScene.Name;
        Assert.Equal(expected, game.Scene);
    }
}

/// <summary>The dish answers a tap, and the chef comes to taste it.</summary>
public class DishDelightTests
{
    [Fact]
    public void The_served_dish_answers_a_tap_with_a_wiggle_a_puff_of_steam_and_a_happy_sound()
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: 2, online: false);
        var final = game.Script<FinalScript>();
        var dish = final.pastaObject;
        // Not yet served: the pulse is the dish's own.
        game.Tap(dish.Position);
        Assert.DoesNotContain("yum", game.Sounds());

        game.UntilActive("homeButton", 2f);
        float rest = dish.Rotation;
        // The press is held, not tapped, so the wiggle is caught halfway: five steps are about
        // 0.08 seconds.
        game.Press(dish.Position).Go();
        game.Step(5);
        Assert.NotEqual(rest, dish.Rotation);
        Assert.True(final.puffPS!.isPlaying);
        Assert.Equal(["yum"], game.Sounds().Where(c => c == "yum"));
        game.Release().Go();
        game.Seconds(0.6f);
        // The comparison is exact, so the wiggle must put back the very angle it started from. A
        // small leftover would add up over repeated taps.
        Assert.Equal(rest, dish.Rotation);

        // A press on a button beside it is the button's, not the dish's.
        game.Tap("cookAgainButton");
        // The count is still one, from the press on the dish itself.
        Assert.Single(game.Sounds(), "yum");
    }

    [Fact]
    public void Once_the_dish_is_served_the_chef_comes_in_tastes_and_beams_once()
    {
        var game = new TestGame(scene: SceneTable.Final, pasta: 0, online: false);
        var final = game.Script<FinalScript>();
        var chef = final.chef!;
        Assert.True(chef.Position.X < -8.85f - 1f, "the chef waits off screen");
        game.UntilActive("homeButton", 2f);
        Assert.False(final.tasted);

        float leanest = 0f;
        game.Until(() =>
        {
            // A lean to the negative side can read as an angle just below 360, so 345 is turned
            // into -15 before the smallest value is kept.
            leanest = Math.Min(leanest, chef.Rotation > 180f ? chef.Rotation - 360f : chef.Rotation);
            return final.tasted;
        }, 6f, "the chef to taste");
        Assert.Equal(final.chefAt, chef.Position);
        Assert.True(leanest < -10f, "the chef did not lean over the dish");
        Assert.True(final.beamPS!.isPlaying);
        Assert.Equal(["chefYum"], game.Sounds().Where(c => c == "chefYum"));
        // Three more seconds give the chef time to straighten up and would expose a second
        // tasting.
        game.Seconds(3f);
        Assert.Single(game.Sounds(), "chefYum");
        Assert.Equal(0f, chef.Rotation, 3);
    }
}
