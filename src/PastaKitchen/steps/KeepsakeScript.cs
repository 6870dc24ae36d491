using System.Globalization;
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The camera of the final scene: a picture of the finished dish as the child sees it (the kitchen's own
/// drawing, without the buttons), with the date, kept in the album. A picture that cannot be kept (a full disk)
/// shows a crossed-out album and changes nothing already kept.
/// </summary>
public sealed class KeepsakeScript : Script
{
    public const int PictureWidth = 708, PictureHeight = 400;
    private const float SignSeconds = 2.5f;

    /// <summary>What the picture is of: it is taken close up, centred a little above this object.</summary>
    public required GameObject dish;
    public required Image flash;
    public required GameObject savedSign;
    public required GameObject notSavedSign;
    public required GameObject albumButton;
    public AudioClip? shutterSound;
    public AudioClip? savedSound;
    public AudioClip? notSavedSound;

    private Routine? sign;

    /// <summary>The file name of the last picture kept in this scene, else null.</summary>
    public string? LastSaved { get; private set; }
    public AlbumSaveResult? LastResult { get; private set; }

    public override void Start()
    {
        flash.gameObject.SetActive(false);
        savedSign.SetActive(false);
        notSavedSign.SetActive(false);
    }

    /// <summary>
    /// What the picture shows is taken now, on the frame thread; drawing, encoding and keeping it happen aside,
    /// and the signs follow once it is kept or not.
    /// </summary>
    public void TakePicture()
    {
        Play(shutterSound);
        Flash();
        if (Services.Pictures is not { } pictures)
        {
            LogError("keepsake: this host makes no pictures, so none was kept");
            Kept(AlbumSaveResult.Failed, null);
            return;
        }
        var now = Services.Clock();
        var kind = PastaKinds.Chosen.Name;
        var frame = CloseUp(Engine.DrawWorld());
        DateStamp(frame, now);
        var album = Services.Album;
        Engine.Aside.Run(() => Keep(pictures, album, frame, now, kind), outcome =>
        {
            if (outcome.Problem != null) LogError($"keepsake: the picture could not be made: {outcome.Problem}");
            // The picture is kept even if the child has left the scene by now; only the signs are gone.
            if (!IsDestroyed) Kept(outcome.Result, outcome.Name);
        });
    }

    private readonly record struct Outcome(AlbumSaveResult Result, string? Name, string? Problem);

    // Runs aside: it touches only what it was handed, never the scene.
    private static Outcome Keep(IPictureRenderer pictures, IAlbum album, DrawFrame frame, DateTime now, string kind)
    {
        try
        {
            var png = Png.Encode(pictures.Render(frame, PictureWidth, PictureHeight), PictureWidth, PictureHeight, new Dictionary<string, string>
            {
                ["Title"] = "Pasta Kitchen",
                ["Dish"] = kind,
                ["Date"] = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            });
            // Named here, after the pictures before it were kept, so two quick pictures never take one name.
            var name = FreeName(album, now, kind);
            var result = album.Save(name, png);
            return new Outcome(result, result == AlbumSaveResult.Saved ? name : null, null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A picture that could not be made is one not kept; the game goes on.
            return new Outcome(AlbumSaveResult.Failed, null, e.Message);
        }
    }

    private void Kept(AlbumSaveResult result, string? name)
    {
        LastResult = result;
        if (name != null) LastSaved = name;
        ShowSign(result == AlbumSaveResult.Saved ? savedSign : notSavedSign);
        Play(result == AlbumSaveResult.Saved ? savedSound : notSavedSound);
        if (result == AlbumSaveResult.Saved) albumButton.ScaleTo(1.25f, 0.15f).Then(() => albumButton.ScaleTo(1f, 0.2f));
    }

    private const float CloseUpHalfHeight = 3.3f;

    /// <summary>The world's drawing moved so the dish is in the middle of a closer view.</summary>
    private DrawFrame CloseUp(DrawFrame world)
    {
        var centre = new Vector2(dish.Position.X, dish.Position.Y + 0.5f);
        for (int i = 0; i < world.Sprites.Count; i++)
        {
            var s = world.Sprites[i];
            s.Position -= centre;
            if (s.MaskRects != null) s.MaskRects = [.. s.MaskRects.Select(r => r with { Center = r.Center - new Vector3(centre, 0f) })];
            world.Sprites[i] = s;
        }
        world.CameraHalfHeight = CloseUpHalfHeight;
        return world;
    }

    /// <summary>A cream ribbon at the bottom right with the day the dish was made, for the grown-ups.</summary>
    private static void DateStamp(DrawFrame frame, DateTime now)
    {
        float halfWidth = CloseUpHalfHeight * PictureWidth / PictureHeight;
        var at = new Vector2(halfWidth - 2.05f, -CloseUpHalfHeight + 0.42f);
        frame.Ui.Add(new UiDraw { Kind = UiKind.Image, Position = at, Size = new Vector2(3.9f, 0.62f), Color = Color.Hex("#FFF4DC", 0.92f), Fill = 1f });
        frame.Ui.Add(new UiDraw
        {
            Kind = UiKind.Text, Position = at, Size = new Vector2(3.8f, 0.55f), Color = Color.Ink,
            Text = now.ToString("d MMMM yyyy", CultureInfo.InvariantCulture), FontSize = 0.36f, Align = TextAlign.Center,
        });
    }

    private static string FreeName(IAlbum album, DateTime now, string kind)
    {
        var stem = $"dish-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{kind}";
        var taken = album.Names().ToHashSet();
        var name = $"{stem}.png";
        for (int n = 2; taken.Contains(name); n++) name = $"{stem}-{n}.png";
        return name;
    }

    private void Flash()
    {
        flash.color = Color.White.WithAlpha(0.9f);
        flash.gameObject.SetActive(true);
        flash.FadeTo(0f, 0.35f).Then(() => flash.gameObject.SetActive(false));
    }

    private void ShowSign(GameObject shown)
    {
        if (sign != null) StopRoutine(sign);
        savedSign.SetActive(false);
        notSavedSign.SetActive(false);
        shown.SetActive(true);
        sign = StartRoutine(HideSign(shown));
    }

    private IEnumerator<Wait> HideSign(GameObject shown)
    {
        yield return Wait.Seconds(SignSeconds);
        shown.SetActive(false);
        sign = null;
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null) SoundManager.instance?.PlayEffect(clip);
    }

    private void LogError(string text) => Engine.LogError(text);
}
