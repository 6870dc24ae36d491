/*
 * Plays input scripts against a running game and checks what they do, how long they wait and how
 * they fail. Run parses a script, hands it to a GameRunner and steps that until it is finished,
 * then returns the runner with its captured output. The wait tests go lower: they call Next on the
 * script themselves, against a TestGame's engine, so they can count frames. A fault met while
 * playing shows as exit code 1 and a message on the error writer; a fault met while reading is an
 * InputScriptException from Parse or Load.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.PlatformLayer;

public class InputScriptTests
{
    private static (GameRunner Runner, StringWriter Out, StringWriter Err) Run(string script, GameOptions? options = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The with clause applies after the fallback, so Trace and Seconds are set whether or not
        // the caller passed options. The name test.txt is what the messages in Faults begin with.
        var runner = new GameRunner((options ?? new GameOptions { Scene = SceneTable.Final.Number }) with { Trace = true, Seconds = 20 },
            new PastaKitchen.Platform.Services(), stdout, stderr, InputScript.Parse(script, "test.txt"));
        while (!runner.Finished) runner.Step(1f / 60f, InputState.None, 1280, 720);
        return (runner, stdout, stderr);
    }

    [Fact]
    public void Tapping_a_final_scene_button_shows_the_loading_screen_its_reports_the_full_bar_and_the_line()
    {
        // The last wait gives the loading scene three more seconds in which to write the reports
        // looked for below.
        var (runner, stdout, _) = Run("""
            waitfor active cookAgainButton timeout 3
            tap cookAgainButton
            waitfor scene "LoadingScene" timeout 3
            wait 3
            """);
        Assert.Equal(0, runner.ExitCode);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // FindIndex gives -1 when the scene was not entered, which the next check refuses. Slicing
        // from this index means the reports must come after the scene's own entry, not merely
        // somewhere in the output.
        int loading = Array.FindIndex(lines, l => l.Contains("\"type\":\"scene\",\"name\":\"LoadingScene\""));
        Assert.True(loading > 0);
        var after = lines[loading..];
        Assert.Contains(after, l => l.Contains("\"name\":\"Loading\",\"parameters\":{\"Banner\":\"Banner Ad Shown\"}"));
        Assert.Contains(after, l => l.Contains("\"name\":\"Loading\",\"parameters\":{\"LoadingStart\":\"Loading Scene\"}"));
        Assert.Contains(after, l => l.Contains(".....................Loading The Desired Scene....................."));
    }

    [Fact]
    public void A_wait_goes_on_in_real_seconds_while_the_game_is_paused()
    {
        var script = InputScript.Parse("wait 0.5\nwait 1\n", "test.txt");
        var game = new PastaKitchen.Tests.Host.TestGame(scene: SceneTable.Final);
        // This first call starts the 0.5 s wait before any time passes, so the quarter second that
        // follows counts towards it.
        script.Next(game.Engine);
        game.Seconds(0.25f);
        // A pop-up pauses the game half way through the first wait.
        game.Engine.Time.timeScale = 0f;
        // At the pause 0.25 s of the first wait and the whole second wait are left: 1.25 s, or 75
        // frames at sixty a second, inside the range below. A wait on scaled time would stand
        // still and run into the cap of 600.
        int frames = 0;
        while (!script.Done && frames < 600)
        {
            script.Next(game.Engine);
            game.Step();
            frames++;
        }
        Assert.True(script.Done);
        Assert.InRange(frames, 60, 100);
    }

    [Fact]
    public void A_wait_of_a_week_ends()
    {
        // A week less 1/60 s in single precision is still a week: the wait is counted in double.
        var script = InputScript.Parse("wait 600000\n", "test.txt");
        var game = new PastaKitchen.Tests.Host.TestGame(scene: SceneTable.Final);
        // Time advances once, and each Next in the loop counts that same frame length again:
        // 600000 / 0.03 is about 20 million calls, under the cap of 21 million. From 524288 on,
        // neighbouring floats lie 0.0625 apart, so adding 0.03, less than half of that, would
        // round back to the same sum.
        game.Engine.Time.Advance(0.03f); // the longest frame that leaves it standing still in single precision
        long frames = 0;
        while (!script.Done && frames < 21_000_000)
        {
            script.Next(game.Engine);
            frames++;
        }
        Assert.True(script.Done, $"still waiting after {frames} frames");
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "wait 0.5\ntap noSuchButton\n", "test.txt:2: no active object named \"noSuchButton\"" },
        { "# waits for something that never comes\nwaitfor active noSuchThing timeout 0.5\n", "test.txt:2: timed out after 0.5 s waiting for \"noSuchThing\" to be active" },
        { $"waitfor scene \"{SceneTable.Selection.Name}\" timeout 1\n",
            $"test.txt:1: timed out after 1 s waiting for scene \"{SceneTable.Selection.Name}\" (now \"{SceneTable.Final.Name}\")" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_script_that_cannot_go_on_fails_with_its_line_and_exit_one(string script, string message)
    {
        var (runner, _, stderr) = Run(script);
        Assert.Equal(1, runner.ExitCode);
        // The comparison is with the whole trimmed text, so a second message or a stack trace on
        // the error writer fails the test too.
        Assert.Equal(message, stderr.ToString().Trim());
    }

    [Theory]
    [InlineData("tapp homeButton")]
    [InlineData("drag a onto b")]
    [InlineData("wait soon")]
    [InlineData("waitfor active x timeout")]
    [InlineData("drag a by 1 x")]
    [InlineData("press 1 x")]
    [InlineData("\u007fELF\u0002\u0001\u001b[2J\u0007\ufffd\u200b")] // a binary file: nothing of it reaches the terminal raw
    public void A_line_that_does_not_read_is_refused_with_its_number(string line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# ok\n{line}\n", "bug.txt"));
        Assert.StartsWith("bug.txt:2: cannot read", e.Message);
        // U+FFFD and U+200B are not control characters to IsControl, so they are named separately.
        // A line break is one, which also holds the message to a single line.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\ufffd' or '\u200b');
    }

    /// <summary>
    /// These lines have the right shape but a value outside its limits, and Parse must refuse them
    /// before anything plays. Limits differ by command: 1e6 is too long for a stir, which ends at
    /// 600 s, while a wait may last 1000000 s. 1e39 is beyond the largest float, about 3.4e38, yet
    /// must be reported as out of range and not as infinite.
    /// </summary>
    [Theory]
    [InlineData("wait NaN", "\"NaN\" is not a finite number")]
    [InlineData("wait Infinity", "\"Infinity\" is not a finite number")]
    [InlineData("wait 1e9", "1e9 is out of range: 0 to 1000000 seconds")]
    [InlineData("wait -1", "-1 is out of range")]
    [InlineData("waitfor active x timeout NaN", "not a finite number")]
    [InlineData("stir pot for NaN", "not a finite number")]
    [InlineData("stir pot for 1e6", "out of range: 0 to 600 seconds")]
    [InlineData("drag a to b over NaN", "not a finite number")]
    [InlineData("drag a by 1e39 0", "out of range: -1000 to 1000")]
    [InlineData("drag a by 1 2 over -Infinity", "not a finite number")]
    [InlineData("press 0 -1e5", "out of range: -1000 to 1000")]
    [InlineData("move NaN 0", "not a finite number")]
    public void A_value_that_would_never_end_or_lies_far_off_is_refused_when_read_with_its_line(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"wait 1\n{line}\n", "bug.txt"));
        Assert.StartsWith("bug.txt:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_huge_bad_line_is_shown_cut_short()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("tap " + new string('x', 1 << 20) + " now", "bug.txt"));
        Assert.StartsWith("bug.txt:1: cannot read \"tap xxx", e.Message);
        // The lower bound asks that a useful piece of the line is still shown, the upper one that
        // its 1048576 letters are not echoed.
        Assert.InRange(e.Message.Length, 100, 200);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public async Task A_script_that_is_not_a_file_is_refused_before_it_is_opened(string kind)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(Directory.CreateTempSubdirectory("pk-script-").FullName, "script.txt");
        await SpecialFiles.Make(kind, path);
        var e = await SpecialFiles.Bounded(() => Assert.Throws<InputScriptException>(() => InputScript.Load(path)));
        // The message carries the path but no line number, since no line has been read.
        Assert.StartsWith(path + ": cannot read the script: it is ", e.Message);
        Assert.Contains(kind == "directory" ? "a directory" : "not a regular file", e.Message);
    }
}
