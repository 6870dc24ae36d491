/*
 * Exercises the file-backed settings store on real temporary folders and the link opener without
 * launching anything. The settings tests write through one FileSettingsStore and read through a
 * second one on the same folder, so the values must come from disk and not from memory. The link
 * tests hand SystemLinkOpener one delegate that records urls and another that says which schemes
 * the desktop handles. Lines collects the log, because the number of lines written is part of what
 * is checked.
 */
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.PlatformLayer;

public class SettingsStoreTests
{
    /// <summary>
    /// Both log levels go into one list, so a count of lines covers errors and plain messages
    /// together.
    /// </summary>
    private sealed class Lines : IDebugLog
    {
        public readonly List<string> All = new();
        public void Log(string text) => All.Add(text);
        public void LogError(string text) => All.Add(text);
    }

    [Fact]
    public void Values_survive_a_new_run_and_absent_keys_read_zero_or_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("pk-settings-").FullName;
        var store = new FileSettingsStore(dir, new Lines());
        Assert.False(store.HasKey("IsWeRated"));
        Assert.Equal(0, store.GetInt("IsWeRated"));
        Assert.Equal(7, store.GetInt("IsWeRated", 7));
        store.SetInt("IsWeRated", 1);
        // A stored zero must stay distinct from an absent key: GetInt gives 0 for both, and HasKey
        // tells them apart.
        store.SetInt("Consent", 0);
        var again = new FileSettingsStore(dir, new Lines());
        Assert.Equal(1, again.GetInt("IsWeRated"));
        Assert.True(again.HasKey("Consent"));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json.tmp")));
    }

    /// <summary>
    /// "null" is well-formed JSON but holds no object, so a successful parse is not enough to
    /// accept the file.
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
        var log = new Lines();
        // The clock is passed in, which makes the suffix of the moved file predictable.
        var store = new FileSettingsStore(dir, log, () => new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc));
        Assert.False(store.HasKey("IsWeRated"));
        var line = Assert.Single(log.All);
        Assert.Contains("settings.json.corrupt-20261222T093000Z", line);
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "settings.json.corrupt-20261222T093000Z")));
        // After the bad file is moved aside the store must still be able to save under the usual
        // name.
        store.SetInt("AdsPopUp", 1);
        Assert.Equal(1, new FileSettingsStore(dir, log).GetInt("AdsPopUp"));
    }

    [Fact]
    public void Links_other_than_web_and_store_links_are_refused_and_never_reach_the_opener()
    {
        var log = new Lines();
        var opened = new List<(string, string)>();
        // Handling is claimed for all schemes here, so a refusal comes from the link itself and
        // not from the desktop.
        var links = new SystemLinkOpener(log, (opener, url) => { opened.Add((opener, url)); return true; }, handles: _ => true);
        links.OpenURL("market://details?id=com.example.pasta");
        links.OpenURL("https://example.com/privacy; rm -rf ~");
        links.OpenURL("file:///etc/passwd");
        links.OpenURL("javascript:alert(1)");
        links.OpenURL("not a link");
        Assert.Equal(["market://details?id=com.example.pasta", "https://example.com/privacy; rm -rf ~"], opened.Select(o => o.Item2));
        // Five links go in: two reach the opener and three are refused with a line each.
        Assert.Equal(3, log.All.Count(l => l.StartsWith("links: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_store_link_that_nothing_on_the_desktop_opens_is_one_line_and_nothing_else()
    {
        var log = new Lines();
        var opened = new List<string>();
        var links = new SystemLinkOpener(log, (opener, url) => { opened.Add(url); return true; }, handles: scheme => scheme != "market");
        links.OpenURL("market://details?id=com.example.pasta");
        links.OpenURL("https://example.com/privacy");
        Assert.Equal(["https://example.com/privacy"], opened);
        Assert.Contains("market", Assert.Single(log.All));
    }
}
