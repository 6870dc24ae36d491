/*
 * Drives the loading screen from a tiny host scene and checks what it reports, how its bar fills
 * and when it moves on. A shared helper sets the ad flag, asks for a target scene and steps once,
 * so each test begins with the loading screen up and one frame of filling done. Results are read
 * from the analytics trace, the log and the screen's own script.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Kit;

public class LoadingSceneTests
{
    private const string Moving = ".....................Loading The Desired Scene.....................";

    /// <summary>Starts on the tiny host scene, then goes to the loading screen on its way to <paramref name="target"/>.</summary>
    private static TestGame Enter(int target, bool showAd, bool online = true)
    {
        // Started past the main menu, so the boot starts the ad service the loading screen's banner needs.
        var game = new TestGame(scene: SceneTable.Final, online: online, host: HostScene.Build);
        // The flag is static and would outlast a test, so it is set on each entry, before the
        // loading screen comes up.
        LoadingScene.showAd = showAd;
        LoadingScene.LoadScene(target);
        game.Step();
        Assert.Equal(LoadingScene.Name, game.Scene);
        return game;
    }

    private static List<(string Name, string Key, string Value)> Reports(TestGame game) =>
        game.OfType("analytics").Select(e =>
        {
            var p = (IDictionary<string, object?>)e["parameters"]!;
            // Throws unless the report carries exactly one parameter, so an extra one fails the
            // test.
            var (key, value) = p.Single();
            return (e.Text("name")!, key, value!.ToString()!);
        }).ToList();

    [Fact]
    public void Online_it_reports_the_banner_before_the_loading_start_and_moves_on_once_the_bar_is_full()
    {
        var game = Enter(SceneTable.Final.SceneNumber, showAd: false);
        // The lists are compared in order, which is what proves that the banner is reported before
        // the start.
        Assert.Equal([("Loading", "Banner", "Banner Ad Shown"), ("Loading", "LoadingStart", "Loading Scene")], Reports(game));
        Assert.True(game.Find("numText").ActiveSelf);
        Assert.Null(game.Engine.Find("adsText"));

        game.UntilScene(SceneTable.Final.Name, timeout: 3f);
        Assert.Equal(1, game.Logs.Count(l => l == Moving));
        Assert.DoesNotContain(Reports(game), r => r.Key == "Interstitial");
    }

    [Fact]
    public void Offline_it_neither_reports_nor_asks_for_a_banner()
    {
        var game = Enter(SceneTable.Final.SceneNumber, showAd: false, online: false);
        Assert.Equal([("Loading", "LoadingStart", "Loading Scene")], Reports(game));
        Assert.False(game.Script<LoadingScene>().banner);
    }

    [Fact]
    public void With_an_ad_due_the_notice_replaces_the_percentage_which_still_counts_and_the_interstitial_is_reported_once()
    {
        var game = Enter(SceneTable.Final.SceneNumber, showAd: true);
        var loading = game.Script<LoadingScene>();
        Assert.False(loading.numText.ActiveSelf);
        Assert.True(loading.adsText.ActiveSelf);
        game.Seconds(0.5f);
        // Half a second at 0.6 a second, plus the entry frame, is about 31 %. Matching only the
        // first digit leaves room for a frame either way.
        Assert.StartsWith("Loading: 3", loading.percentageText.text);
        game.UntilScene(SceneTable.Final.Name, timeout: 3f);
        Assert.Single(Reports(game), r => r.Key == "Interstitial" && r.Value == "Interstitial Ad Shown");
    }

    [Fact]
    public void The_bar_fills_at_point_six_a_second_and_shows_whole_percentages()
    {
        var game = Enter(SceneTable.Final.SceneNumber, showAd: false);
        var loading = game.Script<LoadingScene>();
        game.Step(36); // 0.6 s more of filling
        // The entry frame gave 0.6 / 60 = 0.01, and 36 more frames add 0.36, which makes 0.37.
        Assert.Equal(0.37f, loading.LoadingBar.fillAmount, 2);
        Assert.Equal("Loading: 37%", loading.percentageText.text);
    }

    [Fact]
    public void A_very_long_frame_fills_the_bar_at_once_and_the_move_on_follows_in_the_next_frame()
    {
        var game = Enter(SceneTable.Final.SceneNumber, showAd: false);
        var loading = game.Script<LoadingScene>();
        game.Step(1, dt: 2f);
        // Two seconds would add 1.2, so the fill has to be held at 1.
        Assert.Equal(1f, loading.LoadingBar.fillAmount);
        Assert.Equal("Loading: 100%", loading.percentageText.text);
        // The frame that fills the bar does not yet mark it as filled; the next one does, and the
        // move on is logged with it.
        Assert.False(loading.barFilled);
        game.Step();
        Assert.True(loading.barFilled);
        Assert.Contains(Moving, game.Logs);
    }

    [Theory]
    [InlineData("dough", true)]
    [InlineData("cutting", true)]
    [InlineData("straining", true)]
    [InlineData("shaping", false)]
    [InlineData("final", false)]
    [InlineData("dough", false, 0.25f)] // the bar is not at 20 % yet
    public void The_twenty_percent_mark_is_handled_once_and_only_for_the_scenes_an_interstitial_comes_before(string key, bool announced, float seconds = 1.5f)
    {
        var row = SceneTable.Keyed(key)!;
        // Checks the test data against the table. The short dough row has an interstitial due but
        // expects no mark, so its time alone explains the difference.
        Assert.Equal(announced || seconds < 1f, row.InterstitialBefore);
        var game = Enter(row.SceneNumber, showAd: false);
        // After 1.5 s the bar is near 91 %, past the mark but still on this screen. After 0.25 s
        // it is near 16 %, short of it.
        game.Seconds(seconds);
        int marks = game.Logs.Count(l => l.StartsWith("Interstitial ad is due", StringComparison.Ordinal));
        Assert.Equal(announced ? 1 : 0, marks);
    }

    /// <summary>
    /// The nearest numbers on either side of the valid indexes, which run from 0 to the count less
    /// one.
    /// </summary>
    public static TheoryData<int> OutsideTheTable => [-1, SceneTable.Scenes.Count];

    [Theory]
    [MemberData(nameof(OutsideTheTable))]
    public void A_scene_number_outside_the_table_leaves_the_loading_screen_up_faded_out_after_one_move_on(int target)
    {
        var game = Enter(target, showAd: false);
        // The bar is full in under two seconds, so the rest of the wait would show up a second
        // move on.
        game.Seconds(6f);
        Assert.Equal(LoadingScene.Name, game.Scene);
        Assert.Equal(1, game.Logs.Count(l => l == Moving));
        Assert.Equal(1f, ScreenFader.instance!.a);
    }
}
