using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using static PastaKitchen.Menus.MenuWidgets;

namespace PastaKitchen.Menus;

/// <summary>
/// A canvas of menu buttons: a click and a burst on the pressed button, a cheer a moment later, every button
/// frozen once play is pressed, the privacy link. In a scene named "Mainmenu" it also offers the
/// personalisation pop-up once per run, holding the game meanwhile; in any other scene its start only reports.
/// </summary>
public sealed class GoToSceneScript : Script
{
    public const string PersonalisingSceneName = "Mainmenu";

    public GameObject? personalizeObjectPopUp;
    public List<GameObject> UIButtons = new();
    public List<GameObject> UIImage = new();
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleEffect> effectPS = new();
    public GameObject? exitPopUp;
    public string privacyPolicyLink = "";
    public List<int> buttonsWhichAreFalse = new();

    public override void Start()
    {
        var scene = Engine.Scenes.ActiveSceneName;
        if (scene != PersonalisingSceneName)
        {
            AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GameScene, scene);
            return;
        }
        for (int i = 0; i < UIButtons.Count; i++)
        {
            if (!UIButtons[i].ActiveSelf) buttonsWhichAreFalse.Add(i);
            UIButtons[i].SetActive(false);
        }
        switch (Services.Settings.GetInt("Consent"))
        {
            case 0 when !GameManager.showPopUp:
                RestoreButtons();
                break;
            case 0 when Services.Reachability.Reachability != NetworkReachability.NotReachable:
                GameManager.showPopUp = false;
                StartRoutine(StopAnimations());
                break;
            case 0:
                GameManager.showPopUp = false;
                RestoreButtons();
                break;
            case 1:
                RestoreButtons();
                break;
        }
    }

    private void RestoreButtons()
    {
        for (int i = 0; i < UIButtons.Count; i++)
            if (!buttonsWhichAreFalse.Contains(i)) UIButtons[i].SetActive(true);
    }

    private IEnumerator<Wait> StopAnimations()
    {
        yield return Wait.Seconds(1f);
        SetSceneVolume(Engine, 0f);
        exitPopUp?.SetActive(false);
        Time.timeScale = 0f;
    }

    public void PersonalizePopUpButtonPressed(int check)
    {
        RestoreButtons();
        exitPopUp?.SetActive(true);
        Time.timeScale = 1f;
        SetSceneVolume(Engine, 1f);
    }

    public void LearnButtonPressed() => LinkSign.Open(Engine, privacyPolicyLink);

    public void cheerSound()
    {
        if (cheerUpSounds.Count == 0) return;
        SoundManager.instance?.PlayEffect(cheerUpSounds[Services.Random.Range(0, cheerUpSounds.Count)]);
    }

    public void playSound(int buttonIndex)
    {
        if (audioClipList.Count > 0)
            SoundManager.instance?.PlayEffect(audioClipList[Services.Random.Range(0, audioClipList.Count)]);
        var pressed = UIButtons[buttonIndex];
        if (effectPS.Count > 0)
        {
            var effect = effectPS[Services.Random.Range(0, effectPS.Count)];
            var at = UIImage.Count > 0 ? UIImage[buttonIndex] : pressed;
            effect.gameObject.Position = at.Position with { Z = effect.gameObject.Position.Z };
            effect.Play();
        }
        // The screen is on its way out (play, a pasta card, home): the back key must not hide the button whose
        // routine is taking it there, nor let a quick "yes" quit half-way.
        if (pressed.Name == "PlayButton" || pressed.GetComponent<GoToNextSceneScript>() != null) exitPopUp?.SetActive(false);
        if (pressed.Name == "PlayButton")
        {
            foreach (var b in UIButtons)
            {
                b.LocalScale = Vector3.One;
                b.LocalEulerAngles = Vector3.Zero;
                SetAnimator(b, false);
                SetInteractable(b, false);
            }
        }
        if (pressed.Tag != "Ignore") StartRoutine(playCheerSound());
    }

    private IEnumerator<Wait> playCheerSound()
    {
        yield return Wait.Seconds(0.5f);
        cheerSound();
    }
}
