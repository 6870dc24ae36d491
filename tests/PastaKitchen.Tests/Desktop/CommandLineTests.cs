/*
 * Drives the desktop program's command line inside the test process through Program.Run, with
 * string writers in place of the console, and checks the exit code and what was printed. xUnit
 * builds a new instance for each case, so each gets its own data folder, deleted when the case is
 * over; the Run helper passes that folder on. Arguments that are refused are expected to give 2, a
 * script that fails 1, and a run that ends well 0. Two tests leave the command line out and step a
 * game runner frame by frame, to see when a run ends.
 */
using System.Globalization;
using PastaKitchen.Desktop;
using PastaKitchen.Kit;
using PastaKitchen.Scenes;
using PastaKitchen.Host;
using Xunit;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("pk-cli-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Runs the program with the case's data folder added at the end, unless the arguments name one
    /// themselves. That exception lets the case with an empty --data-dir reach the parser as
    /// written.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", dataDir], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_start_with_no_flags_plays_what_the_parser_reads_from_none()
    {
        // Parsed directly and not through Run, which would add --data-dir and so no longer be a
        // start with no flags.
        var cli = new Cli();
        Assert.True(cli.TryRead(cli.Root.Parse([]), out var parsed, out _));
        var none = Program.NoFlags();
        // Only the seed differs from run to run; the ad list is compared by what it holds.
        var ads = new PastaKitchen.Services.AdOptions();
        // Record equality compares an array member by reference, so two lists with the same ids
        // would count as different. The same array is put on both sides to compare the other ad
        // options, and the ids are then compared one by one.
        string[] ids = [];
        Assert.Equal(parsed with { Seed = 0, Ads = ads }, none with { Seed = 0, Ads = ads });
        Assert.Equal(parsed.Ads with { InterstitialIds = ids }, none.Ads with { InterstitialIds = ids });
        Assert.Equal(parsed.Ads.InterstitialIds, none.Ads.InterstitialIds);
    }

    /// <summary>
    /// Written with the invariant culture, since it is handed over as a command line argument.
    /// </summary>
    private static readonly string Final = SceneTable.Final.SceneNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each row is a whole command line. Scenes and pasta kinds are numbered from 0, so the count
    /// of a table is itself the first number out of range; taking it from the table keeps the row
    /// right when an entry is added.
    /// </summary>
    public static TheoryData<string[]> BadArguments => new()
    {
        new[] { "--bogus" },
        new[] { "--scene", SceneTable.Scenes.Count.ToString(CultureInfo.InvariantCulture) }, // one past the last
        new[] { "--scene", "-1" },
        new[] { "--scene", "two" },
        new[] { "--pasta", PastaKinds.All.Count.ToString(CultureInfo.InvariantCulture) },
        new[] { "--seconds", "-3" },
        new[] { "--hands" },
        new[] { "--hands", "--autoplay", "--headless" },
        new[] { "--seconds", "0" },
        new[] { "--seconds", "NaN" },       // a headless run would never stop
        new[] { "--seconds", "Infinity" },
        new[] { "--data-dir", "" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_print_the_usage_and_exit_two(string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: pasta-kitchen", err);
    }

    // Flags that cannot go together: exit 2 with a line that names what is missing.
    [Theory]
    [InlineData("--hands needs the window: real hands", "--hands", "--autoplay", "--headless")]
    [InlineData("--hands needs a finger", "--hands")]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "2", "--screenshot", "x.png")]
    [InlineData("--screenshots needs the window", "--headless", "--frames", "2", "--screenshots", "shots")]
    [InlineData("--screenshot needs the window: --dump-scene", "--dump-scene", "--frames", "2", "--screenshot", "x.png")]
    [InlineData("--stay keeps the window open: there is none", "--stay", "--headless")]
    [InlineData("--stay keeps the window open after a script", "--stay")]
    public void Flags_that_cannot_go_together_are_refused_naming_the_problem(string said, params string[] args)
    {
        // The text expected on standard error is only the start of the message, so the rest of its
        // wording may change without touching the cases.
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains($"pasta-kitchen: {said}", err);
        // The refusal has to come before any output: even the case with --dump-scene leaves
        // standard output empty.
        Assert.Equal("", output);
    }

    [Fact]
    public void The_scene_dump_needs_no_display()
    {
        var (code, output, err) = Run("--dump-scene", "--scene", Final);
        // The program's standard error is the assertion's message, so a failure shows the reason
        // and not just a wrong exit code.
        Assert.True(code == 0, err);
        Assert.StartsWith("{", output.TrimStart());
        Assert.Contains("homeButton", output);
    }

    [Fact]
    public void The_run_length_counts_real_seconds_so_a_pop_up_that_pauses_the_game_does_not_stop_it()
    {
        // A fresh data folder: the sauce scene offers the rate-us pop-up, which holds the game at time scale 0.
        var game = new TestGame(scene: SceneTable.Sauce, options: new GameOptions { Seconds = 3 });
        // The limit of 400 frames ends the loop if the run never finishes. Were the run length
        // counted in game time, the pop-up's pause would stop the count and the loop would go on
        // to that limit.
        int frames = 0;
        while (!game.Runner.Finished && frames < 400)
        {
            game.Runner.Step(TestGame.Frame, PastaKitchen.Platform.InputState.None, 1280, 720);
            frames++;
        }
        // The game must still be paused at the end; otherwise the run might have ended on game
        // time and the test would show nothing.
        Assert.Equal(0f, game.Engine.Time.timeScale);
        Assert.True(game.Runner.Finished, "the run did not end while the game was paused");
        // Three seconds at 60 frames a second are 180 frames; the range leaves a little room for
        // where the pop-up and rounding fall.
        Assert.InRange(frames, 175, 181);
    }

    // The window's run (Headless false) ends after the script as a headless one does, unless asked to stay.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void A_script_run_ends_after_its_last_line_unless_the_window_is_asked_to_stay(bool headless, bool stay, bool ends)
    {
        // The script only waits half a second, far less than the 120 frames the loop allows. With
        // stay set, the runner must use up all 120 and still not be finished.
        var runner = new GameRunner(new GameOptions { Scene = SceneTable.Final.Number, Headless = headless, Stay = stay }, new PastaKitchen.Platform.Services(),
            script: PastaKitchen.Platform.InputScript.Parse("wait 0.5\n", "short.txt"));
        for (int i = 0; i < 120 && !runner.Finished; i++) runner.Step(TestGame.Frame, PastaKitchen.Platform.InputState.None, 1280, 720);
        Assert.Equal(ends, runner.Finished);
        // The exit code is looked at only for a run that has ended.
        if (ends) Assert.Equal(0, runner.ExitCode);
    }

    // What CI reads the tables by: one tab-separated line a row, nothing else on standard output.
    [Fact]
    public void The_tables_are_listed_one_row_a_line()
    {
        var (code, scenes, err) = Run("--list-scenes");
        Assert.True(code == 0, err);
        // TrimEnd takes off the last line break, which would otherwise give Split an empty extra
        // row.
        Assert.Equal(SceneTable.Scenes.Select(r => $"{r.Number}\t{r.Key}\t{r.Name}\t{r.Script}"), scenes.TrimEnd().Split('\n'));

        (code, var kinds, err) = Run("--list-kinds");
        Assert.True(code == 0, err);
        var lines = kinds.TrimEnd().Split('\n');
        Assert.Equal(PastaKinds.All.Count, lines.Length);
        // Rows come in the order of their numbers, so index 4 holds the row that begins with 4.
        // These two rows are spelled out to pin the columns, and must be changed along with the
        // table.
        Assert.Equal("4\tspaghetti\tready-made\topen\tdefault", lines[4]);
        Assert.Equal("5\tshells\tpieces\tlocked\t-", lines[5]);
    }

    [Fact]
    public void A_headless_traced_run_of_the_final_scene_has_its_scene_line_the_end_sound_and_one_cheer()
    {
        // With --trace, standard output carries one event a line, so the checks below search line
        // by line and can count how often an event came.
        var (code, output, _) = Run("--headless", "--scene", Final, "--pasta", "3", "--seconds", "3", "--trace");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"type\":\"scene\"") && l.Contains($"\"name\":\"{SceneTable.Final.Name}\""));
        Assert.Single(lines, l => l.Contains("\"clip\":\"end\""));
        // The clip name is left without its closing quote, so any clip whose name begins with
        // cheer counts, and exactly one may play.
        Assert.Single(lines, l => l.Contains("\"clip\":\"cheer"));
    }

    [Fact]
    public void Settings_and_analytics_failures_reach_standard_error_and_the_trace_once_each_and_the_run_goes_on()
    {
        // The test needs /dev/full, a Linux device that can be opened but fails every write as a
        // full disk would. Linking the two log files to it makes the program fail while writing
        // under its usual file names.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ not json");
        foreach (var file in new[] { "game.log", "analytics.jsonl" })
            File.CreateSymbolicLink(Path.Combine(dataDir, file), "/dev/full");
        var script = Path.Combine(dataDir, "to-loading.txt");
        // The script leaves the final scene for the loading scene and then waits two seconds more,
        // so the run goes on after the failures. The timeouts keep a missing button or scene from
        // holding it up.
        File.WriteAllText(script, "waitfor active homeButton timeout 3\ntap homeButton\nwaitfor scene \"LoadingScene\" timeout 3\nwait 2\n");

        var (code, output, err) = Run("--headless", "--scene", Final, "--script", script, "--trace");
        Assert.Equal(0, code);
        // Assert.Single fails on a second matching line too, so a write that fails again and again
        // may be reported only once.
        foreach (var said in new[] { "settings: ", "analytics: cannot write", "cannot write " + Path.Combine(dataDir, "game.log") })
            Assert.Single(err.Split('\n'), l => l.Contains(said));
        // Only log events are kept here. The trace is checked for the settings and analytics
        // messages; the one about game.log is looked for on standard error alone.
        var traced = output.Split('\n').Where(l => l.Contains("\"type\":\"log\"")).ToList();
        Assert.Single(traced, l => l.Contains("settings: "));
        Assert.Single(traced, l => l.Contains("analytics: cannot write"));
    }

    [Fact]
    public void A_script_naming_an_object_that_is_not_there_fails_with_its_file_and_line()
    {
        var script = Path.Combine(dataDir, "bad.txt");
        // Comment lines count towards the line number: the tap stands third in the file, so the
        // message must say bad.txt:3.
        File.WriteAllText(script, "# the dish first\nwaitfor active homeButton timeout 5\ntap nosuchThing\n");
        var (code, _, err) = Run("--headless", "--scene", Final, "--script", script);
        Assert.Equal(1, code);
        Assert.Contains("bad.txt:3:", err);
        Assert.Contains("nosuchThing", err);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public async Task A_script_that_is_not_a_file_says_what_it_is_and_fails_without_waiting_on_it(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var script = Path.Combine(dataDir, "script.txt");
        await SpecialFiles.Make(kind, script);
        var (code, _, err) = await SpecialFiles.Bounded(() => Run("--headless", "--scene", Final, "--script", script));
        // A directory is turned down with 2, as bad arguments are; the other kinds fail with 1, as
        // a script that goes wrong does.
        Assert.Equal(kind == "directory" ? 2 : 1, code);
        Assert.Contains(kind == "directory" ? "is a directory" : "is not a regular file", err);
    }
}
