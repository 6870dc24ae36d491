namespace PastaKitchen.Host;

/// <summary>How one run of the game is started; the command line fills it.</summary>
public sealed record GameOptions
{
    /// <summary>Scene number to start at, as the scene table numbers them; null starts at the main menu (or the first built scene).</summary>
    public int? Scene { get; init; }
    /// <summary>The chosen pasta kind, by number in the kinds table, when starting past the selection screen.</summary>
    public int? Pasta { get; init; }
    /// <summary>The run's pasta kinds; null is the game's own table.</summary>
    public IReadOnlyList<PastaKitchen.Kit.PastaKind>? Kinds { get; init; }
    public bool Headless { get; init; }
    /// <summary>The run's length in real seconds (unscaled: a paused game still counts).</summary>
    public float? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? ScriptFile { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: how many whole games the built-in player plays, one after another.</summary>
    public int Games { get; init; } = 1;
    public bool Trace { get; init; }
    /// <summary>The script or the built-in player leaves every touch to real hands, told by "hand" trace lines.</summary>
    public bool Hands { get; init; }
    public bool DumpScene { get; init; }
    /// <summary>The window stays open after the input script's last line, until it is closed.</summary>
    public bool Stay { get; init; }
    public bool Offline { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool AdsPanel { get; init; }
    /// <summary>The locales the computer asks for, most wanted first ("de_AT.UTF-8", "pt-BR", …); the host reads them.</summary>
    public IReadOnlyList<string> SystemLocales { get; init; } = [];
    public PastaKitchen.Services.AdOptions Ads { get; init; } = new();

    /// <summary>These options with the ad service's QA flags of the command line; a number not given keeps its default.</summary>
    public GameOptions WithAdFlags(float? fill, float? latencySeconds, bool failLoad, bool failShow, float? countdownSeconds,
        float? videoSeconds, bool autoClose) => this with
    {
        Ads = Ads with
        {
            Fill = fill ?? Ads.Fill,
            LatencySeconds = latencySeconds ?? Ads.LatencySeconds,
            FailLoad = failLoad,
            FailShow = failShow,
            InterstitialCountdownSeconds = countdownSeconds ?? Ads.InterstitialCountdownSeconds,
            RewardedSeconds = videoSeconds ?? Ads.RewardedSeconds,
            AutoClose = autoClose,
        },
    };
}
