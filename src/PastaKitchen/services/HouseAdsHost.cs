using System.Globalization;
using System.Numerics;
using PastaKitchen.Platform;
using static PastaKitchen.Platform.Widgets;

namespace PastaKitchen.Services;

/// <summary>
/// What the house ads show of the game, from its kinds table: each kind's dish and name by kind number, and the
/// kinds worth a card of their own (those a video unlocks, and the one always open).
/// </summary>
public sealed record HouseShowcase(IReadOnlyList<string> Dishes, IReadOnlyList<string> Names, IReadOnlyList<int> Featured);

/// <summary>
/// The house ad service's place in the frame loop: each frame it hands out the notifications that are due and
/// runs the card on the screen in real time (so a paused game does not freeze a card). It draws the banner
/// strip and the full-screen cards as widgets on its own object, which survives scene changes; a full-screen
/// card is a modal pop-up of its own (it catches every press and blocks the game's pointer until it is closed,
/// and it always can be closed). While any other modal pop-up is open (the parental gate, the grown-up's
/// settings), no ad shows over it: the strip is away and a card asked for waits until the pop-up has closed.
/// </summary>
public sealed class HouseAdsHost : Script
{
    public const int BannerCanvasOrder = 990;
    public const int CardCanvasOrder = Canvas.AboveOverlays;
    public const float BannerHeight = 0.9f;
    private const float HalfWidth = 8.85f, HalfHeight = 5f;
    private static readonly Vector2 ScreenSize = new(HalfWidth * 2f, HalfHeight * 2f);
    private static readonly Vector2 StripSize = new(HalfWidth * 2f, BannerHeight);
    private static readonly Vector2 CornerSize = new(1.3f, 1.3f);
    private static readonly Vector2 PanelSize = new(11.4f, 6.1f), DishSize = new(3f, 3f);
    private static readonly Vector2 VideoSize = new(9.6f, 5.4f), VideoDishSize = new(3.4f, 3.4f);

    private string BannerWords => $"Pasta Kitchen: {CountWord(dishes.Count).ToLowerInvariant()} pastas to cook, one happy chef!";
    private const float BannerFontSize = 0.36f;
    private static readonly Vector2 BannerWordsBox = new(12f, 0.6f);
    private static readonly Color Tomato = Color.Hex("#E8503A");

    private const int DishesOnACard = 3;
    private (string Title, string Message, int[] Dishes)[] promotions = [];

    /// <summary>
    /// The full-screen cards: every kind by name with the first dishes, the last dishes, and the featured kinds'.
    /// With the game's six kinds: 0 1 2, then 3 4 5, then 5 2 4.
    /// </summary>
    private static (string Title, string Message, int[] Dishes)[] PromotionsOf(HouseShowcase showcase)
    {
        int count = showcase.Dishes.Count;
        int shown = Math.Min(DishesOnACard, count);
        var names = showcase.Names.Select((n, i) => i == 0 ? n : n.ToLowerInvariant()).ToList();
        var all = names.Count > 1 ? string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1] : names.FirstOrDefault() ?? "";
        int[] featured = [.. showcase.Featured.Take(DishesOnACard)];
        return
        [
            ($"{CountWord(count)} pastas to try!", all + ".", [.. Enumerable.Range(0, shown)]),
            ("Cook it again!", "Pick a new pasta shape and make a brand new dish.", [.. Enumerable.Range(count - shown, shown)]),
            ("Little chefs wash hands!", "Ask a grown-up to help you cook for real.", featured.Length > 0 ? featured : [.. Enumerable.Range(0, shown)]),
        ];
    }

    private static readonly string[] CountWords = ["No", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Eleven", "Twelve"];

    private static string CountWord(int n) => n >= 0 && n < CountWords.Length ? CountWords[n] : n.ToString(CultureInfo.InvariantCulture);


    private readonly List<HouseBanner> banners = new();
    private HouseAdService service = null!;
    /// <summary>The dish of each pasta kind, by kind: the cards show the game's own dishes.</summary>
    private IReadOnlyList<string> dishes = [];
    private GameObject? strip;
    private HouseBanner? stripBanner;
    private GameObject? card;
    private HouseAd? cardAd;
    /// <summary>A card asked for while a modal pop-up was open, put up once it closes.</summary>
    private (HouseAd Ad, Action Opened)? heldCard;
    private bool stripHeld;
    private float cardSeconds;
    private GameObject? closeButton;
    private GameObject? countdownBadge;
    private Text? countdown;
    private Image? videoFill;
    private Image? videoDish;
    private Text? videoLabel;

    /// <summary>The house service with its host object, ready before the first scene.</summary>
    public static HouseAdService Launch(Engine engine, AdOptions options, int seed, HouseShowcase showcase)
    {
        var o = engine.CreateObject("HouseAds");
        engine.DontDestroyOnLoad(o);
        var service = new HouseAdService(engine, options, seed);
        var host = o.AddComponent<HouseAdsHost>();
        host.service = service;
        host.dishes = showcase.Dishes;
        host.promotions = PromotionsOf(showcase);
        service.Host = host;
        return service;
    }

    /// <summary>The ad whose full-screen card is up, else null.</summary>
    public HouseAd? CardAd => cardAd;
    /// <summary>Whether a card waits for a modal pop-up to close.</summary>
    public bool CardHeld => heldCard != null;
    /// <summary>The banner whose strip is drawn, else null.</summary>
    public HouseBanner? ShownBanner => strip is { ActiveSelf: true } ? stripBanner : null;

    public override void Update()
    {
        service.Deliver();
        // The card's own modal holds nothing: a pop-up opened under a card leaves the strip to it.
        bool held = Engine.ModalOpen(besides: card);
        if (held != stripHeld)
        {
            stripHeld = held;
            RefreshStrip();
        }
        if (heldCard is { } waiting && card == null && !held)
        {
            heldCard = null;
            PutUp(waiting.Ad, waiting.Opened);
        }
        if (card != null) RunCard(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Asks for the art of the ad's strip or card as its load starts, so the frame that shows it has it ready.
    /// </summary>
    internal void PrepareArt(HouseAd ad)
    {
        if (ad is HouseBanner)
        {
            Engine.PrepareArt("ad_banner", StripSize);
            // Its words too: set in the frame the strip first shows, they would make that frame late.
            Engine.PrepareWords(new UiDraw
            {
                Kind = UiKind.Text, Text = BannerWords, FontSize = BannerFontSize, Size = BannerWordsBox, Color = Color.Ink, Align = TextAlign.Center,
            });
            return;
        }
        Engine.PrepareArt("ad_card", ScreenSize);
        Engine.PrepareArt("ad_badge", CornerSize);
        Engine.PrepareArt("ui_close", CornerSize);
        if (ad is HouseRewarded)
        {
            Engine.PrepareArt("ad_video", VideoSize);
            foreach (var dish in dishes) Engine.PrepareArt(dish, VideoDishSize);
            return;
        }
        Engine.PrepareArt("ad_timer", CornerSize);
        Engine.PrepareArt("ui_panel", PanelSize);
        foreach (var dish in promotions[PromotionFor(ad.Unit)].Dishes) Engine.PrepareArt(dishes[dish], DishSize);
    }

    // ---- the banner strip ----

    internal void BannerChanged(HouseBanner banner)
    {
        if (!banner.Destroyed && !banners.Contains(banner)) banners.Add(banner);
        RefreshStrip();
    }

    internal void Forget(HouseAd ad)
    {
        if (ad is HouseBanner banner) banners.Remove(banner);
        RefreshStrip();
        // A card whose ad is gone closes without a word, so nothing is left catching presses.
        if (ad == cardAd) RemoveCard();
        if (heldCard?.Ad == ad) heldCard = null;
    }

    private void RefreshStrip()
    {
        var shown = banners.LastOrDefault(b => b.Drawn);
        if (shown == null || stripHeld)
        {
            strip?.SetActive(false);
            return;
        }
        strip ??= BuildStrip();
        stripBanner = shown;
        float y = shown.Position == AdPosition.Bottom ? -HalfHeight + BannerHeight / 2f : HalfHeight - BannerHeight / 2f;
        strip.Position = new Vector3(0, y, 0);
        strip.SetActive(true);
    }

    private GameObject BuildStrip()
    {
        var o = Engine.CreateObject("adBanner", gameObject);
        o.AddComponent<Canvas>().sortingOrder = BannerCanvasOrder;
        var image = o.AddComponent<Image>();
        image.sprite = Sprite.Get("ad_banner");
        image.size = StripSize;
        o.AddComponent<Button>().AddListener(() => stripBanner?.Tapped());
        Label(o.Engine, "adBannerText", o, new Vector3(0.2f, 0, 0), BannerWords, BannerFontSize, BannerWordsBox, Color.Ink);
        return o;
    }

    // ---- full-screen cards ----

    /// <summary>
    /// Puts the card of <paramref name="ad"/> up and calls <paramref name="opened"/> before the card first runs;
    /// false when another card is already up.
    /// </summary>
    internal bool OpenCard(HouseAd ad, Action opened)
    {
        if (card != null || heldCard != null) return false;
        // Over a modal pop-up no card shows: it goes up, and tells its opening, once the pop-up has closed.
        if (Engine.ModalOpen()) heldCard = (ad, opened);
        else PutUp(ad, opened);
        return true;
    }

    private void PutUp(HouseAd ad, Action opened)
    {
        cardAd = ad;
        cardSeconds = 0f;
        card = BuildCard(ad);
        opened();
        RunCard(0f);
    }

    /// <summary>The close button: the card goes at once and its ad tells the manager.</summary>
    public void CloseCard()
    {
        var ad = cardAd;
        if (ad == null) return;
        RemoveCard();
        ad.CardClosed();
    }

    private void RemoveCard()
    {
        if (card != null)
        {
            card.SetActive(false);
            Destroy(card);
        }
        card = null;
        cardAd = null;
        closeButton = countdownBadge = null;
        countdown = null;
        videoFill = null;
        videoDish = null;
        videoLabel = null;
    }

    private void RunCard(float realDelta)
    {
        cardSeconds += realDelta;
        var options = service.Options;
        bool closable;
        if (cardAd is HouseRewarded video)
        {
            float watched = options.RewardedSeconds <= 0f ? 1f : Math.Clamp(cardSeconds / options.RewardedSeconds, 0f, 1f);
            videoFill!.fillAmount = watched;
            // Every dish takes a turn on the screen while the video runs.
            videoDish!.sprite = Sprite.Get(dishes[Math.Min(dishes.Count - 1, (int)(watched * dishes.Count))]);
            if (watched >= 1f && !video.Earned)
            {
                video.Watched();
                videoLabel!.text = "You did it! Your prize is ready.";
            }
            // Leaving early is always allowed; it just earns nothing.
            closable = video.Earned;
        }
        else if (cardAd is HouseInterstitial)
        {
            float left = options.InterstitialCountdownSeconds - cardSeconds;
            closable = left <= 1e-4f;
            countdownBadge!.SetActive(!closable);
            closeButton!.SetActive(closable);
            if (!closable) countdown!.text = MathF.Ceiling(left - 1e-4f).ToString(CultureInfo.InvariantCulture);
        }
        else closable = true;

        if (closable && options.AutoClose) CloseCard();
    }

    private GameObject BuildCard(HouseAd ad)
    {
        var o = Engine.CreateObject("adCard", gameObject);
        o.Position = Vector3.Zero;
        o.AddComponent<Canvas>().sortingOrder = CardCanvasOrder;
        o.AddComponent<Modal>().holdsBackKey = true;
        // The backdrop covers the screen and catches every press that misses the card's own buttons.
        var backdrop = Picture(o.Engine, "adCardBackdrop", o, "ad_card", Vector3.Zero, ScreenSize).gameObject;
        backdrop.GetComponent<Image>()!.raycastTarget = true;
        Picture(o.Engine, "adCardBadge", o, "ad_badge", new Vector3(-7.75f, 3.95f, 0), CornerSize);

        if (ad is HouseRewarded) BuildVideo(o);
        else BuildPromotion(o, promotions[PromotionFor(ad.Unit)]);

        closeButton = Picture(o.Engine, "adClose", o, "ui_close", new Vector3(7.75f, 3.95f, 0), CornerSize).gameObject;
        var close = closeButton.AddComponent<Button>();
        close.size = CornerSize;
        close.AddListener(CloseCard);
        if (ad is HouseInterstitial)
        {
            countdownBadge = Picture(o.Engine, "adCountdown", o, "ad_timer", new Vector3(7.75f, 3.95f, 0), CornerSize).gameObject;
            countdown = Label(countdownBadge.Engine, "adCountdownText", countdownBadge, new Vector3(0, -0.02f, 0), "", 0.6f, new Vector2(1f, 0.8f), Color.Ink);
        }
        return o;
    }

    private void BuildPromotion(GameObject card, (string Title, string Message, int[] Dishes) promotion)
    {
        Label(card.Engine, "adCardTitle", card, new Vector3(0, 3.35f, 0), promotion.Title, 0.85f, new Vector2(13f, 1.1f), Color.Ink);
        Picture(card.Engine, "adCardPanel", card, "ui_panel", new Vector3(0, -0.35f, 0), PanelSize);
        for (int i = 0; i < promotion.Dishes.Length; i++)
        {
            var dish = Picture(card.Engine, "adCardDish", card, dishes[promotion.Dishes[i]], new Vector3(-3.5f + 3.5f * i, 0.35f, 0), DishSize).gameObject;
            dish.AddComponent<Animator>().AddState(Motions.Bob("bob", 1.4f + 0.2f * i, 0.15f));
        }
        Label(card.Engine, "adCardMessage", card, new Vector3(0, -2.2f, 0), promotion.Message, 0.46f, new Vector2(9.4f, 1.3f), Color.Ink);
        Label(card.Engine, "adCardFooter", card, new Vector3(0, -4.35f, 0), "A card from Pasta Kitchen", 0.34f, new Vector2(8f, 0.5f), Color.Ink.WithAlpha(0.7f));
    }

    private void BuildVideo(GameObject card)
    {
        Label(card.Engine, "adCardTitle", card, new Vector3(0, 3.35f, 0), "Pasta Kitchen TV", 0.85f, new Vector2(13f, 1.1f), Color.Ink);
        Picture(card.Engine, "adVideoScreen", card, "ad_video", new Vector3(0, -0.1f, 0), VideoSize);
        var dish = Picture(card.Engine, "adVideoDish", card, dishes[0], new Vector3(0, 0.1f, 0), VideoDishSize).gameObject;
        dish.AddComponent<Animator>().AddState(Motions.Bob("bounce", 0.5f, 0.3f));
        videoDish = dish.GetComponent<Image>()!;
        var track = Plain(card.Engine, "adVideoTrack", card, new Vector3(0, -3.35f, 0), new Vector2(9f, 0.42f), Color.Ink.WithAlpha(0.25f)).gameObject;
        track.GetComponent<Image>()!.raycastTarget = false;
        var fill = Plain(card.Engine, "adVideoBar", card, new Vector3(0, -3.35f, 0), new Vector2(9f, 0.42f), Tomato).gameObject;
        videoFill = fill.GetComponent<Image>()!;
        videoFill.raycastTarget = false;
        videoFill.fillAmount = 0f;
        videoLabel = Label(card.Engine, "adVideoLabel", card, new Vector3(0, -4.2f, 0), "Watch to the end for your prize!", 0.48f, new Vector2(12f, 0.7f), Color.Ink);
    }

    /// <summary>Each unit shows its own card, so the rotation can be seen.</summary>
    private int PromotionFor(string unit) => unit.Sum(c => (int)c) % promotions.Length;
}
