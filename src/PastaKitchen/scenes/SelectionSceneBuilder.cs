using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.MenuKit;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>"2. Selection Scene": a card per pasta kind in kind order, the locked ones behind a video, and the way home.</summary>
public static class SelectionSceneBuilder
{
    /// <summary>The card of a kind; its name is also the key its unlock is stored under, so it never changes.</summary>
    public static string CardName(PastaKind kind) => kind.Name + "Card";

    /// <summary>The kinds a video unlocks, by number, as the kinds table marks them.</summary>
    public static IReadOnlyList<int> Locked => [.. PastaKinds.LockedKinds.Select(k => k.Number)];

    // Each its own name: after an unlock the others are told apart by name and opened again.
    public static string VideoButtonName(int kind) => $"videoButton{kind}";
    public static string GrownUpSignName(int kind) => $"grownUpSign{kind}";

    private static readonly Vector2 CardSize = new(3.9f, 3.3f);
    private const float ColumnStep = 4.7f, RowStep = 3.75f, GridMiddle = -0.875f;
    // Between the title and the bottom edge, across the screen clear of its sides.
    private const float GridWidth = 16f, GridHeight = 7.75f;
    private const int MostColumns = 4;

    /// <summary>
    /// Where each of <paramref name="count"/> cards stands and how big it is drawn: rows of at most four, as few
    /// rows as that allows and the cards spread evenly over them, smaller where they would not fit at full size.
    /// Six cards are two rows of three at full size.
    /// </summary>
    public static (IReadOnlyList<Vector3> At, float Scale) CardGrid(int count)
    {
        int rows = Math.Max(1, (count + MostColumns - 1) / MostColumns);
        int columns = Math.Max(1, (count + rows - 1) / rows);
        float scale = Math.Min(1f, Math.Min(GridWidth / columns / ColumnStep, GridHeight / rows / RowStep));
        var at = new List<Vector3>();
        for (int k = 0; k < count; k++)
        {
            int row = k / columns, column = k % columns;
            int inRow = Math.Min(columns, count - row * columns);
            at.Add(At((column - (inRow - 1) / 2f) * ColumnStep * scale, GridMiddle + ((rows - 1) / 2f - row) * RowStep * scale));
        }
        return (at, scale);
    }

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "select_bg");
        FaderAndSound(engine);

        var canvas = Group(engine, "Canvas", null, At(0, 0), ButtonsOrder);
        Caption(engine, "title", canvas, At(0, 3.45f), Say.SelectionTitle, 0.8f, new Vector2(12f, 1.1f), Tomato);

        var selection = engine.CreateObject("SelectionScript").AddComponent<SelectionScript>();
        var video = engine.CreateObject("RewardedVideoScript").AddComponent<RewardedVideoScript>();
        var cards = new List<GameObject>();
        var pictures = new List<GameObject>();
        var grid = CardGrid(PastaKinds.All.Count);
        for (int k = 0; k < PastaKinds.All.Count; k++)
        {
            var (card, picture) = Card(engine, canvas, k, grid.At[k], grid.Scale, selection, scene.Next);
            cards.Add(card);
            pictures.Add(picture);
        }
        selection.selectionImages = cards;

        var home = UiButton(engine, "homeButton", canvas, "btn_home", At(-7.75f, -4.05f), new Vector2(1.45f, 1.45f));
        GoToNextSceneScript.On(home, scene.First);
        home.Tag = "Ignore";

        video.videoAdButton = [.. Locked.Select(k => cards[k].FindChild(VideoButtonName(k))!)];
        video.buttonsToActivate = [.. Locked.Select(k => cards[k])];
        video.imageToColor = [.. Locked.Select(k => pictures[k])];
        video.naviButton = [home, .. cards];
        video.grownUpSign = [.. Locked.Select(k => cards[k].FindChild(GrownUpSignName(k))!)];
        video.celebration = [.. Locked.Select(k => Celebration(engine, cards[k]))];
        foreach (var sign in video.grownUpSign) sign.GetComponent<Button>()!.AddListener(video.GrownUpSignPressed);
        for (int i = 0; i < Locked.Count; i++)
        {
            int index = i;
            video.videoAdButton[i].GetComponent<Button>()!.AddListener(() => video.VideoAdButtonPressed(index));
        }
        video.videoAdPopUp = OfferPopUp(engine, video);
        video.NoInternetPopUp = NoticePopUp(engine, "NoInternetPopUp", "popup_offline",
            Say.NoInternet, "offlineOkButton", video.OKButtonPressed);
        video.RewardedVideoNotAvailablePopUp = NoticePopUp(engine, "RewardedVideoNotAvailablePopUp", "popup_novideo",
            Say.NoVideo, "notAvailableOkButton", video.OKBtn);

        // With ads off, a locked card's way open is the grown-ups' setting behind the gate.
        video.gate = SettingsKit.Gate(engine);
        video.settings = SettingsKit.PopUp(engine);

        var exit = AddExitPopUp(engine, [home]);
        ButtonCanvas(engine, canvas, [.. cards, home], exit.gameObject);
    }

    private static (GameObject Card, GameObject Picture) Card(Engine engine, GameObject canvas, int kind, Vector3 at, float scale,
        SelectionScript selection, SceneRow next)
    {
        var pasta = PastaKinds.All[kind];
        var card = UiButton(engine, CardName(pasta), canvas, "select_card", at, CardSize * scale, () => selection.GetSelectionNumber(kind));
        // A bob, not a pulse: a label that changes size is set again, and a picture that changes size costs more to draw.
        card.AddComponent<Animator>().AddState(Bob("ready", 1.6f, 0.06f));
        GoToNextSceneScript.On(card, next);

        // First child: the highlight, clear until the kind is chosen.
        var glow = Picture(engine, "highlight", card, "select_glow", At(0, 0), (CardSize + new Vector2(0.5f, 0.5f)) * scale);
        glow.color = Color.White.WithAlpha(0f);
        if (pasta.Locked)
        {
            // A shadow of what the video unlocks, seen while the picture itself is clear.
            var shadow = Picture(engine, "shadow", card, pasta.Picture, At(0, 0.35f * scale), new Vector2(2.7f, 2.0f) * scale);
            shadow.color = new Color(0.35f, 0.25f, 0.18f, 0.4f);
        }
        var picture = Picture(engine, "picture", card, pasta.Picture, At(0, 0.35f * scale), new Vector2(2.7f, 2.0f) * scale);
        Caption(engine, "name", card, At(0, -1.15f * scale), pasta.Words, 0.46f * scale, new Vector2(3.4f, 0.7f) * scale);
        if (pasta.Locked)
        {
            UiButton(engine, VideoButtonName(kind), card, "select_video", At(0, 0.3f * scale), new Vector2(1.8f, 1.3f) * scale, click: Click);
            var sign = UiButton(engine, GrownUpSignName(kind), card, "select_grownup", At(0, 0.3f * scale), new Vector2(1.8f, 1.3f) * scale, click: Click);
            sign.SetActiveSilently(false);
        }
        return (card, picture.gameObject);
    }

    /// <summary>
    /// Over a locked card, hidden until it opens: a glow round the card and a ring of stars, confetti and hearts
    /// that fly out of it. Above the cards, below the pop-ups.
    /// </summary>
    private static GameObject Celebration(Engine engine, GameObject card)
    {
        var party = Group(engine, "unlockParty", null, card.Position, ButtonsOrder + 1);
        var glow = Picture(engine, "unlockGlow", party, "select_glow", At(0, 0), card.GetComponent<Image>()!.size + new Vector2(0.9f, 0.9f));
        glow.color = Color.White.WithAlpha(0f);
        string[] looks = ["fx_star", "fx_confetti", "fx_heart", "fx_sparkle"];
        for (int i = 0; i < 14; i++)
        {
            var piece = Picture(engine, "confetti", party, looks[i % looks.Length], At(0, 0), new Vector2(0.55f, 0.55f));
            piece.color = Festive[i % Festive.Length];
        }
        party.SetActiveSilently(false);
        return party;
    }

    private static GameObject OfferPopUp(Engine engine, RewardedVideoScript video)
    {
        var root = Group(engine, "videoAdPopUp", null, At(0, 0), RateUsOrder);
        Dim(engine, "offerBackdrop", root, 0.55f);
        PopUpPanel(engine, "offerPanel", root, "popup_video", Say.VideoOffer);
        UiButton(engine, "yesButton", root, "popup_yes", At(-1.6f, -1.85f), new Vector2(1.6f, 1.6f), video.YesPressed, pulse: true, click: Click);
        UiButton(engine, "noButton", root, "popup_no", At(1.6f, -1.85f), new Vector2(1.6f, 1.6f), video.NoPressed, click: Click);
        root.SetActiveSilently(false);
        return root;
    }

    private static GameObject NoticePopUp(Engine engine, string name, string picture, string key, string okName, Action onOk)
    {
        var root = Group(engine, name, null, At(0, 0), RateUsOrder);
        Dim(engine, "noticeBackdrop", root, 0.55f);
        PopUpPanel(engine, "noticePanel", root, picture, key);
        UiButton(engine, okName, root, "popup_yes", At(0, -1.85f), new Vector2(1.6f, 1.6f), onOk, pulse: true, click: Click);
        root.SetActiveSilently(false);
        return root;
    }
}
