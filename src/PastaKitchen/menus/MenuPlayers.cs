using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Menus;

/// <summary>
/// The built-in player of the menu screens, deciding each move from what is on the screen: it closes what a
/// person left open, reads the privacy notice away, presses play, and on the selection screen picks the pasta
/// kind the run was started with, watching the house video first when that kind is locked.
/// </summary>
public static class MenuPlayers
{
    private const string Pause = "wait 0.5";
    private const string Breath = "wait 0.25";
    private const int VideoTries = 3;

    /// <summary>
    /// The move that clears a pop-up off the screen (a gate, the exit question, the rate-us offer, the
    /// grown-up's settings, the album), or null when none is open. A scene's player asks this first, before its own moves.
    /// </summary>
    public static string? ClearPopUp(Engine engine)
    {
        // Top first: the exit question may open over a gate the back key found open.
        if (engine.Find("ExitPopBg") != null) return "tap NoButton";
        if (engine.FindObjectOfType<ParentalGate>() is { IsOpen: true }) return "tap gateClose";
        if (engine.Find("laterButton") != null) return "tap laterButton";
        if (engine.Find("settingsPanel") != null) return "tap settingsClose";
        if (engine.Find("albumPanel") != null) return "tap albumClose";
        return null;
    }

    /// <summary>A full-screen ad card is up (or waits to go up): nothing to do but wait for it.</summary>
    private static bool CardUp(Engine engine) => engine.FindObjectOfType<HouseAdsHost>() is { CardAd: not null } or { CardHeld: true };

    public static IEnumerable<string> MainMenu(Engine engine)
    {
        var scene = engine.Scenes.ActiveSceneName;
        while (engine.Scenes.ActiveSceneName == scene)
        {
            var menu = engine.FindObjectOfType<MainMenuScript>();
            if (menu == null) yield break;
            if (CardUp(engine))
            {
                yield return Breath;
            }
            else if (ClearPopUp(engine) is { } clear)
            {
                yield return clear;
            }
            else if (menu.opened)
            {
                yield return "# The privacy notice of the first start: read, then OK.";
                yield return Pause;
                yield return "tap okButton";
            }
            else if (menu.playButton.ActiveInHierarchy && MenuWidgets.IsInteractable(menu.playButton))
            {
                yield return "# Play!";
                yield return Pause;
                yield return $"tap {menu.playButton.Name}";
                yield return "waitfor scene \"LoadingScene\" timeout 5";
            }
            else
            {
                // The title fades in and the play button slides up, or play was pressed.
                yield return Breath;
            }
        }
    }

    public static IEnumerable<string> Selection(Engine engine)
    {
        var scene = engine.Scenes.ActiveSceneName;
        // The kind the run asked for (--pasta), else the last one chosen, else the launch value.
        int wanted = GameManager.itemSelected;
        int videoTries = 0;
        while (engine.Scenes.ActiveSceneName == scene)
        {
            var selection = engine.FindObjectOfType<SelectionScript>();
            var video = engine.FindObjectOfType<RewardedVideoScript>();
            if (selection == null || video == null) yield break;
            var card = selection.selectionImages[wanted];
            int lockIndex = video.buttonsToActivate.IndexOf(card);
            var videoButton = lockIndex >= 0 ? video.videoAdButton[lockIndex] : null;

            if (CardUp(engine))
            {
                // The video is playing.
                yield return Breath;
            }
            else if (ClearPopUp(engine) is { } clear)
            {
                yield return clear;
            }
            else if (video.NoInternetPopUp.ActiveSelf)
            {
                yield return $"# Offline: no video can unlock it, so the {PastaKinds.Default.Name} it is.";
                yield return "tap offlineOkButton";
                wanted = PastaKinds.Default.Number;
            }
            else if (video.RewardedVideoNotAvailablePopUp.ActiveSelf)
            {
                yield return "tap notAvailableOkButton";
                if (++videoTries >= VideoTries) wanted = PastaKinds.Default.Number;
                else yield return "wait 1";
            }
            else if (video.videoAdPopUp.ActiveSelf)
            {
                yield return "# Yes, watch the video.";
                yield return Pause;
                // A short video that was ending as the offer was seen takes the offer away with its reward.
                if (!video.videoAdPopUp.ActiveSelf) continue;
                yield return "tap yesButton";
                yield return "wait 1";
            }
            else if (MenuWidgets.IsInteractable(card))
            {
                yield return $"# This one: kind {wanted}.";
                yield return Pause;
                yield return $"tap {card.Name}";
                yield return "waitfor scene \"LoadingScene\" timeout 5";
            }
            else if (lockIndex >= 0 && lockIndex < video.grownUpSign.Count && video.grownUpSign[lockIndex].ActiveInHierarchy)
            {
                // The way open is a grown-up's setting behind the gate, which is not the player's to pass.
                yield return $"# Ads are off: no video can unlock it, so the {PastaKinds.Default.Name} it is.";
                wanted = PastaKinds.Default.Number;
            }
            else if (videoButton is { ActiveSelf: true } && MenuWidgets.IsInteractable(videoButton))
            {
                yield return $"# Kind {wanted} is locked: a video unlocks it.";
                yield return Pause;
                yield return $"tap {card.Name}/{videoButton.Name}";
            }
            else
            {
                yield return Breath;
            }
        }
    }

    /// <summary>The finished dish: once its buttons are up, home to the main menu.</summary>
    public static IEnumerable<string> FinalDish(Engine engine)
    {
        var scene = engine.Scenes.ActiveSceneName;
        while (engine.Scenes.ActiveSceneName == scene)
        {
            if (CardUp(engine)) yield return Breath;
            else if (ClearPopUp(engine) is { } clear) yield return clear;
            else if (engine.Find("homeButton") is { } home && MenuWidgets.IsInteractable(home))
            {
                yield return "# The dish is served: a moment to look at it, then home to the main menu.";
                yield return "wait 1.5";
                yield return "tap homeButton";
                yield return $"waitfor scene \"{LoadingScene.Name}\" timeout 5";
            }
            else yield return Breath;
        }
    }
}
