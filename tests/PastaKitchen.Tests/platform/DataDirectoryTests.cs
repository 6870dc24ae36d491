/*
 * Checks where the game keeps its data and its cache on Unix, macOS and Windows, without touching
 * the real machine. Every case builds a made-up DataDirectory.Host that answers for environment
 * variables, known folders and existing paths, and hands it to Resolve or Cache. The two tables
 * hold the cases that give a folder and those that must fail with a message. Resolve throws when
 * there is no usable place, while Cache returns null.
 */
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.PlatformLayer;

public class DataDirectoryTests
{
    /// <summary>
    /// The home argument becomes $HOME and passwdHome the account's profile folder, so tests can
    /// tell the two apart. Only paths listed in existing exist. An unset variable gives null and an
    /// unknown folder an empty string, as .NET's Environment does.
    /// </summary>
    private static DataDirectory.Host Host(DataDirectory.Os os, string? home = null, string? passwdHome = null,
        Dictionary<string, string>? variables = null, Dictionary<Environment.SpecialFolder, string>? folders = null, params string[] existing)
    {
        // Copies the caller's variables, so adding HOME does not change the dictionary passed in.
        var vars = new Dictionary<string, string>(variables ?? []);
        if (home != null) vars["HOME"] = home;
        var known = new Dictionary<Environment.SpecialFolder, string>(folders ?? []);
        if (passwdHome != null) known[Environment.SpecialFolder.UserProfile] = passwdHome;
        return new DataDirectory.Host(os, name => vars.GetValueOrDefault(name), folder => known.GetValueOrDefault(folder, ""),
            path => existing.Contains(path));
    }

    /// <summary>
    /// Each row holds a reason, a host and the expected folder. In the first row /home/a does not
    /// exist, which shows that an absolute XDG_DATA_HOME is taken before the home is checked. The
    /// Windows rows use Path.Combine because the separator depends on the system running the tests.
    /// </summary>
    public static TheoryData<string, DataDirectory.Host, string> Places => new()
    {
        { "XDG_DATA_HOME first", Host(DataDirectory.Os.Unix, "/home/a", variables: new() { ["XDG_DATA_HOME"] = "/data" }), "/data/pasta-kitchen" },
        { "a relative XDG_DATA_HOME is ignored", Host(DataDirectory.Os.Unix, "/home/a", variables: new() { ["XDG_DATA_HOME"] = "rel" }, existing: "/home/a"), "/home/a/.local/share/pasta-kitchen" },
        { "XDG_DATA_HOME needs no home", Host(DataDirectory.Os.Unix, variables: new() { ["XDG_DATA_HOME"] = "/data" }), "/data/pasta-kitchen" },
        { "$HOME unset: the account's home", Host(DataDirectory.Os.Unix, passwdHome: "/home/b", existing: "/home/b"), "/home/b/.local/share/pasta-kitchen" },
        { "macOS", Host(DataDirectory.Os.MacOS, "/Users/c", existing: "/Users/c"), "/Users/c/Library/Application Support/PastaKitchen" },
        { "Windows: LocalAppData", Host(DataDirectory.Os.Windows, folders: new() { [Environment.SpecialFolder.LocalApplicationData] = @"C:\Users\d\AppData\Local", [Environment.SpecialFolder.ApplicationData] = @"C:\Users\d\AppData\Roaming" }), Path.Combine(@"C:\Users\d\AppData\Local", "PastaKitchen") },
        { "Windows: %LOCALAPPDATA% when the folder is not known", Host(DataDirectory.Os.Windows, variables: new() { ["LOCALAPPDATA"] = @"D:\Local" }), Path.Combine(@"D:\Local", "PastaKitchen") },
        { "Windows: else roaming AppData", Host(DataDirectory.Os.Windows, folders: new() { [Environment.SpecialFolder.ApplicationData] = @"C:\Users\d\AppData\Roaming" }), Path.Combine(@"C:\Users\d\AppData\Roaming", "PastaKitchen") },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_data_lives_in_the_system_s_place(string why, DataDirectory.Host host, string expected)
    {
        // Compared by hand so that a failure prints the row's reason.
        Assert.True(expected == DataDirectory.Resolve(null, host), why);
    }

    /// <summary>
    /// The last column is a piece of the message. A home counts as unusable when it is unset,
    /// relative, or, like /home/gone, not among the existing paths.
    /// </summary>
    public static TheoryData<string, DataDirectory.Host, string> NoPlace => new()
    {
        { "$HOME unset and no account home", Host(DataDirectory.Os.Unix), "$HOME is not set" },
        { "$HOME gone", Host(DataDirectory.Os.Unix, "/home/gone"), "/home/gone does not exist" },
        { "$HOME relative", Host(DataDirectory.Os.Unix, "."), "not a full path" },
        { "macOS without a home", Host(DataDirectory.Os.MacOS, "/Users/gone"), "/Users/gone does not exist" },
        { "Windows with neither folder", Host(DataDirectory.Os.Windows, variables: new() { ["LOCALAPPDATA"] = "Local" }), "%LOCALAPPDATA%" },
    };

    /// <summary>Never a folder relative to where the game was started: it says what is wrong and how to go on.</summary>
    [Theory]
    [MemberData(nameof(NoPlace))]
    public void Without_a_usable_home_it_says_so(string why, DataDirectory.Host host, string said)
    {
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(null, host));
        // The message must name both the cause and the --data-dir option, which is the player's
        // way out.
        Assert.True(e.Message.Contains(said) && e.Message.Contains("--data-dir"), $"{why}: {e.Message}");
        // For the same host the cache is simply absent, with no exception.
        Assert.Null(DataDirectory.Cache(host));
    }

    [Fact]
    public void A_folder_given_on_the_command_line_wins_and_is_made_full()
    {
        // This host has no home, so Resolve would throw if it were given null. The folder from the
        // command line must therefore be used before the host matters, and it is completed from
        // the current directory.
        Assert.Equal(Path.GetFullPath("some/dir"), DataDirectory.Resolve("some/dir", Host(DataDirectory.Os.Unix)));
    }

    [Fact]
    public void The_cache_follows_the_same_rules()
    {
        // The three cases are an absolute XDG_CACHE_HOME, which needs no home, then .cache under
        // an existing home, then the Caches folder of macOS.
        Assert.Equal("/cache/pasta-kitchen", DataDirectory.Cache(Host(DataDirectory.Os.Unix, variables: new() { ["XDG_CACHE_HOME"] = "/cache" })));
        Assert.Equal("/home/a/.cache/pasta-kitchen", DataDirectory.Cache(Host(DataDirectory.Os.Unix, "/home/a", existing: "/home/a")));
        Assert.Equal("/Users/c/Library/Caches/PastaKitchen", DataDirectory.Cache(Host(DataDirectory.Os.MacOS, "/Users/c", existing: "/Users/c")));
    }
}
