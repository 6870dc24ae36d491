using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>
/// The back key (Esc) asks whether to leave the game: yes quits with everything written, no closes the question
/// and brings back exactly the buttons it hid.
/// </summary>
public sealed class ExitPopUp : Script
{
    public required GameObject ExitPopBg;
    public required GameObject blackTexture;
    public GameObject[] arrayOfButtonsToHide = [];
    public AudioSource? buttonAudioSource;
    public AudioClip? buttonClickSound;

    // Only the buttons that were showing are hidden, so "no" cannot bring back one that something else had hidden.
    private readonly List<GameObject> hidden = new();

    public override void Start()
    {
        ExitPopBg.SetActive(false);
        blackTexture.SetActive(false);
    }

    public override void Update()
    {
        if (Input.BackHeld && !ExitPopBg.ActiveSelf) Open();
    }

    /// <summary>What the back key does; an exit button can do the same.</summary>
    public void Open()
    {
        if (ExitPopBg.ActiveSelf) return;
        Log("Exit Button Pressed");
        ExitPopBg.SetActive(true);
        blackTexture.SetActive(true);
        hidden.Clear();
        foreach (var b in arrayOfButtonsToHide)
        {
            if (!b.ActiveSelf) continue;
            hidden.Add(b);
            b.SetActive(false);
        }
    }

    public void YesButton()
    {
        buttonAudioSource?.PlayOneShot(buttonClickSound);
        // Settings are written as they change; the analytics lines still in the buffer go out now.
        Services.Analytics.Flush();
        Services.Application.Quit();
    }

    public void NoButton()
    {
        buttonAudioSource?.PlayOneShot(buttonClickSound);
        ExitPopBg.SetActive(false);
        blackTexture.SetActive(false);
        foreach (var b in hidden) b.SetActive(true);
        hidden.Clear();
    }
}
