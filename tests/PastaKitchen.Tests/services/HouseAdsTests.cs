/*
 * Tests the house ads from the outside, by tapping named objects in a TestGame and reading the
 * recorded events, the log lines and the state of the host script. Run starts a game and gives the
 * first ads time to load; EnterLoading then takes it to the loading screen, where a banner and an
 * interstitial are due. AdTrace cuts the events down to the operations of one ad format, which is
 * how the order of opening, reward and closing is checked. The later tests leave the game out and
 * give AdOptions a file, or the command line its flags.
 */
using PastaKitchen.Desktop;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.ServicesLayer;

/// <summary>The house ad service in a real run: the cards, their notifications and the loading screen.</summary>
public class HouseAdsTests
{
    private static readonly string Final = SceneTable.Final.Name;

    /// <summary>A run on a scene of its own, or (<paramref name="final"/>) on a scene of the table with buttons behind the ads.</summary>
    private static TestGame Run(AdOptions? ads = null, bool online = true, bool panel = false, bool final = false)
    {
        // Both kinds of run carry the table entry of the final scene; the host argument alone
        // decides whether HostScene.Build fills it.
        var game = new TestGame(scene: SceneTable.Final, online: online, options: new GameOptions { Ads = ads ?? new AdOptions(), AdsPanel = panel },
            host: final ? null : HostScene.Build);
        // The service starts, then the first units load.
        game.Seconds(1.2f);
        return game;
    }

    private static HouseAdsHost Host(TestGame game) => game.Script<HouseAdsHost>();

    /// <summary>
    /// Keeps the order of recording, so sequences can be compared. Callers mostly filter the result
    /// further, since operations such as "load" come in between the ones they ask about.
    /// </summary>
    private static List<string> AdTrace(TestGame game, string format) =>
        game.OfType("ad").Where(e => e.Text("format") == format).Select(e => e.Text("op")!).ToList();

    private static void EnterLoading(TestGame game, bool showAd)
    {
        // Set before the load, because the loading scene is already running after the single step
        // below.
        LoadingScene.showAd = showAd;
        LoadingScene.LoadScene(SceneTable.Final.SceneNumber);
        game.Step();
        Assert.Equal(LoadingScene.Name, game.Scene);
    }

    [Fact]
    public void Through_the_loading_screen_the_banner_shows_and_hides_and_the_interstitial_closes_with_its_button_after_the_countdown()
    {
        var game = Run();
        EnterLoading(game, showAd: true);
        Assert.NotNull(Host(game).ShownBanner);
        Assert.True(game.Find("adsText").ActiveSelf);

        game.UntilActive("adCard", timeout: 2f);
        Assert.Contains(game.OfType("analytics"), e => e.Text("name") == "Loading");
        // The next scene comes up while the card is still open. Loading does not wait for the card
        // to be closed; only the banner goes, and input stays blocked.
        game.UntilScene(Final, timeout: 1f);
        Assert.Null(Host(game).ShownBanner);
        Assert.True(game.Engine.Input.IsBlocked);

        // The countdown runs in real time: a paused game does not hold the card up.
        game.Engine.Time.timeScale = 0f;
        // No close button while the countdown runs. It then has to turn up within 3.2 seconds
        // although the game's own time stands still.
        Assert.Null(game.Engine.Find("adClose"));
        game.UntilActive("adClose", timeout: 3.2f);
        game.Tap("adClose");

        Assert.Null(game.Engine.Find("adCard"));
        Assert.False(game.Engine.Input.IsBlocked);
        // The card and the input block are gone as soon as the tap is done, but the notifications
        // get a step to arrive before they are read.
        game.Step();
        Assert.Equal(["show", "opening", "closed"], AdTrace(game, "interstitial").Where(op => op is "show" or "opening" or "closed"));
        Assert.Contains("HandleInterstitialClosed event received", game.Logs);
        // The next interstitial has been asked for by now: the last load on record is for the unit
        // ending in 2, without waiting for another loading screen.
        Assert.Equal("house-test/interstitial-2", game.OfType("ad").Last(e => e.Text("op") == "load").Text("unit"));
    }

    [Fact]
    public void A_card_catches_presses_so_the_scene_behind_gets_none()
    {
        var game = Run(final: true);
        MobAdsNetwork.instance!.ShowInterstitial();
        game.Step();
        // The press lands where homeButton lies behind the card. Had it got through, the scene
        // would change, and 1.5 seconds leave time for that to show.
        game.Press(game.Centre("homeButton")).Release().Go();
        game.Seconds(1.5f);
        Assert.Equal(Final, game.Scene);
    }

    [Fact]
    public void A_tap_on_the_banner_opens_its_card_which_closes_at_once_and_leaves_the_scene_pressable()
    {
        var game = Run();
        Assert.NotNull(Host(game).ShownBanner);
        game.Tap("adBanner");
        // A banner's card has no countdown to sit through: its close button is there right after
        // the tap.
        Assert.NotNull(game.Engine.Find("adClose"));
        game.Tap("adClose");
        game.Step();
        Assert.Equal(["opening", "closed"], AdTrace(game, "banner").Where(op => op is "opening" or "closed"));
        Assert.Contains("HandleAdClosed event received", game.Logs);
        // Closing the card does not take the banner down with it.
        Assert.NotNull(Host(game).ShownBanner);

        game.Seconds(1.5f);
        // Reaching the loading screen from here shows that no layer of the closed card is left to
        // swallow presses.
        game.Tap("homeButton");
        game.UntilScene(LoadingScene.Name, timeout: 3f);
    }

    [Fact]
    public void Offline_nothing_is_shown_and_the_game_goes_on_at_once()
    {
        var game = Run(online: false);
        EnterLoading(game, showAd: true);
        // An ad was due, but with none to show the next scene has to come within the usual two
        // seconds.
        game.UntilScene(Final, timeout: 2f);
        game.Seconds(1f);

        Assert.Null(game.Engine.Find("adCard"));
        Assert.Null(Host(game).ShownBanner);
        Assert.False(game.Engine.Input.IsBlocked);
        // Load attempts may well be on record. What must be missing is a show or a load that
        // succeeded.
        Assert.DoesNotContain(game.OfType("ad"), e => e.Text("op") is "show" or "loaded");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_self_closing_show_never_holds_up_the_loading_screen_or_leaves_a_layer(bool failShow)
    {
        // The rows are the two ways a show can end without the player: it fails outright, or the
        // card has no countdown and closes by itself. AutoClose is the opposite of FailShow, so
        // each row tests one way alone.
        var game = Run(new AdOptions { FailShow = failShow, InterstitialCountdownSeconds = 0f, AutoClose = !failShow });
        EnterLoading(game, showAd: true);
        game.UntilScene(Final, timeout: 2f);
        game.Seconds(0.5f);

        Assert.Null(game.Engine.Find("adCard"));
        Assert.False(game.Engine.Input.IsBlocked);
        // Both cases leave a "show" event and differ in its result. Single also rules out a second
        // try after a failure.
        var show = game.OfType("ad").Single(e => e.Text("format") == "interstitial" && e.Text("op") == "show");
        Assert.Equal(failShow ? "failed" : "shown", show.Text("result"));
    }

    [Theory]
    [InlineData("interstitial", "HandleInterstitialOpened event received")]
    [InlineData("rewarded", "RewardedAdOpening event received")]
    [InlineData("banner", "HandleAdOpened event received")]
    public void A_card_that_closes_at_once_still_tells_opening_then_reward_then_closed(string format, string openedLine)
    {
        // With both times at zero and AutoClose on, nothing separates opening, reward and closing,
        // which is when a notification could most easily get lost or swapped.
        var game = Run(new AdOptions { InterstitialCountdownSeconds = 0f, RewardedSeconds = 0f, AutoClose = true });
        var ads = MobAdsNetwork.instance!;
        switch (format)
        {
            case "interstitial": ads.ShowInterstitial(); break;
            case "rewarded": ads.ShowRewardedAd(() => { }, () => { }); break;
            // A banner's card is opened by a tap on the banner, so this case goes through input
            // and not through a call on the network.
            default: game.Tap("adBanner"); break;
        }
        game.Step(3);

        var ops = AdTrace(game, format).Where(op => op is "opening" or "earned_reward" or "closed").ToList();
        // The reward has its place between the other two and belongs to the rewarded format alone.
        Assert.Equal(format == "rewarded" ? ["opening", "earned_reward", "closed"] : ["opening", "closed"], ops);
        Assert.Contains(openedLine, game.Logs);
        Assert.Null(Host(game).CardAd);
        Assert.False(game.Engine.Input.IsBlocked);
    }

    [Theory]
    [InlineData(true, 0f, false, HouseAdService.NoFill)]
    [InlineData(true, 1f, true, HouseAdService.LoadFailed)]
    [InlineData(false, 1f, false, HouseAdService.NoInternet)]
    public void Loads_fail_with_their_message_for_no_fill_a_failing_service_and_no_internet(bool online, float fill, bool failLoad, string message)
    {
        // Each row leaves one possible cause: the failing service keeps its fill at 1, and the
        // offline row has both fill and service in order.
        var game = Run(new AdOptions { Fill = fill, FailLoad = failLoad }, online);
        // Offline the manager never starts; the banner it creates on demand still asks.
        MobAdsNetwork.instance!.showBanner();
        game.Seconds(1f);

        Assert.Contains("HandleFailedToReceiveAd event received with message: " + message, game.Logs);
        Assert.DoesNotContain(game.OfType("ad"), e => e.Text("op") == "loaded");
        Assert.Null(Host(game).ShownBanner);
    }

    [Fact]
    public void The_panel_counts_a_video_watched_to_the_end_once_and_one_closed_early_not_at_all()
    {
        var game = Run(panel: true);
        var panel = game.Script<AdsCallingScript>();
        game.Tap("adsRewarded");
        Assert.NotNull(game.Engine.Find("adCard"));
        // The video's time runs on while the game is paused, so 5.1 seconds are enough to see it
        // through and earn the reward.
        game.Engine.Time.timeScale = 0f;
        game.Seconds(5.1f);
        game.Tap("adClose");
        game.Step();
        Assert.Equal("1", panel.successCount.text);
        var ops = AdTrace(game, "rewarded");
        // Compares positions in the trace. That there was a reward is already shown by the count
        // of 1 above, which matters because IndexOf gives -1, lower than any position, for an
        // operation that is missing.
        Assert.True(ops.IndexOf("earned_reward") < ops.IndexOf("closed"), "the reward comes before the close");

        game.Seconds(1f);
        game.Tap("adsRewarded");
        // Two seconds fall short of the video's end, so closing now earns nothing. It is no
        // failure either, and the counts stay at 1 and 0.
        game.Seconds(2f);
        game.Tap("adClose");
        game.Seconds(1f);
        Assert.Equal((1, 0), (panel.success, panel.fails));
        Assert.Null(game.Engine.Find("adCard"));
        Assert.False(game.Engine.Input.IsBlocked);

        game.Tap("adsInitialize");
        // The button sets both texts back to "0" but leaves the success field at 1, so text and
        // field differ from here on.
        Assert.Equal(("0", "0", 1), (panel.successCount.text, panel.failCOunt.text, panel.success));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_panel_counts_a_failure_when_the_video_cannot_show_or_is_not_loaded(bool failShow, bool failLoad)
    {
        // FailShow lets the video load and fails it when shown, while FailLoad leaves nothing to
        // show. The panel has to count one failure either way.
        var game = Run(new AdOptions { FailShow = failShow, FailLoad = failLoad }, panel: true);
        game.Tap("adsRewarded");
        game.Step();
        Assert.Equal("1", game.Script<AdsCallingScript>().failCOunt.text);
        Assert.Null(game.Engine.Find("adCard"));
    }

    [Fact]
    public void The_panel_replays_the_scene_through_the_loading_screen_with_an_ad_due()
    {
        var game = Run(panel: true, final: true);
        game.Tap("adsNextWithAd");
        game.UntilScene(LoadingScene.Name, timeout: 3f);
        // The button has set this flag; unlike EnterLoading, the test does not set it itself.
        Assert.True(LoadingScene.showAd);
        game.UntilActive("adCard", timeout: 2f);
        game.UntilScene(Final, timeout: 1f);
    }

    [Fact]
    public void Ad_units_and_package_come_from_the_data_directory_and_a_bad_file_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("ads").FullName;
        var errors = new List<string>();
        // The spaces round the package name have to be trimmed, and the banner id, which this file
        // leaves out, keeps its default.
        File.WriteAllText(Path.Combine(dir, AdOptions.FileName), """{ "InterstitialIds": ["x", "y"], "PackageName": " com.example.pasta " }""");
        var read = new AdOptions().WithFile(dir, errors.Add);
        Assert.Equal(["x", "y"], read.InterstitialIds);
        Assert.Equal(("com.example.pasta", AdOptions.TestBannerId), (read.PackageName, read.BannerID));

        // An empty list, an empty id, an unknown name and text that is not JSON: four bad files
        // and four errors in all, so the good file above has added none.
        foreach (var bad in new[] { """{ "InterstitialIds": [] }""", """{ "BannerId": "" }""", """{ "Banner": "z" }""", "not json" })
        {
            File.WriteAllText(Path.Combine(dir, AdOptions.FileName), bad);
            Assert.Equal(new AdOptions().InterstitialIds, new AdOptions().WithFile(dir, errors.Add).InterstitialIds);
        }
        Assert.Equal(4, errors.Count);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public async Task An_ads_file_that_is_not_a_file_keeps_the_defaults_without_waiting_on_it(string kind)
    {
        if (!OperatingSystem.IsLinux() || kind == "directory") return; // a folder of that name is no file at all
        var dir = Directory.CreateTempSubdirectory("ads").FullName;
        await SpecialFiles.Make(kind, Path.Combine(dir, AdOptions.FileName));
        var errors = new List<string>();
        // Opening a thing that is not a regular file can block, as a named pipe without a writer
        // does, so the read goes through Bounded.
        var read = await SpecialFiles.Bounded(() => new AdOptions().WithFile(dir, errors.Add));
        Assert.Equal(new AdOptions().InterstitialIds, read.InterstitialIds);
        Assert.Contains("not a regular file", Assert.Single(errors));
    }

    // The package name ends up in a link handed to the system: anything else keeps the game's own, said once.
    [Theory]
    [InlineData("com.example.pasta", true)]
    [InlineData("org.kitchen_2.Pasta", true)]
    [InlineData("pasta", false)]
    [InlineData("com..pasta", false)]
    [InlineData("com.1pasta", false)]
    [InlineData("com.exämple.pasta", false)]
    [InlineData("com.example.pasta&id=other", false)]
    [InlineData("com.example/../pasta", false)]
    [InlineData("com.example.pasta\"; $(touch /tmp/x)\nnext", false)]
    public void Only_a_package_name_from_the_file_reaches_the_store_link(string name, bool taken)
    {
        var dir = Directory.CreateTempSubdirectory("ads").FullName;
        var errors = new List<string>();
        // The serializer escapes the quotes and the line break in the rows, so each name reaches
        // the reader exactly as it is written there.
        File.WriteAllText(Path.Combine(dir, AdOptions.FileName),
            System.Text.Json.JsonSerializer.Serialize(new { PackageName = name, InterstitialIds = new[] { "x" } }));
        var read = new AdOptions().WithFile(dir, errors.Add);
        Assert.Equal(taken ? name : AdOptions.GamePackage, read.PackageName);
        // A bad package name costs only itself: the interstitials of the same file are still
        // taken.
        Assert.Equal(["x"], read.InterstitialIds);
        if (taken) Assert.Empty(errors);
        else Assert.Contains("is not a package name", Assert.Single(errors));
        // A refused name with a line break in it must not spread the error over two lines.
        Assert.All(errors, e => Assert.DoesNotContain('\n', e));
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("--ad-fill", "1.5")]
    [InlineData("--ad-latency", "-1")]
    [InlineData("--ad-video", "soon")]
    public void Bad_ad_flags_print_the_usage_and_exit_two(string flag, string value)
    {
        // The rows try a share above 1, a negative time and a word where a number belongs. The
        // message has to name the flag, so that the user can find the slip.
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run([flag, value, "--headless"], TextWriter.Null, stderr));
        Assert.Contains(flag, stderr.ToString());
    }

    [Fact]
    public void Ad_flags_reach_the_ad_settings()
    {
        var cli = new Cli();
        var parsed = cli.Root.Parse(["--ad-fill", "0.25", "--ad-latency", "0", "--ad-fail-load", "--ad-fail-show", "--ad-countdown", "1",
            "--ad-video", "2", "--ad-auto-close", "--ads-panel"]);
        Assert.True(cli.TryRead(parsed, out var options, out var error), error);
        // The comparison goes by text, so it covers whatever ToString prints in one go, values
        // without a flag here included.
        Assert.Equal(new AdOptions { Fill = 0.25f, LatencySeconds = 0f, FailLoad = true, FailShow = true, InterstitialCountdownSeconds = 1f,
            RewardedSeconds = 2f, AutoClose = true }.ToString(), options.Ads.ToString());
        // The panel's switch sits on the game options and not among the ad settings, so it needs a
        // check of its own.
        Assert.True(options.AdsPanel);
    }
}
