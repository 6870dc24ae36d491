/*
 * Drives the game's pop-ups through a simulated game: the rate-us question, the exit question, and
 * the rules they share with ads and card layout. A test builds a TestGame, lets time pass with
 * Step or Seconds, presses named objects with Tap or Back, then reads the engine's objects, the
 * messages the game sent, or static state such as GameManager.rateUsActive and
 * RateUsScript.iterationCounter. Find sees just what is showing, so a null from it means closed or
 * hidden, while FindAny also reaches hidden objects. Memory of an earlier run is imitated by
 * handing one settings store to a second game.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class RateUsTests
{
    private const string Stand_in = "rate-us stand-in";

    /// <summary>A scene that adds the rate-us pop-up with the one call a scene makes.</summary>
    private static TestGame Game(ISettingsStore settings, bool online = true)
    {
        var game = new TestGame(scene: SceneTable.Final, settings: settings, online: online);
        game.Engine.Scenes.Register(Stand_in, engine =>
        {
            SceneKit.FaderAndSound(engine);
            MenuKit.AddRateUs(engine);
        });
        return game;
    }

    /// <summary>Enters the scene again; true when the pop-up opened.</summary>
    private static bool Visit(TestGame game)
    {
        // Loading the same name again builds the scene afresh, which is what counts as a visit.
        // The 0.7 seconds leave the pop-up time to open, as it is not expected in the first step,
        // so false means that it had not opened by then.
        game.Engine.Scenes.LoadScene(Stand_in);
        game.Step();
        game.Seconds(0.7f);
        return game.Engine.Find("rateUsPopUp") != null;
    }

    /// <summary>
    /// Pressing "later" sets the counter to 4, and the five visits that follow must give four
    /// without the pop-up and then one with it.
    /// </summary>
    [Fact]
    public void It_pauses_the_game_behind_a_dim_that_catches_presses_and_later_skips_four_visits()
    {
        var game = Game(new MemorySettingsStore());
        game.Engine.Scenes.LoadScene(Stand_in);
        game.Step(2);
        // The flag is already up after two steps, before the dim has had time to darken, and the
        // dim must catch presses from that moment too.
        Assert.True(GameManager.rateUsActive);
        var dim = game.Find("rateUsBackdrop").GetComponent<Image>()!;
        Assert.True(dim.raycastTarget);
        game.Seconds(0.6f);
        Assert.Equal(0.5f, dim.color.A, 2);
        Assert.NotNull(game.Engine.Find("rateUsPopUp"));
        Assert.Equal(0f, game.Engine.Time.timeScale);

        game.Tap("laterButton");
        Assert.Equal(1f, game.Engine.Time.timeScale);
        Assert.False(GameManager.rateUsActive);
        Assert.False(dim.raycastTarget);
        Assert.Equal(4, RateUsScript.iterationCounter);
        // The sequence is lazy: each element loads the scene when the comparison reaches it, so
        // the list on the left is also the order of the visits.
        Assert.Equal([false, false, false, false, true], Enumerable.Range(0, 5).Select(_ => Visit(game)));
    }

    [Fact]
    public void Opening_as_the_scene_fades_in_it_leaves_the_screen_clear_while_it_pauses()
    {
        // The pop-up sets timeScale to 0 while the scene's own fade is still running. The fade
        // must finish all the same, or the player would be left paused behind a half-dark screen.
        var game = Game(new MemorySettingsStore());
        Assert.True(Visit(game));
        game.Seconds(1.5f);
        Assert.Equal(0f, game.Engine.Time.timeScale);
        Assert.Equal(0f, ScreenFader.instance!.a);
    }

    [Fact]
    public void After_rate_past_the_gate_it_never_asks_again_in_this_run_or_the_next()
    {
        // The store is kept in a variable because the second game below must read what this one
        // wrote.
        var settings = new MemorySettingsStore();
        var game = Game(settings);
        Assert.True(Visit(game));
        game.Tap("rateNowButton");
        // A wrong answer must change nothing: the key is not written, no link opens, and the
        // pop-up still holds the game paused so that the button can be pressed again.
        game.AnswerGate(right: false);
        game.Seconds(1f);
        Assert.NotNull(game.Engine.Find("rateUsPopUp")); // back where the player was, still paused
        Assert.Equal(0f, game.Engine.Time.timeScale);
        Assert.False(settings.HasKey(RateUsScript.RatedKey));
        Assert.Empty(game.Links.Opened);

        game.Tap("rateNowButton");
        game.AnswerGate(right: true);
        Assert.Equal(1, settings.GetInt(RateUsScript.RatedKey));
        Assert.Equal(["market://details?id=" + Services.AdOptions.GamePackage], game.Links.Opened);
        Assert.Equal(1f, game.Engine.Time.timeScale);
        Assert.Null(game.Engine.Find("rateUsPopUp"));
        // Six visits are more than the four that "later" skips, so a pop-up that was merely put
        // off would show on the fifth.
        Assert.All(Enumerable.Range(0, 6), _ => Assert.False(Visit(game)));

        // A new game over the same store stands for the next run, where the stored key has to keep
        // the question away.
        var next = Game(settings);
        Assert.All(Enumerable.Range(0, 6), _ => Assert.False(Visit(next)));
    }

    [Fact]
    public void Offline_nothing_shows_and_the_counter_is_left_for_the_next_visit()
    {
        var game = Game(new MemorySettingsStore(), online: false);
        Assert.False(Visit(game));
        Assert.False(GameManager.rateUsActive);
        Assert.Equal(0, RateUsScript.iterationCounter);
        // The connection returns within the same running game, so it has to be looked at on each
        // visit. The very next visit opens the pop-up because the offline one left the counter at
        // 0.
        game.Reachability.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(Visit(game));
    }
}

public class ExitPopUpTests
{
    /// <summary>
    /// The order matters: the expected list of true and false after "no" is matched to these names
    /// by position, with rateButton second.
    /// </summary>
    private static readonly string[] Hidden = ["PlayButton", "rateButton", "privacyButton", "exitButton"];

    [Fact]
    public void Holding_back_opens_it_once_and_no_brings_back_exactly_the_buttons_it_hid()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(2.2f);
        game.Find("rateButton").SetActive(false); // hidden by something else before
        // All ten presses are made before Go, yet one log line is expected, so the presses after
        // the first must not open the question again.
        for (int i = 0; i < 10; i++) game.Back();
        game.Go();
        Assert.Single(game.Logs, l => l == "Exit Button Pressed");
        Assert.NotNull(game.Engine.Find("ExitPopBg"));
        Assert.All(Hidden, b => Assert.Null(game.Engine.Find(b)));

        game.Tap("NoButton");
        Assert.Null(game.Engine.Find("ExitPopBg"));
        Assert.Null(game.Engine.Find("exitBackdrop"));
        Assert.Equal([true, false, true, true], Hidden.Select(b => game.FindAny(b)!.ActiveSelf));
        Assert.False(game.Engine.Services.Application.QuitRequested);
    }

    [Fact]
    public void Over_the_first_start_notice_no_leaves_the_notice_and_its_hidden_buttons_as_they_were()
    {
        // Unlike SeenMenu, a plain new game starts with the notice open and these buttons already
        // hidden. "No" must therefore put back the state it found, and not simply show the
        // buttons.
        var game = new TestGame();
        game.Back().Go();
        game.Tap("NoButton");
        Assert.NotNull(game.Engine.Find("privacyPolicy"));
        Assert.All(Hidden, b => Assert.Null(game.Engine.Find(b)));
    }

    // Once the screen is on its way out, the back key cannot stop it, nor can a quick "yes" quit half-way.
    [Theory]
    [InlineData("menu", "PlayButton")]
    [InlineData("selection", "spaghettiCard")]
    [InlineData("selection", "homeButton")]
    public void Once_a_press_leaves_the_screen_the_back_key_cannot_open_the_exit_question(string scene, string button)
    {
        // The menu has to come from SeenMenu, since the first-start notice would otherwise hide
        // PlayButton.
        var game = scene == SceneTable.MainMenu.Key ? MainMenuTests.SeenMenu() : new TestGame(scene: SceneTable.Keyed(scene));
        game.Seconds(2.2f);
        game.Tap(button);
        game.Back().Go();
        Assert.Null(game.Engine.Find("ExitPopBg"));
        // Reaching the loading scene shows that the first press still took effect and that the
        // back key did not hold it up.
        game.UntilScene(LoadingScene.Name, 3f);
        Assert.False(game.Engine.Services.Application.QuitRequested);
    }

    [Fact]
    public void The_menu_exit_button_asks_too_and_yes_quits()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(2.2f);
        game.Tap("exitButton");
        game.Tap("YesButton");
        Assert.True(game.Runner.Finished);
        Assert.Single(game.OfType("quit"));
    }
}

public class ModalPopUpTests
{
    private static HouseAdsHost Ads(TestGame game) => game.Script<HouseAdsHost>();
    // The middle of the banner strip at the top of the screen.
    private static readonly Vector3 Strip = new(0f, 5f - HouseAdsHost.BannerHeight / 2f, 0f);

    // While one of these is open the banner is away and a tap where it was opens no card, and the scene's scripts
    // see no press; once it is closed the banner is back and takes its tap.
    [Theory]
    [InlineData("gate")]
    [InlineData("settings")]
    [InlineData("exit")]
    [InlineData("notice")]
    [InlineData("rate-us")]
    public void While_a_pop_up_is_open_no_ad_shows_and_nothing_else_takes_a_press(string popUp)
    {
        var game = popUp switch
        {
            "notice" => new TestGame(),
            "rate-us" => new TestGame(scene: SceneTable.Sauce),
            _ => MainMenuTests.SeenMenu(),
        };
        game.Seconds(2.2f);
        string close;
        // The notice and the rate-us pop-up are already open after the wait, so those cases only
        // name the button that closes them.
        switch (popUp)
        {
            case "gate": game.Script<ParentalGate>().Ask(() => { }); close = "gateClose"; break;
            case "settings": game.Script<SettingsScript>().Open(); close = "settingsClose"; break;
            case "exit": game.Back().Go(); close = "NoButton"; break;
            case "notice": close = "okButton"; break;
            default: close = "laterButton"; break;
        }
        game.Step();
        // Proves that the banner had been shown earlier, so the null below means it was put away,
        // not that it never loaded.
        Assert.Contains(game.OfType("ad"), e => e.Text("format") == "banner" && e.Text("op") == "show");
        Assert.True(game.Engine.Input.IsBlocked);
        Assert.Null(Ads(game).ShownBanner);
        game.Tap(Strip);
        game.Step(2);
        Assert.Null(Ads(game).CardAd);

        game.Tap(close);
        game.Step();
        Assert.False(game.Engine.Input.IsBlocked);
        Assert.NotNull(Ads(game).ShownBanner);
        // The same tap now opens a card, which also proves that the point lies on the banner and
        // that the earlier tap missed only because of the pop-up.
        game.Tap(Strip);
        game.Step(2);
        Assert.NotNull(Ads(game).CardAd);
    }

    [Fact]
    public void A_card_asked_for_while_a_pop_up_is_open_goes_up_once_it_has_closed()
    {
        var game = new TestGame(scene: SceneTable.Final);
        game.Seconds(1.2f);
        game.Back().Go();
        // The request is made once, while the exit question is open. It has to be kept, because
        // nothing asks again before the card goes up after "no".
        MobAdsNetwork.instance!.ShowInterstitial();
        game.Seconds(1f);
        Assert.Null(Ads(game).CardAd);
        Assert.DoesNotContain(game.OfType("ad"), e => e.Text("format") == "interstitial" && e.Text("op") == "opening");

        game.Tap("NoButton");
        game.Step(2);
        Assert.NotNull(Ads(game).CardAd);
        Assert.Contains(game.OfType("ad"), e => e.Text("format") == "interstitial" && e.Text("op") == "opening");
    }
}

public class PopUpCardTests
{
    // The card's dashed inner border, as fractions of the card picture (900 × 600): left, top, right, bottom.
    private const float Left = 52f / 900f, Top = 50f / 600f, Right = 840f / 900f, Bottom = 532f / 600f;

    [Theory]
    [InlineData("menu")] // the notice, the gate, the exit question
    [InlineData("selection")] // the offer, offline and no-video pop-ups
    [InlineData("final")]
    public void Every_pop_ups_words_stay_inside_its_cards_dashed_border(string scene)
    {
        var game = new TestGame(scene: SceneTable.Keyed(scene));
        game.Step();
        var objects = game.Engine.AllObjects().ToList();
        // Cards are recognised by their picture, and hidden objects are included, so the pop-ups
        // need not be opened one by one. The check below keeps the loop from passing with nothing
        // to look at.
        var cards = objects.Select(o => o.GetComponent<Image>()).OfType<Image>().Where(i => i.sprite?.Asset == "ui_panel").ToList();
        Assert.NotEmpty(cards);

        // A pop-up's words are the card's children or its siblings.
        foreach (var card in cards)
        foreach (var words in (card.gameObject.Parent ?? card.gameObject).SelfAndDescendants().Select(o => o.GetComponent<Text>()).OfType<Text>())
        {
            var (box, c) = (words.rect, card.rect);
            // The fractions count down from the picture's top while Y grows upwards, so Bottom
            // gives the lower edge. A card 9 wide and 6 high with its corner at 0, 0 has an inner
            // box from 0.52 to 8.4 across and from 0.68 to 5.5 up.
            var inner = Bounds.FromMinMax(
                new Vector2(c.Min.X + Left * c.Size.X, c.Max.Y - Bottom * c.Size.Y),
                new Vector2(c.Min.X + Right * c.Size.X, c.Max.Y - Top * c.Size.Y));
            // Lines wrap to the box's width; its height may be more than the letters take.
            float half = words.fontSize / 2f;
            // Sideways the whole box must fit, with a little room for rounding. Upwards it is one
            // line's height about the centre: a font size of 0.4 takes 0.2 each way.
            Assert.True(box.Min.X >= inner.Min.X - 1e-3f && box.Max.X <= inner.Max.X + 1e-3f
                && box.Center.Y - half >= inner.Min.Y && box.Center.Y + half <= inner.Max.Y,
                $"\"{words.gameObject.Name}\" ({box.Min.X:0.00}..{box.Max.X:0.00}, {box.Min.Y:0.00}..{box.Max.Y:0.00}) "
                + $"leaves its card's border ({inner.Min.X:0.00}..{inner.Max.X:0.00}, {inner.Min.Y:0.00}..{inner.Max.Y:0.00})");
        }
    }
}
