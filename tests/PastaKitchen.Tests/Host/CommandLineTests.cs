/*
 * Runs the desktop program in process through Program.Run and checks its exit code, standard
 * output and standard error. Run captures both streams and points the program at a temporary data
 * folder, where the tests also plant scripts and broken files beforehand. The exit codes expected
 * are 0 for a finished run, 1 for a script that fails and 2 for bad arguments.
 */
using System.Globalization;
using PastaKitchen.Desktop;
using PastaKitchen.Kit;
using PastaKitchen.Scenes;
using Xunit;

namespace PastaKitchen.Tests.Host;

public sealed class CommandLineTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("pk-cli-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Adds the temporary folder unless the arguments name one themselves, so ordinary cases
        // keep their files out of the user's own data while the case with an empty folder name
        // reaches the program unchanged.
        int code = Program.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", dataDir], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static readonly string Final = SceneTable.Final.SceneNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The scene and pasta limits come from the table sizes. Numbering starts at 0, so the count
    /// itself is the first number out of range, and the cases stay right when a table grows.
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

    [Fact]
    public void A_headless_traced_run_of_the_final_scene_has_its_scene_line_the_end_sound_and_one_cheer()
    {
        var (code, output, _) = Run("--headless", "--scene", Final, "--pasta", "3", "--seconds", "3", "--trace");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"type\":\"scene\"") && l.Contains($"\"name\":\"{SceneTable.Final.Name}\""));
        Assert.Single(lines, l => l.Contains("\"clip\":\"end\""));
        Assert.Single(lines, l => l.Contains("\"clip\":\"cheer"));
    }

    [Fact]
    public void Settings_and_analytics_failures_reach_standard_error_and_the_trace_once_each_and_the_run_goes_on()
    {
        // The device used below is a Linux one; on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ not json");
        // Opening /dev/full works but writing to it fails for lack of space, so the links make the
        // log and the analytics fail at the write and not at the open.
        foreach (var file in new[] { "game.log", "analytics.jsonl" })
            File.CreateSymbolicLink(Path.Combine(dataDir, file), "/dev/full");
        var script = Path.Combine(dataDir, "to-loading.txt");
        // The scene change and the two further seconds keep the game running after the first
        // failures, so a message repeated on later writes would be caught.
        File.WriteAllText(script, "waitfor active homeButton timeout 3\ntap homeButton\nwaitfor scene \"LoadingScene\" timeout 3\nwait 2\n");

        var (code, output, err) = Run("--headless", "--scene", Final, "--script", script, "--trace");
        Assert.Equal(0, code);
        foreach (var said in new[] { "settings: ", "analytics: cannot write", "cannot write " + Path.Combine(dataDir, "game.log") })
            Assert.Single(err.Split('\n'), l => l.Contains(said));
        // The trace is searched for the settings and analytics messages; the failure of game.log
        // is checked on standard error alone.
        var traced = output.Split('\n').Where(l => l.Contains("\"type\":\"log\"")).ToList();
        Assert.Single(traced, l => l.Contains("settings: "));
        Assert.Single(traced, l => l.Contains("analytics: cannot write"));
    }

    [Fact]
    public void A_script_naming_an_object_that_is_not_there_fails_with_its_file_and_line()
    {
        var script = Path.Combine(dataDir, "bad.txt");
        File.WriteAllText(script, "# the dish first\nwaitfor active homeButton timeout 5\ntap nosuchThing\n");
        var (code, _, err) = Run("--headless", "--scene", Final, "--script", script);
        Assert.Equal(1, code);
        Assert.Contains("bad.txt:3:", err);
        Assert.Contains("nosuchThing", err);
    }
}
