using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The album: the kept dishes as a row of pictures, newest first, leafed through one at a time with the arrows.
/// It lists the album when it opens, so what was kept in an earlier run shows too. Only the pictures of the row
/// and those around it are read, each as a small thumbnail made aside; a picture that does not read is left
/// out. What it holds is let go when it closes, so a long album costs no more than a short one.
/// </summary>
public sealed class AlbumScript : Script
{
    /// <summary>Thumbnails are at most this wide: a frame is drawn about 300 pixels wide on a full-HD screen.</summary>
    public const int ThumbnailWidth = 384;
    /// <summary>A picture of more pixels than this is no picture of ours, and is not decoded.</summary>
    public const long MaxPicturePixels = 4096L * 4096;

    public required GameObject panel;
    /// <summary>The row's frames, left to right; each shows one picture or stands empty.</summary>
    public List<Image> frames = new();
    public required GameObject previousButton;
    public required GameObject nextButton;
    /// <summary>Shown when nothing has been kept yet.</summary>
    public required GameObject emptySign;
    /// <summary>The buttons of the scene that stay hidden while the album is open.</summary>
    public List<GameObject> hiddenWhileOpen = new();
    public AudioClip? pageSound;

    private readonly List<GameObject> hidden = new();
    // Newest first; null until the listing made aside comes back.
    private List<string>? names;
    // The thumbnails read, by file name: the art each is drawn as.
    private readonly Dictionary<string, string> thumbnails = new();
    private readonly HashSet<string> asked = new();
    // Bumped on every open and close, so what comes back for an album since closed is let go.
    private int opening;

    public bool IsOpen => panel.ActiveSelf;
    /// <summary>Index (newest first) of the picture in the first frame.</summary>
    public int First { get; private set; }
    public int Count => names?.Count ?? 0;
    /// <summary>Thumbnails held now: those of the row and the rows either side of it, at most.</summary>
    public int Held => thumbnails.Count;

    /// <summary>The file names in the frames now, left to right; null for an empty frame.</summary>
    public IReadOnlyList<string?> Shown { get; private set; } = [];

    public override void Awake() => panel.SetActiveSilently(false);

    public override void OnDestroy() => LetGo();

    public void Open()
    {
        if (IsOpen) return;
        int open = ++opening;
        names = null;
        First = 0;
        hidden.Clear();
        foreach (var b in hiddenWhileOpen.Where(b => b.ActiveSelf))
        {
            hidden.Add(b);
            b.SetActive(false);
        }
        panel.SetActive(true);
        Layout();
        var album = Services.Album;
        Engine.Aside.Run(album.Names, found =>
        {
            if (open != opening) return;
            names = [.. found.Reverse()];
            Layout();
        });
    }

    public void Close()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        foreach (var b in hidden) b.SetActive(true);
        hidden.Clear();
        LetGo();
    }

    public void Next() => Leaf(+1);
    public void Previous() => Leaf(-1);

    private void Leaf(int by)
    {
        int to = Math.Clamp(First + by, 0, Math.Max(0, Count - frames.Count));
        if (to == First) return;
        First = to;
        if (pageSound != null) SoundManager.instance?.PlayEffect(pageSound);
        Layout();
    }

    private void Layout()
    {
        var shown = new List<string?>();
        for (int i = 0; i < frames.Count; i++)
        {
            int at = First + i;
            var frame = frames[i];
            string? name = names != null && at < names.Count ? names[at] : null;
            shown.Add(name);
            if (name != null && thumbnails.TryGetValue(name, out var art))
            {
                frame.sprite = Sprite.Get(art);
                frame.gameObject.SetActive(true);
            }
            else frame.gameObject.SetActive(false);
        }
        Shown = shown;
        emptySign.SetActive(names is { Count: 0 });
        previousButton.SetActive(First > 0);
        nextButton.SetActive(First + frames.Count < Count);
        if (names == null) return;
        // The row first, then a row either side, so a page turn finds its pictures ready.
        foreach (var at in Near().OrderBy(a => a < First || a >= First + frames.Count ? 1 : 0))
            Ask(names[at]);
        LetGoOfFar();
    }

    /// <summary>The indices of the row and of a row either side of it.</summary>
    private IEnumerable<int> Near()
    {
        int from = Math.Max(0, First - frames.Count), to = Math.Min(Count, First + 2 * frames.Count);
        for (int at = from; at < to; at++) yield return at;
    }

    private void Ask(string name)
    {
        if (thumbnails.ContainsKey(name) || !asked.Add(name)) return;
        int open = opening;
        var album = Services.Album;
        Engine.Aside.Run(() => Thumbnail(album, name), made =>
        {
            var (art, read) = made;
            // One the album could not read is said by the album; one it read that is no picture of ours, here.
            if (read && art == null && open == opening) Engine.LogError($"album: skipped {name}: it is not a picture the album can show");
            if (open != opening)
            {
                if (art != null) Art.RemovePicture(art);
                return;
            }
            asked.Remove(name);
            if (art != null) thumbnails[name] = art;
            // A picture that does not read is left out of the album, and the rest close up.
            else names?.Remove(name);
            if (names != null) First = Math.Clamp(First, 0, Math.Max(0, Count - frames.Count));
            Layout();
        });
    }

    // Runs aside: reads one picture and makes its thumbnail's art; null when it does not read or decode.
    private static (string? Art, bool Read) Thumbnail(IAlbum album, string name)
    {
        var png = album.Read(name);
        if (png == null) return (null, false);
        if (Png.Thumbnail(png, ThumbnailWidth, MaxPicturePixels) is not { } small) return (null, true);
        return (Art.AddPicture(small, name), true);
    }

    private void LetGoOfFar()
    {
        var near = Near().Select(at => names![at]).ToHashSet();
        foreach (var name in thumbnails.Keys.Where(n => !near.Contains(n)).ToList())
        {
            Art.RemovePicture(thumbnails[name]);
            thumbnails.Remove(name);
        }
    }

    private void LetGo()
    {
        opening++;
        foreach (var art in thumbnails.Values) Art.RemovePicture(art);
        thumbnails.Clear();
        asked.Clear();
        names = null;
    }
}
