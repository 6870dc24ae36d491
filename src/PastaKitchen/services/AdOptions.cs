using System.Text.Json;
using System.Text.Json.Serialization;
using PastaKitchen.Platform;

namespace PastaKitchen.Services;

/// <summary>
/// How the desktop ad service behaves, for players and for QA, and which ad units the manager asks for. Fill,
/// latency and failures let every notification path be produced on purpose; being offline is the
/// reachability's business, not this record's.
/// </summary>
public sealed partial record AdOptions
{
    // The house service's public test units: they always serve the game's own cards.
    public const string TestBannerId = "house-test/banner";
    public const string TestRewardedId = "house-test/rewarded";
    public static readonly IReadOnlyList<string> TestInterstitialIds =
        ["house-test/interstitial-1", "house-test/interstitial-2", "house-test/interstitial-3"];

    /// <summary>The chance, 0 to 1, that a load fills; an unfilled load fails with "No fill".</summary>
    public float Fill { get; init; } = 1f;
    /// <summary>Real seconds from a request (or the start-up) to its answer.</summary>
    public float LatencySeconds { get; init; } = 0.5f;
    /// <summary>Every load fails with a message.</summary>
    public bool FailLoad { get; init; }
    /// <summary>Every show of a loaded full-screen ad fails (a rewarded one says so; an interstitial just does not appear).</summary>
    public bool FailShow { get; init; }
    /// <summary>Real seconds before the interstitial's close button appears.</summary>
    public float InterstitialCountdownSeconds { get; init; } = 3f;
    /// <summary>Real seconds the rewarded "video" runs before the reward is earned.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Full-screen cards close themselves once they may be closed: for unattended runs (the built-in player).</summary>
    public bool AutoClose { get; init; }

    public string BannerID { get; init; } = TestBannerId;
    public string RewardedVideoId { get; init; } = TestRewardedId;
    public string[] InterstitialIds { get; init; } = [.. TestInterstitialIds];
    /// <summary>The application's package identifier for the store link.</summary>
    public string PackageName { get; init; } = GamePackage;
    public const string GamePackage = "com.pastakitchen.game";

    public const string FileName = "ads.json";

    /// <summary>
    /// These options with the ad units and package name of <c>ads.json</c> in <paramref name="dataDirectory"/>, if
    /// there is one. A file that cannot be used is reported in one line through <paramref name="logError"/> and
    /// changes nothing.
    /// </summary>
    public AdOptions WithFile(string? dataDirectory, Action<string> logError)
    {
        if (string.IsNullOrEmpty(dataDirectory)) return this;
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return this;
        try
        {
            // A pipe, a device or a huge file is refused before it is read: it would hold or fill the start.
            var file = JsonSerializer.Deserialize(PlainFile.ReadAllText(path, 1024 * 1024), AdsJson.Default.AdsFile)
                ?? throw new InvalidDataException("it holds null instead of an object");
            return Apply(file, path, logError);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            logError($"ads: cannot use {path}: {e.Message}; the default ad units are used");
            return this;
        }
    }

    private AdOptions Apply(AdsFile file, string path, Action<string> logError)
    {
        static string Unit(string? value, string key) =>
            string.IsNullOrWhiteSpace(value) ? throw new InvalidDataException($"\"{key}\" must be a non-empty text") : value;

        var options = this;
        if (file.BannerID != null) options = options with { BannerID = Unit(file.BannerID, nameof(BannerID)) };
        if (file.RewardedVideoId != null) options = options with { RewardedVideoId = Unit(file.RewardedVideoId, nameof(RewardedVideoId)) };
        if (file.InterstitialIds != null)
        {
            if (file.InterstitialIds.Length == 0) throw new InvalidDataException($"\"{nameof(InterstitialIds)}\" must hold at least one unit");
            options = options with { InterstitialIds = file.InterstitialIds.Select(id => Unit(id, nameof(InterstitialIds))).ToArray() };
        }
        if (file.PackageName != null)
        {
            // It ends up in a link handed to the system: only a package name gets there, never anything else.
            var package = file.PackageName.Trim();
            if (IsPackageName(package)) options = options with { PackageName = package };
            else logError($"ads: \"{nameof(PackageName)}\" in {path} is not a package name ({Shown(package)}); the game's own {GamePackage} is used");
        }
        return options;
    }

    /// <summary>
    /// A package name as the stores know it: two or more parts joined by dots, each a letter followed by letters,
    /// digits or underscores (ASCII only), at most 255 characters in all.
    /// </summary>
    public static bool IsPackageName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 255) return false;
        var parts = name.Split('.');
        return parts.Length >= 2 && parts.All(part =>
            part.Length > 0 && char.IsAsciiLetter(part[0]) && part.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
    }

    // A bad value is shown quoted and cut short, its control characters escaped, so it cannot break the log line.
    private static string Shown(string value)
    {
        const int Longest = 60;
        var cut = value.Length > Longest ? value[..Longest] + "…" : value;
        using var text = new MemoryStream();
        using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            writer.WriteStringValue(cut);
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    // Read by generated code. A misspelt key would otherwise be ignored without a word.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
    [JsonSerializable(typeof(AdsFile))]
    private sealed partial class AdsJson : JsonSerializerContext;

    private sealed class AdsFile
    {
        public string? BannerID { get; set; }
        public string? RewardedVideoId { get; set; }
        public string?[]? InterstitialIds { get; set; }
        public string? PackageName { get; set; }
    }
}
