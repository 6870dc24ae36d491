using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The album: the kept dishes as a row of pictures, newest first, leafed through one at a time with the arrows.
/// It reads the album when it opens, so what was kept in an earlier run shows too.
/// </summary>
public sealed class AlbumScript : Script
{
    public GameObject panel;
    /// <summary>The row's frames, left to right; each shows one picture or stands empty.</summary>
    public List<Image> frames = new();
    public GameObject previousButton;
    public GameObject nextButton;
    /// <summary>Shown when nothing has been kept yet.</summary>
    public GameObject emptySign;
    /// <summary>The buttons of the scene that stay hidden while the album is open.</summary>
    public List<GameObject> hiddenWhileOpen = new();
    public AudioClip? pageSound;

    private readonly List<GameObject> hidden = new();
    private IReadOnlyList<AlbumPicture> pictures = [];

    public bool IsOpen => panel.ActiveSelf;
    /// <summary>Index (newest first) of the picture in the first frame.</summary>
    public int First { get; private set; }
    public int Count => pictures.Count;

    /// <summary>The file names in the frames now, left to right; null for an empty frame.</summary>
    public IReadOnlyList<string?> Shown { get; private set; } = [];

    public override void Awake() => panel.SetActiveSilently(false);

    public void Open()
    {
        if (IsOpen) return;
        pictures = [.. Services.Album.Pictures().Reverse()];
        First = 0;
        hidden.Clear();
        foreach (var b in hiddenWhileOpen.Where(b => b.ActiveSelf))
        {
            hidden.Add(b);
            b.SetActive(false);
        }
        panel.SetActive(true);
        Layout();
    }

    public void Close()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        foreach (var b in hidden) b.SetActive(true);
        hidden.Clear();
    }

    public void Next() => Leaf(+1);
    public void Previous() => Leaf(-1);

    private void Leaf(int by)
    {
        int to = Math.Clamp(First + by, 0, Math.Max(0, pictures.Count - frames.Count));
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
            if (at < pictures.Count)
            {
                frame.sprite = Sprite.Get(Art.AddPicture(pictures[at].Png));
                frame.gameObject.SetActive(true);
                shown.Add(pictures[at].Name);
            }
            else
            {
                frame.gameObject.SetActive(false);
                shown.Add(null);
            }
        }
        Shown = shown;
        emptySign.SetActive(pictures.Count == 0);
        previousButton.SetActive(First > 0);
        nextButton.SetActive(First + frames.Count < pictures.Count);
    }
}
