using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using static PastaKitchen.Menus.MenuWidgets;

namespace PastaKitchen.Menus;

/// <summary>
/// Locked pasta choices on the selection screen, each unlocked for good by a watched rewarded video. The unlock
/// is stored under the name of the video button's card, so it holds after a restart; the card is named when the
/// offer is taken, so a video that ends after the screen was left still unlocks the right kind.
/// </summary>
public sealed class RewardedVideoScript : Script
{
    public List<GameObject> videoAdButton = new();
    public required GameObject NoInternetPopUp;
    public required GameObject RewardedVideoNotAvailablePopUp;
    public required GameObject videoAdPopUp;
    public List<GameObject> naviButton = new();
    public List<int> naviObject = new();
    public List<GameObject> buttonsToActivate = new();
    public List<GameObject> imageToColor = new();
    /// <summary>One per locked card, beside its video button: shown instead of it while ads are off.</summary>
    public List<GameObject> grownUpSign = new();
    public ParentalGate? gate;
    public SettingsScript? settings;
    /// <summary>One per locked card: the glow and the burst that celebrate its unlock, over the cards.</summary>
    public List<GameObject> celebration = new();
    public int number;
    private readonly HashSet<int> shownOpen = new();
    private bool shown;

    public override void Start()
    {
        if (settings != null) settings.changed = ShowChoices;
        ShowChoices();
    }

    /// <summary>A press on a locked card beside its video button (or grown-up sign) makes that button jump: this way in.</summary>
    public override void Update()
    {
        if (!Input.PointerDown || Covered()) return;
        var at = Camera.ScreenToWorldPoint(Input.PointerPosition) with { Z = 0f };
        for (int k = 0; k < buttonsToActivate.Count; k++)
        {
            var card = buttonsToActivate[k];
            if (IsInteractable(card) || card.GetComponent<Button>() is not { } cardButton || !cardButton.rect.Contains(at)) continue;
            var way = videoAdButton[k].ActiveInHierarchy ? videoAdButton[k] : k < grownUpSign.Count && grownUpSign[k].ActiveInHierarchy ? grownUpSign[k] : null;
            if (way == null || way.GetComponent<Button>()!.rect.Contains(at) || Engine.IsTweening(way)) return;
            var size = way.LocalScale;
            way.ScaleTo(size * 1.2f, 0.12f).Then(() => way.ScaleTo(size, 0.18f));
            return;
        }
    }

    private bool Covered() =>
        videoAdPopUp.ActiveSelf || NoInternetPopUp.ActiveSelf || RewardedVideoNotAvailablePopUp.ActiveSelf
        || gate is { IsOpen: true } || settings is { IsOpen: true };

    /// <summary>Each locked card as the stored unlocks, the unlock-all setting and the ads switch now say.</summary>
    public void ShowChoices()
    {
        bool all = GrownUpSettings.UnlockAll(Services.Settings);
        for (int k = 0; k < videoAdButton.Count; k++)
        {
            // A video that once ended after the screen was left was stored under its button's name: still earned.
            if (Services.Settings.GetInt(videoAdButton[k].Name) == 1 && Services.Settings.GetInt(KeyOf(k)) != 1)
                Services.Settings.SetInt(KeyOf(k), 1);
            switch (Services.Settings.GetInt(KeyOf(k)))
            {
                case 1: ShowChoice(k, unlocked: true); break;
                case 0: ShowChoice(k, unlocked: all); break;
            }
        }
        shown = true;
    }

    /// <summary>A locked card's sign for grown-ups: the gate, then the settings on the unlock row.</summary>
    public void GrownUpSignPressed()
    {
        if (gate == null || settings == null) return;
        gate.Ask(settings.OpenOnUnlock);
    }

    private string KeyOf(int k) => videoAdButton[k].Parent?.Name ?? videoAdButton[k].Name;

    private void ShowChoice(int k, bool unlocked)
    {
        // A card that opens while the screen is up is celebrated; one open from the start is not.
        if (unlocked && shownOpen.Add(k) && shown) Celebrate(k);
        if (!unlocked) shownOpen.Remove(k);
        bool adsOff = GrownUpSettings.AdsOff(Services.Settings);
        if (k < grownUpSign.Count) grownUpSign[k].SetActive(!unlocked && adsOff);
        videoAdButton[k].SetActive(!unlocked && !adsOff);
        SetInteractable(buttonsToActivate[k], unlocked);
        SetAnimator(buttonsToActivate[k], unlocked);
        var image = imageToColor[k].GetComponent<Image>();
        if (image != null) image.color = Color.White.WithAlpha(unlocked ? 1f : 0f);
    }

    public void VideoAdButtonPressed(int index)
    {
        foreach (var b in videoAdButton) SetInteractable(b, false);
        for (int j = 0; j < naviButton.Count; j++)
        {
            if (!IsInteractable(naviButton[j])) naviObject.Add(j);
            SetInteractable(naviButton[j], false);
        }
        number = index;
        videoAdPopUp.SetActive(true);
    }

    public void YesPressed() => ShowRewardedAd();

    public void NoPressed() => Close(videoAdPopUp);
    public void OKBtn() => Close(RewardedVideoNotAvailablePopUp);
    public void OKButtonPressed() => Close(NoInternetPopUp);

    public void ShowRewardedAd()
    {
        if (Services.Reachability.Reachability == NetworkReachability.NotReachable)
        {
            videoAdPopUp.SetActive(false);
            NoInternetPopUp.SetActive(true);
            return;
        }
        AnalyticsRelay.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardedAdShown, " Rewarded Ad Shown");
        var ads = MobAdsNetwork.instance;
        var key = KeyOf(number);
        if (ads == null) RewardFailed();
        else ads.ShowRewardedAd(() => RewardSuccessfull(key), RewardFailed);
    }

    public void RewardSuccessfull() => RewardSuccessfull(KeyOf(number));

    private void RewardSuccessfull(string key)
    {
        // Earned is earned, even if the child has left the screen while the video played.
        Services.Settings.SetInt(key, 1);
        if (!IsDestroyed) ShowUnlocked();
        AnalyticsRelay.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven, " Rewarded Given");
    }

    private void ShowUnlocked()
    {
        videoAdPopUp.SetActive(false);
        videoAdButton[number].SetActive(false);
        if (shownOpen.Add(number)) Celebrate(number);
        SetInteractable(buttonsToActivate[number], true);
        SetAnimator(buttonsToActivate[number], true);
        var image = imageToColor[number].GetComponent<Image>();
        if (image != null) image.color = Color.White.WithAlpha(1f);
        Log("here");
        var unlockedName = videoAdButton[number].Name;
        foreach (var b in videoAdButton)
            if (b.Name != unlockedName) SetInteractable(b, true);
        UnblockNavigation();
    }

    public void RewardFailed()
    {
        if (!IsDestroyed)
        {
            videoAdPopUp.SetActive(false);
            RewardedVideoNotAvailablePopUp.SetActive(true);
        }
        AnalyticsRelay.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardedAdFailed, " Rewarded Ad Failed");
    }

    /// <summary>A burst of stars out of the card, a glow round it and a cheer; once the video's card is gone.</summary>
    private void Celebrate(int k)
    {
        if (k >= celebration.Count || celebration[k].IsDestroyed) return;
        StartRoutine(CelebrateWhenSeen(celebration[k]));
    }

    private IEnumerator<Wait> CelebrateWhenSeen(GameObject party)
    {
        // Once nothing covers the cards: the video's card, the gate, the grown-ups' settings.
        while (Input.IsBlocked || settings is { IsOpen: true } || gate is { IsOpen: true }) yield return Wait.NextFrame;
        if (party.IsDestroyed) yield break;
        party.SetActive(true);
        var glow = party.FindChild("unlockGlow")?.GetComponent<Image>();
        if (glow != null)
        {
            glow.color = Color.White.WithAlpha(0f);
            glow.FadeTo(1f, 0.25f).Then(() => glow.FadeTo(0.35f, 0.35f).Then(() =>
                glow.FadeTo(1f, 0.35f).Then(() => glow.FadeTo(0f, 0.9f))));
        }
        int n = 0;
        foreach (var piece in party.Children.Where(c => c.Name == "confetti"))
        {
            float angle = 2f * MathF.PI * n++ / 14f + 0.2f;
            var image = piece.GetComponent<Image>()!;
            image.color = image.color.WithAlpha(1f);
            piece.LocalPosition = System.Numerics.Vector3.Zero;
            piece.MoveLocalTo(new System.Numerics.Vector3(MathF.Cos(angle) * 2.6f, MathF.Sin(angle) * 2.1f, 0f), 0.9f);
            image.FadeTo(0f, 1.1f);
        }
        var sound = SoundManager.instance;
        if (sound != null && sound.arrayOfCheerUps.Length > 0)
            sound.PlayEffect(sound.arrayOfCheerUps[Services.Random.Range(0, sound.arrayOfCheerUps.Length)]);
        yield return Wait.Seconds(1.9f);
        if (!party.IsDestroyed) party.SetActive(false);
    }

    private void Close(GameObject popUp)
    {
        popUp.SetActive(false);
        foreach (var b in videoAdButton) SetInteractable(b, true);
        UnblockNavigation();
    }

    private void UnblockNavigation()
    {
        for (int j = 0; j < naviButton.Count; j++)
            if (!naviObject.Contains(j)) SetInteractable(naviButton[j], true);
        naviObject.Clear();
    }
}
