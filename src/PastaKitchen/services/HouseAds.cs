using PastaKitchen.Platform;

namespace PastaKitchen.Services;

/// <summary>
/// The desktop ad service: it serves the game's own promotional cards instead of anyone's ads. Answers come
/// after <see cref="AdOptions.LatencySeconds"/> of real time and every notification is handed out by the
/// <see cref="HouseAdsHost"/> inside the frame loop, in the order it was raised, so a reward always comes before
/// the close that follows it. Fill and failures are settings, so each notification path can be produced on
/// purpose; offline, every load fails.
/// </summary>
public sealed class HouseAdService : IAdService
{
    public const string NoInternet = "No internet connection";
    public const string NoFill = "No fill: no card for this unit right now";
    public const string LoadFailed = "The card could not be loaded (a QA setting asks for this)";
    public const string ShowFailed = "The video could not be played (a QA setting asks for this)";
    public const string NotReady = "The video is not ready";
    public const string Busy = "Another card is on the screen";

    private readonly Engine engine;
    private readonly Random fill;
    private readonly List<(double Due, long Seq, HouseAd? Owner, Action Deliver)> pending = new();
    private long seq;

    public HouseAdService(Engine engine, AdOptions options, int seed)
    {
        this.engine = engine;
        Options = options;
        // Its own source, so that whether a card fills never shifts the game's random choices.
        fill = new Random(seed);
    }

    public AdOptions Options { get; }
    internal HouseAdsHost? Host { get; set; }
    internal Engine Engine => engine;
    private double Now => engine.Time.realtimeSinceStartupAsDouble;
    internal bool Online => engine.Services.Reachability.Reachability != NetworkReachability.NotReachable;

    public void Initialize(Action onComplete)
    {
        Trace("service", "initialize");
        After(Options.LatencySeconds, null, () =>
        {
            Trace("service", "initialized");
            onComplete();
        });
    }

    // Nothing to pause on the desktop: the game draws the cards itself.
    public void SetiOSAppPauseOnBackground(bool pause) { }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, adUnitId, position);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);
    public IRewardedAd CreateRewarded(string adUnitId) => new HouseRewarded(this, adUnitId);

    /// <summary>Why a load asked for now will fail, or null when it fills.</summary>
    internal string? LoadOutcome()
    {
        if (!Online) return NoInternet;
        if (Options.FailLoad) return LoadFailed;
        if (Options.Fill >= 1f) return null;
        return fill.NextSingle() < Options.Fill ? null : NoFill;
    }

    /// <summary>Hands <paramref name="deliver"/> to the frame loop after that many real seconds (0: the next delivery).</summary>
    internal void After(float seconds, HouseAd? owner, Action deliver) =>
        pending.Add((Now + Math.Max(0f, seconds), ++seq, owner, deliver));

    /// <summary>Delivers what is due, oldest first; what these deliveries raise waits for the next frame.</summary>
    internal void Deliver()
    {
        // Runs every frame: the query (and its closure) only once something waits.
        if (pending.Count == 0) return;
        DeliverDue();
    }

    private void DeliverDue()
    {
        double now = Now + 1e-5;
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Seq).ToList();
        if (due.Count == 0) return;
        pending.RemoveAll(p => p.Due <= now);
        foreach (var p in due)
            if (p.Owner is not { Destroyed: true }) p.Deliver();
    }

    internal void Trace(string format, string op, params (string Key, object? Value)[] extra)
    {
        var fields = new (string, object?)[extra.Length + 2];
        fields[0] = ("format", format);
        fields[1] = ("op", op);
        extra.CopyTo(fields, 2);
        engine.Trace.Write("ad", fields);
    }
}

public enum HouseAdState { New, Loading, Loaded, Failed, Showing, Used }

/// <summary>What the three formats share: a unit, a load with a late answer, and the common notifications.</summary>
public abstract class HouseAd
{
    private int loadNumber;

    protected HouseAd(HouseAdService service, string format, string unit)
    {
        Service = service;
        Format = format;
        Unit = unit;
        service.Trace(format, "create", ("unit", unit));
    }

    protected HouseAdService Service { get; }
    public string Format { get; }
    public string Unit { get; }
    public HouseAdState State { get; protected set; }
    public bool Destroyed { get; protected set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == HouseAdState.Loaded && !Destroyed;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Service.Trace(Format, "load", ("unit", Unit), ("keywords", string.Join(",", request.Keywords)),
            ("npa", request.Extras.GetValueOrDefault("npa")));
        State = HouseAdState.Loading;
        Service.Host?.PrepareArt(this);
        int number = ++loadNumber;
        var failure = Service.LoadOutcome();
        Service.After(Service.Options.LatencySeconds, this, () =>
        {
            // A newer load of the same object answers for itself.
            if (number != loadNumber || State != HouseAdState.Loading) return;
            if (failure == null)
            {
                State = HouseAdState.Loaded;
                Loaded();
                Service.Trace(Format, "loaded", ("unit", Unit));
                OnAdLoaded?.Invoke();
            }
            else
            {
                State = HouseAdState.Failed;
                Service.Trace(Format, "failed_to_load", ("unit", Unit), ("message", failure));
                OnAdFailedToLoad?.Invoke(failure);
            }
        });
    }

    protected virtual void Loaded() { }

    /// <summary>Raises a notification in the next delivery, with its trace line.</summary>
    protected void Notify(string op, Action raise, params (string Key, object? Value)[] extra)
    {
        Service.After(0f, this, () =>
        {
            Service.Trace(Format, op, [("unit", Unit), .. extra]);
            raise();
        });
    }

    /// <summary>
    /// Puts this ad's card up, marked showing and its opening told before the card can run: a card may close
    /// itself (or a video end) at once, and its close must follow its opening.
    /// </summary>
    protected bool OpenCard()
    {
        if (Service.Host == null) return false;
        return Service.Host.OpenCard(this, () =>
        {
            State = HouseAdState.Showing;
            Notify("opening", () => OnAdOpening?.Invoke());
        });
    }

    /// <summary>The player closed its card.</summary>
    internal virtual void CardClosed()
    {
        State = HouseAdState.Used;
        NotifyClosed();
    }

    protected void NotifyClosed() => Notify("closed", () => OnAdClosed?.Invoke());
}

/// <summary>What the banner and the interstitial share: they are destroyed when replaced.</summary>
public abstract class HousePageAd(HouseAdService service, string format, string unit) : HouseAd(service, format, unit)
{
    // The house cards never send the player out of the game.
    public event Action? OnAdLeavingApplication { add { } remove { } }

    public void Destroy()
    {
        if (Destroyed) return;
        Service.Trace(Format, "destroy", ("unit", Unit));
        Destroyed = true;
        Service.Host?.Forget(this);
    }
}

/// <summary>The strip at the top. It shows only once loaded and asked to; a tap opens its card.</summary>
public sealed class HouseBanner(HouseAdService service, string unit, AdPosition position)
    : HousePageAd(service, "banner", unit), IBannerView
{
    public AdPosition Position { get; } = position;
    public bool Visible { get; private set; }
    public bool Drawn => Visible && State is HouseAdState.Loaded or HouseAdState.Showing && !Destroyed;

    public void Show()
    {
        if (Destroyed) return;
        Service.Trace(Format, "show", ("unit", Unit));
        Visible = true;
        Service.Host?.BannerChanged(this);
    }

    public void Hide()
    {
        if (Destroyed) return;
        Service.Trace(Format, "hide", ("unit", Unit));
        Visible = false;
        Service.Host?.BannerChanged(this);
    }

    protected override void Loaded() => Service.Host?.BannerChanged(this);

    /// <summary>A tap on the strip: its card opens over the game until the player closes it.</summary>
    internal void Tapped()
    {
        if (Drawn) OpenCard();
    }

    internal override void CardClosed()
    {
        // The strip stays; it can be tapped again.
        State = HouseAdState.Loaded;
        NotifyClosed();
    }
}

/// <summary>A full-screen card with a close button after a short countdown.</summary>
public sealed class HouseInterstitial(HouseAdService service, string unit)
    : HousePageAd(service, "interstitial", unit), IInterstitialAd
{
    public void Show()
    {
        if (Destroyed) return;
        string? refused = !IsLoaded() ? "not_loaded"
            : Service.Options.FailShow ? "failed"
            : !OpenCard() ? "busy"
            : null;
        Service.Trace(Format, "show", ("unit", Unit), ("result", refused ?? "shown"));
        // A failed show uses the card up; the interstitial has no notification for it.
        if (refused == "failed") State = HouseAdState.Used;
    }
}

/// <summary>A "video" of <see cref="AdOptions.RewardedSeconds"/>: the reward comes only if it is watched to the end.</summary>
public sealed class HouseRewarded(HouseAdService service, string unit)
    : HouseAd(service, "rewarded", unit), IRewardedAd
{
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnUserEarnedReward;

    public bool Earned { get; private set; }

    public void Show()
    {
        string? failure = !IsLoaded() ? HouseAdService.NotReady
            : Service.Options.FailShow ? HouseAdService.ShowFailed
            : !OpenCard() ? HouseAdService.Busy
            : null;
        Service.Trace(Format, "show", ("unit", Unit), ("result", failure == null ? "shown" : "failed"));
        if (failure == null) return;
        if (failure == HouseAdService.ShowFailed) State = HouseAdState.Used;
        Notify("failed_to_show", () => OnAdFailedToShow?.Invoke(failure), ("message", failure));
    }

    /// <summary>The video ran to its end.</summary>
    internal void Watched()
    {
        if (Earned) return;
        Earned = true;
        Notify("earned_reward", () => OnUserEarnedReward?.Invoke());
    }
}
