/*
 * Plays the final scene through TestGame and checks the chosen dish, the pasta's pulse, the
 * spinning effect and the two buttons that leave. Each test builds its own game, steps it by
 * frames or simulated seconds, then reads FinalScript's fields, the scene's objects or the
 * recorded sounds. The pulse runs before the buttons appear, so tests of the spin and the buttons
 * first wait for a button to become active.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Flow;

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
        // Find gives null while the button is hidden, and the time limit ends the loop if it stays
        // hidden. The checks come before each step, so they cover the frames before the buttons
        // but not the one that shows them.
        while (game.Engine.Find("homeButton") == null && game.Time < 2f)
        {
            Assert.False(final.spin);
            Assert.Null(game.Engine.Find("cookAgainButton"));
            scales.Add(final.pastaObject.LocalScale.X);
            game.Step();
        }
        Assert.InRange(game.Time, 0.6f, 0.7f);           // three tweens of gameSpeed - 0.3
        Assert.Contains(scales, s => Math.Abs(s - 0.5f) < 0.03f); // the dip of the second pulse
        Assert.Contains(scales, s => s > 0.95f);
        Assert.True(final.spin);
        Assert.True(final.steamPS!.isPlaying);
        Assert.True(final.pastaObject.GetComponent<Animator>()!.Enabled);

        // Keeps the sounds stamped within 0.0001 s of the present time, which are those of the
        // frame that ended the loop.
        var sameFrame = game.OfType("sound").Where(e => Math.Abs(e.T - game.Time) < 1e-4f).Select(e => e.Text("clip")).ToList();
        Assert.Contains("end", sameFrame);
        Assert.Single(sameFrame, c => c!.StartsWith("cheer", StringComparison.Ordinal));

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
        game.Step(2);
        Assert.Equal(final.speed, body.angularVelocity, 2);
        // A velocity far from the expected one must be gone two frames later, which shows that it
        // is set again during play and not just once at the start.
        body.angularVelocity = -500f;
        game.Step(2);
        Assert.Equal(final.speed, body.angularVelocity, 2);
        float before = final.effect.Rotation;
        game.Seconds(1f);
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
        // 360 degrees a second over a frame of 1/60 s is 6 degrees, so the first step after the
        // kick already turns at full speed.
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
        Assert.Equal(scene.Number, LoadingScene.SceneNumber);
        game.Seconds(3f);
        Assert.Contains(".....................Loading The Desired Scene.....................", game.Logs);
        // A scene that is not built leaves the game on the loading screen, so the expected name
        // follows the table's row and the test holds in both cases.
        var expected = scene.IsBuilt ? scene.Name : LoadingScene.Name;
        Assert.Equal(expected, game.Scene);
    }
}
