/*
 * Tests the main menu: the first start's notice, the buttons' entrance and reactions, the music
 * across visits and the gate before outside pages. SeenMenu marks the notice as seen, so most
 * tests begin with the buttons; the first-start test instead runs two games on one store. Timing
 * is in game time, and tests that press buttons first wait out the entrance, which ends about two
 * seconds in. MainMenuScript.bgMusic and LoadingScene.SceneNumber are static and are read across
 * scene changes.
 */
using PastaKitchen.Scenes;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// The buttons that the notice hides and that a press on Play freezes.
    /// </summary>
    private static readonly string[] CornerAndPlay = ["PlayButton", "rateButton", "privacyButton", "exitButton"];

    /// <summary>A menu whose first-start notice has already been seen.</summary>
    public static TestGame SeenMenu(ISettingsStore? settings = null)
    {
        settings ??= new MemorySettingsStore();
        // This writes to the caller's own store when one is passed in.
        settings.SetInt("AdsPopUp", 1);
        return new TestGame(settings: settings);
    }

    [Fact]
    public void A_run_without_a_scene_opens_at_the_menu()
    {
        var game = new TestGame();
        Assert.Equal(SceneTable.MainMenu.Name, game.Scene);
    }

    [Fact]
    public void The_first_start_shows_the_notice_in_place_of_the_buttons_and_reports_once_the_second_start_does_neither()
    {
        var settings = new MemorySettingsStore();
        var first = new TestGame(settings: settings);
        first.Seconds(3f);
        Assert.NotNull(first.Engine.Find("privacyPolicy"));
        Assert.True(first.Script<MainMenuScript>().opened);
        // Find passes over hidden objects, so null means hidden rather than gone: the same names
        // are found again after okButton.
        Assert.All(CornerAndPlay, b => Assert.Null(first.Engine.Find(b)));
        Assert.All(new[] { "AdsPopUp", "ConsentSet", "Analytics" }, k => Assert.Equal(1, settings.GetInt(k)));
        Assert.Single(first.Analytics("MainMenu", "FirstTimePlay"));

        // The notice closes with its own button and gives the buttons back.
        first.Tap("okButton");
        Assert.All(CornerAndPlay, b => Assert.NotNull(first.Engine.Find(b)));

        // Just the store is shared with the first game, so what it holds must be what keeps the
        // notice and the report away.
        var second = new TestGame(settings: settings);
        second.Seconds(1f);
        Assert.Null(second.Engine.Find("privacyPolicy"));
        Assert.Empty(second.Analytics("MainMenu", "FirstTimePlay"));
        Assert.Contains(second.OfType("settings"), e => e.Text("key") == "ConsentSet");
    }

    [Fact]
    public void Each_visit_keeps_one_music_object_the_newest()
    {
        var game = SeenMenu();
        // Kept in a local because the static field points to the new tune after the second visit.
        var firstTune = MainMenuScript.bgMusic!;
        LoadingScene.LoadScene(SceneTable.MainMenu.SceneNumber);
        game.UntilScene(LoadingScene.Name, 2f);
        Assert.Same(firstTune, game.FindAny("BGMusic")); // it plays on through the loading screen
        game.UntilScene(SceneTable.MainMenu.Name, 5f);
        game.Step();
        Assert.Single(game.Engine.AllObjects(), o => o.Name == "BGMusic");
        Assert.NotSame(firstTune, MainMenuScript.bgMusic);
        Assert.True(firstTune.IsDestroyed);
        // One loop start for each of the two visits: the new object starts its own music rather
        // than taking over the old one's.
        Assert.Equal(2, game.Sounds("loop").Count(c => c == "music"));
    }

    [Fact]
    public void Play_cannot_be_pressed_while_it_slides_in_and_leads_to_the_selection_after()
    {
        var game = SeenMenu();
        var play = game.Find("PlayButton");
        // The loop ends because a tap itself takes game time. The position is read anew for each
        // tap, so the taps follow the button as it slides.
        while (game.Time < 1.95f)
        {
            game.Tap(play.Position);
            Assert.Empty(game.Analytics("MainMenu", "PlayButtonClicked"));
        }
        game.Until(() => play.GetComponent<Button>()!.interactable, 0.2f, "the slide to end");
        Assert.InRange(game.Time, 1.99f, 2.05f); // 1.5 s of fade, then 0.5 s of slide
        Assert.Equal(Design.PlayButtonRest, play.Position);
        game.Tap("PlayButton");
        Assert.Single(game.Analytics("MainMenu", "PlayButtonClicked"));
        // Every button freezes at once, so nothing else can start.
        Assert.All(CornerAndPlay, b => Assert.False(game.Find(b).GetComponent<Button>()!.interactable));
        game.UntilScene(LoadingScene.Name, 3f);
        // While the loading screen is up, this number tells which scene comes next.
        Assert.Equal(SceneTable.Selection.SceneNumber, LoadingScene.SceneNumber);
        game.UntilScene(SceneTable.Selection.Name, 4f);
    }

    [Fact]
    public void The_menu_canvas_only_reports_its_scene_by_name_once()
    {
        var game = SeenMenu();
        game.Seconds(2f);
        var reports = game.Analytics("GamePlay", "GameScene");
        Assert.Equal(SceneTable.MainMenu.Name, Assert.Single(reports).Parameter("GameScene"));
        // The canvas leaves the clock running here, unlike in the personalising scene, where it
        // stops the game.
        Assert.Equal(1f, game.Engine.Time.timeScale);
        Assert.All(CornerAndPlay, b => Assert.NotNull(game.Engine.Find(b)));
    }

    [Theory]
    [InlineData("rateButton", true)]
    [InlineData("privacyButton", false)] // tagged "Ignore"
    [InlineData("exitButton", false)]    // tagged "Ignore"
    public void A_press_clicks_and_bursts_and_cheers_half_a_second_later_unless_ignored(string button, bool cheers)
    {
        var game = SeenMenu();
        // Past the end of Play's slide at about 2 s.
        game.Seconds(2.2f);
        game.Tap(button);
        Assert.Contains("click", game.Sounds());
        Assert.True(game.Find("buttonPS").GetComponent<ParticleEffect>()!.isPlaying);
        // The two waits bracket the half second: no cheer 0.4 s after the press, and one by 0.6 s
        // if the button cheers at all.
        game.Seconds(0.4f);
        Assert.DoesNotContain(game.Sounds(), c => c.StartsWith("cheer", StringComparison.Ordinal));
        game.Seconds(0.2f);
        Assert.Equal(cheers ? 1 : 0, game.Sounds().Count(c => c.StartsWith("cheer", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rate_and_the_privacy_page_open_only_past_the_gate()
    {
        var game = SeenMenu();
        game.Seconds(2.2f);

        game.Tap("rateButton");
        game.AnswerGate(right: false);
        // Gives the refused gate time to close before the next press, and would also catch a link
        // that opens late.
        game.Seconds(1f);
        Assert.Empty(game.Links.Opened);
        Assert.Empty(game.Analytics("MainMenu", "RateUs"));

        game.Tap("rateButton");
        game.AnswerGate(right: true);
        Assert.Equal(["market://details?id=" + Services.AdOptions.GamePackage], game.Links.Opened);
        Assert.Single(game.Analytics("MainMenu", "RateUs"));

        // The notice itself opens without the gate; the gate stands before readMoreButton, which
        // leads out of the game.
        game.Tap("privacyButton");
        game.Tap("readMoreButton");
        game.AnswerGate(right: true);
        // The last entry is checked because the link from rating is still in the list.
        Assert.Equal(PastaKitchen.Scenes.MainMenuSceneBuilder.PrivacyPolicyLink, game.Links.Opened[^1]);
    }
}
