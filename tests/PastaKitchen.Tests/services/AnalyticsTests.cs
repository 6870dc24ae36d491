/*
 * Checks analytics at two levels: the relay and the ReportEvents component inside a running
 * TestGame, and FileAnalytics by itself on real temporary directories. The game tests read the
 * newest "analytics" event back through Last, so nothing else may report between a call and its
 * check. The file tests use analytics.jsonl, and because the service writes from a thread of its
 * own they flush, dispose or poll before they read. LimitedDisk and LimitedFile play a disk that
 * fills up, with a limit the test can raise while the service is running.
 */
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.ServicesLayer;

public class AnalyticsTests
{
    /// <summary>
    /// Single makes this throw unless the event carries exactly one parameter, so each test that
    /// uses it checks that rule as well. It also throws when no analytics event has been recorded.
    /// </summary>
    private static (string Name, string Key, object Value) Last(TestGame game)
    {
        var e = game.OfType("analytics").Last();
        var (key, value) = ((IDictionary<string, object?>)e["parameters"]!).Single();
        return (e.Text("name")!, key, value!);
    }

    [Fact]
    public void Reports_carry_member_names_and_the_text_and_only_the_three_argument_forms_log_the_start_up_line()
    {
        var game = TestGame.OnHostScene();
        // Whatever was recorded while the scene came up is dropped, so the events read below come
        // from the calls made here.
        game.Events.Clear();
        AnalyticsRelay.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven, " Rewarded Given");
        Assert.Equal(("GamePlay", "RewardGiven", (object)" Rewarded Given"), Last(game));
        Assert.Equal(["Initialize on Startup"], game.Logs);
        AnalyticsRelay.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);
        Assert.Equal(("MainMenu", "PlayButtonClicked", (object)"None"), Last(game));
        // Still one line after the second report: the two-argument form logs nothing and sends
        // "None" where the text would go.
        Assert.Single(game.Logs);
    }

    [Fact]
    public void ReportEvents_send_the_level_last_chosen_on_the_same_component_or_zero()
    {
        var game = TestGame.OnHostScene();
        var first = game.Engine.CreateObject("controls").AddComponent<ReportEvents>();
        var second = game.Engine.CreateObject("other").AddComponent<ReportEvents>();
        // No level has been chosen on this component yet, so its number is still zero.
        first.PauseClicked();
        Assert.Equal(("GamePlay", "PauseClicked", (object)"0"), Last(game));
        // A negative level is passed on unchanged and kept: the quit report below sends the same
        // "-3".
        first.LevelClicked(-3);
        Assert.Equal(("LevelsSelection", "LevelsSelected", (object)"-3"), Last(game));
        first.GameQuited();
        Assert.Equal(("GamePlay", "QuitedGame", (object)"-3"), Last(game));
        // The "0" here shows that the level belongs to the instance. Shared between components, it
        // would come out as "-3".
        second.LevelCleared();
        Assert.Equal(("GamePlay", "LevelCompleted", (object)"0"), Last(game));
        // This report carries no level, although the component still holds -3.
        first.PlayClicked();
        Assert.Equal(("MainMenu", "PlayButtonClicked", (object)"None"), Last(game));
    }

    [Theory]
    [InlineData(nameof(ReportEvents.PlayClicked), "MainMenu", "PlayButtonClicked", "None")]
    [InlineData(nameof(ReportEvents.PauseClicked), "GamePlay", "PauseClicked", "5")]
    [InlineData(nameof(ReportEvents.ResumeClicked), "GamePlay", "ResumedFromPause", "5")]
    [InlineData(nameof(ReportEvents.Levelfailed), "GamePlay", "LevelFailed", "5")]
    [InlineData(nameof(ReportEvents.LevelCleared), "GamePlay", "LevelCompleted", "5")]
    [InlineData(nameof(ReportEvents.GameplayStarted), "GamePlay", "GamePlayStartWithLevel", "5")]
    [InlineData(nameof(ReportEvents.GameQuited), "GamePlay", "QuitedGame", "5")]
    public void Each_report_sends_its_own_scene_and_event(string method, string scene, string gameEvent, string text)
    {
        var game = TestGame.OnHostScene();
        var report = game.Engine.CreateObject("controls").AddComponent<ReportEvents>();
        // A number other than zero tells a report that sends the level ("5") from one that sends
        // none ("None") or an unset one ("0").
        report.levelNo = 5;
        // The methods are found by name, so they must stay public and without parameters for the
        // lookup and the call to work.
        typeof(ReportEvents).GetMethod(method)!.Invoke(report, null);
        Assert.Equal((scene, gameEvent, (object)text), Last(game));
    }

    [Fact]
    public void The_file_service_writes_a_json_line_per_event_and_rotates_keeping_one_old_file()
    {
        var dir = Directory.CreateTempSubdirectory("pk-analytics-").FullName;
        // A clock that stands still makes the whole line predictable, time included, so it can be
        // compared character by character.
        var clock = new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc);
        // Disposing writes out what is still waiting, which is why the file can be read straight
        // after without a Flush.
        using (var service = new FileAnalytics(dir, () => clock, new NullLog(), rotateBytes: 300))
            service.LogEvent("Loading", new Dictionary<string, object> { ["LoadingStart"] = "Loading Scene" });
        var path = Path.Combine(dir, "analytics.jsonl");
        var line = File.ReadAllLines(path).Single();
        Assert.Equal("""{"time":"2026-12-22T10:00:00.0000000Z","name":"Loading","parameters":{"LoadingStart":"Loading Scene"}}""", line);

        // A second service carries on in the file the first one left. A line here takes 92 bytes
        // with its newline, so ten of them come to 920, about three times the limit of 300.
        using (var service = new FileAnalytics(dir, () => clock, new NullLog(), rotateBytes: 300))
            for (int i = 0; i < 10; i++)
            {
                service.LogEvent("GamePlay", new Dictionary<string, object> { ["PauseClicked"] = i.ToString() });
                service.Flush();
            }
        Assert.True(File.Exists(path + ".1"));
        Assert.False(File.Exists(path + ".2"));
        // The limit is no hard ceiling: 200 bytes over it are allowed, which leaves room for a
        // line of 92 that starts just below it.
        Assert.True(new FileInfo(path).Length < 300 + 200);
        var all = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        // The newest event has to be in one of the two files. Older ones may have been rotated
        // away, so nothing is asked of them.
        Assert.Contains(all, l => l.Contains("\"PauseClicked\":\"9\""));
    }

    [Fact]
    public void Every_event_reported_before_quitting_is_written_each_on_a_line_of_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("pk-analytics-").FullName;
        var path = Path.Combine(dir, "analytics.jsonl");
        File.WriteAllText(path, "{\"time\":\"2026-12-2"); // the last run stopped half-way through a line
        // There is no Flush in the loop, so Dispose has to see to it that all 200 events reach the
        // disk.
        using (var service = new FileAnalytics(dir, () => DateTime.UtcNow, new NullLog()))
            for (int i = 0; i < 200; i++)
                service.LogEvent("GamePlay", new Dictionary<string, object> { ["LevelCompleted"] = i.ToString() });

        // The cut line is dropped: every line left is a whole event.
        var lines = File.ReadAllLines(path);
        Assert.Equal(200, lines.Length);
        Assert.All(lines, l => Assert.Equal("GamePlay", System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        // The last event reported is also the last on disk, and the closing braces show that its
        // line is complete.
        Assert.EndsWith("\"199\"}}", lines[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_and_reporting_goes_on()
    {
        // The test leans on the Linux device /dev/full; on other systems it returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("pk-analytics-").FullName;
        // Opening /dev/full works and writing to it fails for lack of space, so the service gets
        // past the open and fails at the write.
        File.CreateSymbolicLink(Path.Combine(dir, "analytics.jsonl"), "/dev/full");
        var log = new LogLines();
        using (var service = new FileAnalytics(dir, () => DateTime.UtcNow, log))
            for (int i = 0; i < 20; i++)
            {
                // Twenty reports meet the same full disk. None may throw here, and together they
                // may give one error only.
                service.LogEvent("Loading", new Dictionary<string, object> { ["LoadingStart"] = "Loading Scene" });
                service.Flush();
            }
        Assert.Contains("No space left on device", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_line_that_only_partly_fits_on_the_disk_leaves_nothing_of_itself()
    {
        var dir = Directory.CreateTempSubdirectory("pk-analytics-").FullName;
        var path = Path.Combine(dir, "analytics.jsonl");
        // A line is 94 bytes with its newline: the first fits into 150 and leaves 56 bytes for the
        // second.
        var disk = new LimitedDisk { Room = 150 }; // one line and the start of the next
        var log = new LogLines();
        using (var service = new FileAnalytics(dir, () => DateTime.UtcNow, log, open: p => new LimitedFile(p, disk)))
        {
            for (int i = 0; i < 2; i++)
                service.LogEvent("GamePlay", new Dictionary<string, object> { ["LevelCompleted"] = i.ToString() });
            // The writer has its own thread: its word that the disk is full comes once it has given up on the line.
            Assert.True(SpinWait.SpinUntil(() => { service.Flush(); return log.Errors.Count > 0; }, TimeSpan.FromSeconds(10)));
            // The fragment has to be gone while the service is still running, not just after it
            // has been disposed.
            Assert.Single(File.ReadAllLines(path));
            Assert.EndsWith("\n", File.ReadAllText(path));
            disk.Room = long.MaxValue; // room again: what waited is written, whole
            service.LogEvent("GamePlay", new Dictionary<string, object> { ["LevelCompleted"] = "2" });
        }
        Assert.Contains("No space left on device", Assert.Single(log.Errors));
        var lines = File.ReadAllLines(path);
        // The event that failed half-way is neither lost nor written twice, and it keeps its place
        // before the later one.
        Assert.Equal(["0", "1", "2"], lines.Select(l =>
            System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("LevelCompleted").GetString()));
    }

    [Fact]
    public void Two_games_on_the_same_data_append_to_one_file_without_writing_over_each_other()
    {
        var dir = Directory.CreateTempSubdirectory("pk-analytics-").FullName;
        var path = Path.Combine(dir, "analytics.jsonl");
        using var first = new FileAnalytics(dir, () => DateTime.UtcNow, new NullLog());
        using var second = new FileAnalytics(dir, () => DateTime.UtcNow, new NullLog());
        // The two take turns, so each has to add to a file that the other has grown since. One
        // that trusted its own last position would write over the other's line.
        for (int i = 0; i < 6; i++)
        {
            (i % 2 == 0 ? first : second).LogEvent("GamePlay", new Dictionary<string, object> { ["LevelCompleted"] = i.ToString() });
            // Each game's writer has its own thread: the next event waits for this one to be on disk.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && Lines(path).Count == i + 1, TimeSpan.FromSeconds(10)), File.ReadAllText(path));
        }
        Assert.Equal(["0", "1", "2", "3", "4", "5"], Lines(path).Select(l =>
            System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("LevelCompleted").GetString()));
    }

    /// <summary>
    /// Sharing for writing is asked for because the services may still have the file open to write.
    /// Dropping empty entries keeps the newline at the end from counting as a line.
    /// </summary>
    private static List<string> Lines(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// Kept apart from the file, so a test can change the room while the service has the file open,
    /// and a file opened again meets the same limit.
    /// </summary>
    private sealed class LimitedDisk
    {
        /// <summary>
        /// The greatest length the file may reach, in bytes, and not what is left: Write takes off
        /// the current length itself.
        /// </summary>
        public long Room;
    }

    /// <summary>A file on a disk with room for so many bytes in all: a write past that puts in what fits and fails as a full disk does.</summary>
    private sealed class LimitedFile(string path, LimitedDisk disk) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With Room at 150 and 94 bytes in the file, a second line of 94 gets Clamp(56, 0, 94)
            // = 56 bytes. The lower bound covers a file already past the limit; the upper one
            // keeps the cast within an int even when Room is long.MaxValue.
            int fits = (int)Math.Clamp(disk.Room - Length, 0, count);
            base.Write(buffer, offset, fits);
            // What fitted goes to the file before the exception is thrown, so there really is a
            // fragment for the service to take back.
            base.Flush();
            if (fits < count) throw new IOException("No space left on device", 28);
        }

        /// <summary>
        /// Both forms of Write end in the limited one, at the price of a copy, so the limit holds
        /// whichever of the two the service calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }
}
