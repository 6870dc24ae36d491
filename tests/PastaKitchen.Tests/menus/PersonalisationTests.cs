/*
 * Runs GoToSceneScript in scenes built here, to test how it holds the game for the personalising
 * pop-up and how its buttons burst. Load starts an ordinary game with the wanted connection and
 * consent, registers Build under the personalising name and switches to it. The hold shows in four
 * things the tests read together: the buttons' visibility, the time scale, the sound volumes and
 * the exit object. The last test puts the script under another scene name, where none of this
 * holding happens.
 */
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Tests.Menus;

/// <summary>The canvas script in a scene named "Mainmenu", which the game itself does not hold.</summary>
public class PersonalisationTests
{
    private static TestGame Load(bool online = true, int? consent = null)
    {
        var settings = new MemorySettingsStore();
        // With null the key stays absent, which is a different case from any stored number.
        if (consent is { } c) settings.SetInt("Consent", c);
        var game = new TestGame(scene: SceneTable.Final, online: online, settings: settings);
        // The scene has to be registered before it can be loaded by name, and that takes a running
        // engine, hence the game started in another scene first.
        game.Engine.Scenes.Register(GoToSceneScript.PersonalisingSceneName, Build);
        game.Engine.Scenes.LoadScene(GoToSceneScript.PersonalisingSceneName);
        game.Step();
        return game;
    }

    // Three buttons, the middle one already hidden by the scene; a tune that must keep playing and a sound that must not.
    private static void Build(Engine engine)
    {
        FaderAndSound(engine);
        // The two sources are set up alike except for their names, so the name is what marks the
        // tune that plays on.
        engine.CreateObject("BGMusic").AddComponent<AudioSource>();
        engine.CreateObject("tap").AddComponent<AudioSource>();
        var canvas = engine.CreateObject("Canvas");
        var buttons = canvas.AddComponent<GoToSceneScript>();
        buttons.UIButtons = [.. new[] { "a", "b", "c" }.Select(n => Widgets.UiButton(engine, n, canvas, "btn_next", At(0, 0), new(1, 1)))];
        // Hidden before the script first runs, so the tests can tell giving back what was hidden
        // from simply showing everything.
        buttons.UIButtons[1].SetActiveSilently(false);
        buttons.exitPopUp = engine.CreateObject("exit");
    }

    /// <summary>
    /// Reads each button's own flag, in the order a, b, c; FindAny is used because hidden buttons
    /// must be found too.
    /// </summary>
    private static bool[] Shown(TestGame game) => [.. new[] { "a", "b", "c" }.Select(n => game.FindAny(n)!.ActiveSelf)];

    [Fact]
    public void Online_without_consent_it_holds_the_game_once_per_run_until_a_pop_up_button_ends_it()
    {
        var game = Load();
        // The buttons are gone after the first frame, while the stopped clock is checked after 1.1
        // s.
        Assert.Equal([false, false, false], Shown(game));
        game.Seconds(1.1f);
        Assert.Equal(0f, game.Engine.Time.timeScale);
        Assert.Null(game.Engine.Find("exit"));
        Assert.Equal(0f, game.FindAny("tap")!.GetComponent<AudioSource>()!.volumeLevel);
        Assert.Equal(1f, game.FindAny("BGMusic")!.GetComponent<AudioSource>()!.volumeLevel);
        // The scene is not reported while the pop-up holds the game.
        Assert.Empty(game.Analytics("GamePlay", "GameScene"));

        // Called directly, since the scene built here has no pop-up with buttons to tap.
        game.Script<GoToSceneScript>().PersonalizePopUpButtonPressed(0);
        Assert.Equal(1f, game.Engine.Time.timeScale);
        Assert.Equal([true, false, true], Shown(game)); // the one hidden before stays hidden
        Assert.NotNull(game.Engine.Find("exit"));
        Assert.Equal(1f, game.FindAny("tap")!.GetComponent<AudioSource>()!.volumeLevel);

        // Offered once per run: the next visit gives the buttons back at once.
        game.Engine.Scenes.LoadScene(GoToSceneScript.PersonalisingSceneName);
        game.Step();
        // Longer than the 1.1 s after which the first visit was found stopped, so a second hold
        // would show.
        game.Seconds(1.5f);
        Assert.Equal([true, false, true], Shown(game));
        Assert.Equal(1f, game.Engine.Time.timeScale);
    }

    [Theory]
    [InlineData(false, null, true)] // offline: no pop-up this run
    [InlineData(true, 1, true)]     // consent already given
    [InlineData(true, 2, false)]    // an unknown value leaves them hidden
    public void Otherwise_the_buttons_come_back_at_once_or_stay_hidden_for_an_unknown_consent(bool online, int? consent, bool back)
    {
        var game = Load(online, consent);
        game.Seconds(1.5f);
        Assert.Equal(1f, game.Engine.Time.timeScale);
        // The middle button is expected hidden in each case, because the scene hid it and not the
        // script.
        Assert.Equal([back, false, back], Shown(game));
        // Being offline also turns the offer off for later scenes, through the static flag.
        if (!online) Assert.False(GameManager.showPopUp);
    }

    [Fact]
    public void Where_the_scene_names_places_for_the_bursts_a_press_bursts_at_its_place_and_the_rest_is_the_same_anywhere()
    {
        var game = new TestGame(scene: SceneTable.Final);
        game.Engine.Scenes.Register("canvas stand-in", engine =>
        {
            FaderAndSound(engine);
            var canvas = engine.CreateObject("Canvas");
            var button = Widgets.UiButton(engine, "PlayButton", canvas, "btn_next", At(-3, 0), new(1, 1));
            var other = Widgets.UiButton(engine, "other", canvas, "btn_next", At(3, 0), new(1, 1));
            var script = MenuKit.ButtonCanvas(engine, canvas, [button, other], engine.CreateObject("exit"));
            script.UIImage = [engine.CreateObject("burstHere"), engine.CreateObject("notHere")];
            // Far from the button at (-3, 0), so a burst at (2, 3) can only have taken its
            // position from this object.
            script.UIImage[0].Position = At(2, 3);
        });
        game.Engine.Scenes.LoadScene("canvas stand-in");
        game.Step(2);
        game.Tap("PlayButton");
        var burst = game.Find("buttonPS");
        Assert.Equal(2f, burst.Position.X);
        Assert.Equal(3f, burst.Position.Y);
        // The other button was not pressed, so its being frozen shows that Play acts on the whole
        // canvas.
        Assert.False(game.Find("other").GetComponent<Button>()!.interactable); // play freezes them all
        Assert.Null(game.Engine.Find("exit"));
        Assert.Equal(1f, game.Engine.Time.timeScale);
    }
}
