using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>
/// A small sign of a broken link, shown for a moment when a link out of the game could not be opened (nothing
/// on this computer opens it), so the grown-up who asked for it is not left waiting for a page that never comes.
/// </summary>
public sealed class LinkSign : Script
{
    public const float ShowSeconds = 2.5f;

    public required GameObject sign;
    private float left;

    /// <summary>Opens the link; if it could not be, the scene's sign says so. True when it was opened.</summary>
    public static bool Open(Engine engine, string url)
    {
        if (engine.Services.Links.OpenURL(url)) return true;
        engine.FindObjectOfType<LinkSign>()?.Show();
        return false;
    }

    public override void Start() => sign.SetActiveSilently(false);

    public void Show()
    {
        left = ShowSeconds;
        sign.SetActive(true);
    }

    public override void Update()
    {
        if (left <= 0f) return;
        // Real time: the pop-up the link came from may hold the game's time.
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) sign.SetActive(false);
    }
}
