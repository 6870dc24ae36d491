using System.Globalization;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>
/// The grown-up's settings pop-up, opened only through the parental gate: music and sound levels in steps with
/// a bar each, the ads switch and the language. Every change is kept, and heard or read at once.
/// </summary>
public sealed class SettingsScript : Script
{
    public required GameObject panel;
    public required Image musicBar;
    public required Image soundBar;
    /// <summary>The switch's two faces: ads may show, or none are asked for.</summary>
    public required GameObject adsOnFace;
    public required GameObject adsOffFace;
    /// <summary>The unlock switch's two faces: every pasta open, or only those unlocked by a video.</summary>
    public required GameObject unlockOnFace;
    public required GameObject unlockOffFace;
    /// <summary>The unlock row, shown to the grown-up who came here from a locked card.</summary>
    public required GameObject unlockRow;
    /// <summary>The language chosen, in its own name, or "Auto" with the computer's.</summary>
    public required Text languageName;
    public AudioClip? clickSound;
    /// <summary>Told after every change, so a screen behind the pop-up can show it at once.</summary>
    public Action? changed;

    public bool IsOpen => panel.ActiveSelf;

    public override void Awake() => panel.SetActiveSilently(false);

    public void Open()
    {
        panel.SetActive(true);
        Show();
    }

    public void Close() => panel.SetActive(false);

    /// <summary>Opens on the unlock row, which pulses a few times so the grown-up sees what was asked for.</summary>
    public void OpenOnUnlock()
    {
        Open();
        if (unlockRow.Animator is { } pulse)
        {
            pulse.Enabled = true;
            pulse.Play("show", 0f);
            StartRoutine(StopPulse(pulse));
        }
    }

    private static IEnumerator<Wait> StopPulse(Animator pulse)
    {
        yield return Wait.RealSeconds(2.4f);
        pulse.Enabled = false;
    }

    public void ToggleUnlockAll()
    {
        GrownUpSettings.SetUnlockAll(Engine, !GrownUpSettings.UnlockAll(Services.Settings));
        Click();
        Show();
    }

    public void MusicDown() => ChangeMusic(-GrownUpSettings.Step);
    public void MusicUp() => ChangeMusic(+GrownUpSettings.Step);
    public void SoundDown() => ChangeSound(-GrownUpSettings.Step);
    public void SoundUp() => ChangeSound(+GrownUpSettings.Step);

    public void ToggleAds()
    {
        GrownUpSettings.SetAdsOff(Engine, !GrownUpSettings.AdsOff(Services.Settings));
        Click();
        Show();
    }

    public void LanguageNext() => ChangeLanguage(+1);
    public void LanguagePrevious() => ChangeLanguage(-1);

    // The choices in turn: follow the computer, then each language by its number.
    private void ChangeLanguage(int by)
    {
        var chosen = GrownUpSettings.ChosenLanguage(Services.Settings);
        int count = Words.Languages.Count + 1;
        int at = chosen == null ? 0 : Words.Languages.ToList().IndexOf(chosen) + 1;
        int next = ((at + by) % count + count) % count;
        GrownUpSettings.SetLanguage(Engine, next == 0 ? null : Words.Languages[next - 1]);
        Click();
        Show();
    }

    private void ChangeMusic(int by)
    {
        GrownUpSettings.SetMusic(Engine, GrownUpSettings.Music(Services.Settings) + by);
        Click();
        Show();
    }

    private void ChangeSound(int by)
    {
        GrownUpSettings.SetSound(Engine, GrownUpSettings.Sound(Services.Settings) + by);
        // The click is heard at the new level, so the grown-up hears what was chosen.
        Click();
        Show();
    }

    private void Show()
    {
        var settings = Services.Settings;
        musicBar.fillAmount = GrownUpSettings.Music(settings) / (float)GrownUpSettings.Full;
        soundBar.fillAmount = GrownUpSettings.Sound(settings) / (float)GrownUpSettings.Full;
        bool off = GrownUpSettings.AdsOff(settings);
        adsOnFace.SetActive(!off);
        adsOffFace.SetActive(off);
        bool all = GrownUpSettings.UnlockAll(settings);
        unlockOnFace.SetActive(all);
        unlockOffFace.SetActive(!all);
        changed?.Invoke();
        languageName.text = GrownUpSettings.ChosenLanguage(settings) is { } chosen ? chosen.Name
            : string.Format(CultureInfo.InvariantCulture, Words.Get(Say.LanguageAuto), Words.SystemLanguage.Name);
    }

    private void Click()
    {
        if (clickSound != null) SoundManager.instance?.PlayEffect(clickSound);
    }
}
