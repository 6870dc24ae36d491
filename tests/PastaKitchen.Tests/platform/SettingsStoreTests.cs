/*
 * Runs the file-backed settings store, the file log and the link opener against real temporary
 * directories and hand-made fakes. A settings test builds a store over a directory and judges it
 * by what it answers, which lines it logged and what is left on disk. Persistence is checked by
 * building another store over the same directory, because the first instance could answer from
 * memory. Some tests pass the store a fixed clock, so the name of a file moved aside is known
 * beforehand. The log and link tests work the same way, with a captured standard error and a
 * recorded opener.
 */
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.PlatformLayer;

public class SettingsStoreTests
{

    [Fact]
    public void Values_survive_a_new_run_and_absent_keys_read_zero_or_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var store = new FileSettingsStore(dir, new LogLines());
        // An absent key reads 0 just as a stored 0 does, so HasKey is what tells the two apart.
        Assert.False(store.HasKey("IsWeRated"));
        Assert.Equal(0, store.GetInt("IsWeRated"));
        Assert.Equal(7, store.GetInt("IsWeRated", 7));
        store.SetInt("IsWeRated", 1);
        // The save is a whole new file: someone reading the old one meanwhile still reads all of it.
        var path = Path.Combine(dir, "settings.json");
        var before = File.ReadAllText(path);
        // The handle is opened before the second save and read only after it. Sharing Delete lets
        // the file be replaced under an open reader on Windows too. Had the save rewritten the
        // file in place, this reader would see the new text instead of the text held in before.
        using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
        {
            store.SetInt("Consent", 0);
            Assert.Equal(before, reader.ReadToEnd());
        }
        var again = new FileSettingsStore(dir, new LogLines());
        Assert.Equal(1, again.GetInt("IsWeRated"));
        // Consent was stored as 0, which GetInt also gives for an absent key, so only HasKey
        // proves it was saved.
        Assert.True(again.HasKey("Consent"));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json.tmp")));
    }

    /// <summary>
    /// All four contents end the same way: no key is set, one line is logged, and the old content
    /// survives under the new name.
    /// </summary>
    [Theory]
    [InlineData("{\"IsWeRated\": 1")]          // cut off half-way
    [InlineData("{\"IsWeRated\": \"yes\"}")]   // not an integer
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_cannot_be_read_is_moved_aside_and_the_game_starts_from_defaults_with_one_line(string content)
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        var log = new LogLines();
        // The clock reads 09:30:00 UTC on 22 December 2026, which the store writes into the name
        // as 20261222T093000Z.
        var store = new FileSettingsStore(dir, log, () => new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc));
        Assert.False(store.HasKey("IsWeRated"));
        var line = Assert.Single(log.All);
        Assert.Contains("settings.json.corrupt-20261222T093000Z", line);
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "settings.json.corrupt-20261222T093000Z")));
        // Once the bad file is out of the way saving works again, so a fresh store must find this
        // value on disk.
        store.SetInt("AdsPopUp", 1);
        Assert.Equal(1, new FileSettingsStore(dir, log).GetInt("AdsPopUp"));
    }

    [Fact]
    public void Two_games_on_the_same_data_keep_what_each_other_stored()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        // Both stores are built before anything is written, so neither can have picked up the
        // other's values when it was constructed.
        var first = new FileSettingsStore(dir, new LogLines());
        var second = new FileSettingsStore(dir, new LogLines()); // the game started twice
        first.SetInt("fusilliCard", 1);   // a video watched in one window...
        // This save has to merge with what is on disk. Writing only what the second store knew at
        // its start would drop fusilliCard.
        second.SetInt("Consent", 1);      // ...and a notice seen in the other, saved after it
        first.SetInt("shellsCard", 1);
        var later = new FileSettingsStore(dir, new LogLines());
        Assert.Equal((1, 1, 1), (later.GetInt("fusilliCard"), later.GetInt("Consent"), later.GetInt("shellsCard")));
        // The second store never set this key itself, so the 1 can only have come from the file
        // after the first store's save.
        Assert.Equal(1, second.GetInt("fusilliCard"));
    }

    /// <summary>
    /// The second argument is what MusicVolume reads afterwards, with null for a key that was
    /// dropped. A usable number is made to fit: 50.5 loses its fraction and reads 50, and
    /// 2147483648, one above the largest int, is held at int.MaxValue. A value that is no number,
    /// or overflows a double, is dropped.
    /// </summary>
    [Theory]
    [InlineData("\"loud\"", null)]
    [InlineData("50.5", 50)]
    [InlineData("1e308", int.MaxValue)]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("-1e400", null)]      // past even a double
    [InlineData("true", null)]
    [InlineData("{\"level\": 3}", null)]
    public void One_bad_value_costs_only_itself_and_the_file_as_it_was_is_kept_aside(string bad, int? read)
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        var content = $"{{\"fusilliCard\": 1, \"MusicVolume\": {bad}, \"IsWeRated\": 1}}";
        File.WriteAllText(path, content);
        var log = new LogLines();
        var store = new FileSettingsStore(dir, log, () => new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc));
        Assert.Equal(1, store.GetInt("fusilliCard"));
        Assert.Equal(1, store.GetInt("IsWeRated"));
        // HasKey is asked first because GetInt would turn a dropped key into 0, and the null cases
        // could not be told from a stored zero.
        Assert.Equal(read, store.HasKey("MusicVolume") ? store.GetInt("MusicVolume") : null);
        Assert.Contains("MusicVolume", Assert.Single(log.All));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-20261222T093000Z"));

        // Mended in place, so the next run reads it without a word.
        var next = new LogLines();
        var again = new FileSettingsStore(dir, next);
        // No SetInt was called, so this silence shows that the first store already wrote the
        // mended file while it was being built.
        Assert.Empty(next.All);
        Assert.Equal((1, 1), (again.GetInt("fusilliCard"), again.GetInt("IsWeRated")));
        Assert.Equal(read, again.HasKey("MusicVolume") ? again.GetInt("MusicVolume") : null);
    }

    /// <summary>
    /// Each kind puts something other than a regular file at the settings path. The store must
    /// neither hang on it nor replace it, and it keeps its values in memory for the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public async Task Something_at_its_place_that_is_not_a_file_gives_defaults_without_waiting_on_it_and_is_left_alone(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        await SpecialFiles.Make(kind, path);
        var log = new LogLines();
        // The constructor is what reads the path, so it is the call that could hang: opening a
        // pipe for reading, for one, blocks until a writer comes.
        var store = await SpecialFiles.Bounded(() => new FileSettingsStore(dir, log));
        Assert.False(store.HasKey("IsWeRated"));
        store.SetInt("IsWeRated", 1);
        Assert.Equal(1, store.GetInt("IsWeRated"));
        // For a directory the wording of the log is left open, while other kinds must give exactly
        // this one line.
        if (kind != "directory") Assert.Contains("not a regular file", Assert.Single(log.All));
        // The entry itself is the only thing in the directory, so the SetInt above left no
        // settings file, temporary copy or moved-aside copy.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_huge_file_is_moved_aside_unread()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        using (var huge = File.Create(path)) huge.SetLength(1L << 30); // a gigabyte of nothing, sparse on disk
        var log = new LogLines();
        var store = new FileSettingsStore(dir, log, () => new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc));
        Assert.False(store.HasKey("IsWeRated"));
        Assert.Contains("too big", Assert.Single(log.All));
        // The full length under the new name shows that the file was renamed whole, neither
        // truncated nor replaced by a partial copy.
        Assert.Equal(1L << 30, new FileInfo(path + ".corrupt-20261222T093000Z").Length);
        store.SetInt("IsWeRated", 1);
        Assert.Equal(1, new FileSettingsStore(dir, log).GetInt("IsWeRated"));
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        // A fixed clock makes all three files ask for the same moved-aside name, so the store has
        // to find a free one each time instead of overwriting.
        var second = new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc);
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, content);
            // Building the store is enough to move the file aside, so the instance itself is not
            // needed.
            _ = new FileSettingsStore(dir, new LogLines(), () => second);
        }
        // The pattern accepts whatever ending keeps the names apart. The contents are sorted
        // because directory listings promise no order.
        var kept = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second", "third"], kept);
    }

    [Theory]
    [InlineData(typeof(UnauthorizedAccessException))]
    [InlineData(typeof(IOException))]
    public void A_file_that_cannot_be_opened_is_left_as_it_is_and_the_run_plays_on_defaults(Type error)
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"IsWeRated\": 1}");
        var log = new LogLines();
        // The injected reader throws in place of a real open, so the test needs no file
        // permissions. Activator picks the constructor that takes a message, which both exception
        // types have.
        var store = new FileSettingsStore(dir, log, read: _ => throw (Exception)Activator.CreateInstance(error, "denied")!);
        Assert.False(store.HasKey("IsWeRated"));
        store.SetInt("AdsPopUp", 1);
        // A second change shows that the log still holds one line however often a value is set.
        store.SetInt("AdsPopUp", 2);
        Assert.Equal(2, store.GetInt("AdsPopUp"));
        Assert.Contains("cannot open", Assert.Single(log.All));
        // The file may be perfectly good and only out of reach for now. Saving this run's values
        // over it would lose the stored IsWeRated, so it stays untouched.
        Assert.Equal("{\"IsWeRated\": 1}", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_said_once_and_the_value_stays_for_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        // Nothing can be written where the temporary copy goes.
        Directory.CreateDirectory(Path.Combine(dir, "settings.json.tmp"));
        var log = new LogLines();
        var store = new FileSettingsStore(dir, log);
        // Every one of the five saves fails. The last value, 4, must still be readable, and the
        // failure is logged once instead of five times.
        for (int i = 0; i < 5; i++) store.SetInt("Consent", i);
        Assert.Equal(4, store.GetInt("Consent"));
        Assert.Contains("cannot save", Assert.Single(log.All));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    /// <summary>
    /// TextWriter's string overloads end in Write(char), so failing that single method makes any
    /// text sent here fail. Encoding is abstract and has to be supplied.
    /// </summary>
    private sealed class FullTerminal : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_on_a_full_disk_says_so_once_and_goes_on_even_when_standard_error_is_full_too()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("pk-log-").FullName;
        // On Linux /dev/full opens normally and fails each write with "no space left", so the
        // failure comes while logging, not while opening.
        File.CreateSymbolicLink(Path.Combine(dir, "game.log"), "/dev/full");
        var stderr = new StringWriter();
        // The block disposes the log before the assertions, so a failure during the final flush
        // would be caught as well.
        using (var log = new FileLog(dir, TextWriter.Null, stderr))
            for (int i = 0; i < 50; i++) { log.Log("a frame"); log.LogError("a failure"); }
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("cannot write") && l.Contains("game.log"));
        // Every error still reaches standard error, one for each of the 50 rounds, although the
        // file takes none of them.
        Assert.Equal(50, stderr.ToString().Split('\n').Count(l => l.EndsWith("error a failure", StringComparison.Ordinal)));

        using var silent = new FileLog(dir, new FullTerminal(), new FullTerminal());
        // There is nothing left to assert on here: the test passes if neither call throws.
        silent.Log("nowhere to go");
        silent.LogError("nowhere to go");
    }

    [Fact]
    public async Task A_log_that_is_a_pipe_is_said_and_left_unopened_so_the_game_starts()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("pk-log-").FullName;
        await SpecialFiles.Make("fifo", Path.Combine(dir, "game.log"));
        var stderr = new StringWriter();
        // Opening a pipe for writing waits until someone reads it, which would hold up the start
        // of the game, hence the time limit around the constructor.
        using (var log = await SpecialFiles.Bounded(() => new FileLog(dir, TextWriter.Null, stderr)))
            log.LogError("a failure");
        Assert.Contains("cannot write game.log", stderr.ToString());
        Assert.Contains("pipe", stderr.ToString());
        Assert.Contains("error a failure", stderr.ToString());
    }

    [Fact]
    public void Links_other_than_web_and_store_links_are_refused_and_never_reach_the_opener()
    {
        var log = new LogLines();
        var opened = new List<(string, string)>();
        // The handler check says yes to every scheme, so a refusal below can only come from the
        // link check itself.
        var links = new SystemLinkOpener(log, (opener, url) => { opened.Add((opener, url)); return true; }, handles: _ => true);
        links.OpenURL("market://details?id=com.example.pasta");
        // The text after the semicolon must reach the opener unchanged, as part of one single
        // argument.
        links.OpenURL("https://example.com/privacy; rm -rf ~");
        links.OpenURL("file:///etc/passwd");
        links.OpenURL("javascript:alert(1)");
        links.OpenURL("not a link");
        Assert.Equal(["market://details?id=com.example.pasta", "https://example.com/privacy; rm -rf ~"], opened.Select(o => o.Item2));
        Assert.Equal(3, log.All.Count(l => l.StartsWith("links: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_store_link_that_nothing_on_the_desktop_opens_is_one_line_and_nothing_else()
    {
        var log = new LogLines();
        var opened = new List<string>();
        // Only market has no handler here. The opener would report success for anything it got, so
        // its absence from the list proves that it was never called.
        var links = new SystemLinkOpener(log, (opener, url) => { opened.Add(url); return true; }, handles: scheme => scheme != "market");
        links.OpenURL("market://details?id=com.example.pasta");
        links.OpenURL("https://example.com/privacy");
        Assert.Equal(["https://example.com/privacy"], opened);
        Assert.Contains("market", Assert.Single(log.All));
    }
}
