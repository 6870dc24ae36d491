/*
 * Builds the final scene's picture-taking controls: a camera button, an album button, a
 * full-screen flash, two result signs and a paged album. Add creates the scene objects first,
 * hands them to a KeepsakeScript, and only then attaches the button presses, because those call
 * methods on scripts that must already exist. AlbumPopUp does the same for the album. Both buttons
 * are returned hidden, and the caller passes them on to whatever reveals them.
 */
using System.Numerics;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.MenuKit;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The final scene's camera and album: pictures of the finished dish kept in the data directory.</summary>
public static class KeepsakeKit
{
    // Above the screen's buttons and the rate-us pop-up, below the gate and the exit question.
    public const int AlbumOrder = 55;
    /// <summary>
    /// Above the exit question's 70, so the flash covers each pop-up order that MenuKit defines.
    /// </summary>
    public const int FlashOrder = 80;
    /// <summary>
    /// The layout in AlbumPopUp centres the frames with (i - 1), which is only symmetric for three;
    /// another count needs a new offset.
    /// </summary>
    private const int Row = 3;

    /// <summary>
    /// The camera and album buttons (hidden, for the scene to reveal), the album pop-up, the flash and the signs.
    /// <paramref name="sceneButtons"/> hide while the album is open.
    /// </summary>
    public static (GameObject Camera, GameObject Album) Add(Engine engine, GameObject dish, Vector3 cameraAt, Vector3 albumAt, params GameObject[] sceneButtons)
    {
        var canvas = Group(engine, "keepsakeCanvas", null, At(0, 0), ButtonsOrder);
        var camera = UiButton(engine, "cameraButton", canvas, "btn_camera", cameraAt, new Vector2(1.6f, 1.6f), pulse: true);
        var albumButton = UiButton(engine, "albumButton", canvas, "btn_album", albumAt, new Vector2(1.6f, 1.6f));
        var saved = Picture(engine, "savedSign", canvas, "sign_saved", albumAt + At(0, 1.7f), new Vector2(2f, 1.7f)).gameObject;
        var notSaved = Picture(engine, "notSavedSign", canvas, "sign_not_saved", cameraAt + At(0, 1.7f), new Vector2(2f, 1.7f)).gameObject;

        var flashCanvas = Group(engine, "flashCanvas", null, At(0, 0), FlashOrder);
        var flash = Picture(engine, "flash", flashCanvas, null, At(0, 0), Screen);

        var keepsake = canvas.AddComponent<KeepsakeScript>();
        keepsake.dish = dish;
        keepsake.flash = flash;
        keepsake.savedSign = saved;
        keepsake.notSavedSign = notSaved;
        keepsake.albumButton = albumButton;
        keepsake.shutterSound = SoundBank.Click;
        keepsake.savedSound = SoundBank.Complete;
        keepsake.notSavedSound = SoundBank.Plop;
        camera.GetComponent<Button>()!.AddListener(keepsake.TakePicture);

        // The album gets a fresh list of the caller's buttons plus the two made here, so opening
        // it can hide its own opener too.
        var album = AlbumPopUp(engine, [.. sceneButtons, camera, albumButton]);
        albumButton.GetComponent<Button>()!.AddListener(album.Open);

        camera.SetActiveSilently(false);
        albumButton.SetActiveSilently(false);
        return (camera, albumButton);
    }

    private static AlbumScript AlbumPopUp(Engine engine, List<GameObject> hiddenWhileOpen)
    {
        var root = Group(engine, "Album", null, At(0, 0), AlbumOrder);
        var panel = Group(engine, "albumPanel", root, At(0, 0));
        Dim(engine, "albumBackdrop", panel, 0.6f);
        var card = Picture(engine, "albumCard", panel, "ui_panel", At(0, 0.1f), new Vector2(16.6f, 5.4f));
        card.raycastTarget = true;

        // The script sits on the root, not on the panel it controls, so switching the panel off
        // leaves the script's own object on. It is added before the arrows and the close button,
        // which bind to its methods.
        var album = root.AddComponent<AlbumScript>();
        album.panel = panel;
        for (int i = 0; i < Row; i++)
        {
            // Centres fall at x = -4.75, 0 and 4.75; frames 4.5 wide leave gaps of 0.25 and end at
            // ±7, short of the arrows, which start at ±7.05.
            var frame = Picture(engine, $"albumFrame{i}", panel, "album_frame", At((i - 1) * 4.75f, 0.1f), new Vector2(4.5f, 2.72f));
            // No sprite yet: the album script receives these images in left-to-right order. The
            // photo is smaller than its frame, leaving a border of about 0.25.
            var photo = Picture(engine, $"albumPicture{i}", frame.gameObject, null, At(0, 0), new Vector2(4.0f, 2.26f));
            album.frames.Add(photo);
        }
        album.emptySign = Picture(engine, "albumEmpty", panel, "album_empty", At(0, 0.1f), new Vector2(4.4f, 2.5f)).gameObject;
        album.previousButton = UiButton(engine, "albumPrevious", panel, "ui_arrow_left", At(-7.65f, 0.1f), new Vector2(1.2f, 1.2f), album.Previous);
        album.nextButton = UiButton(engine, "albumNext", panel, "ui_arrow_right", At(7.65f, 0.1f), new Vector2(1.2f, 1.2f), album.Next, pulse: true);
        UiButton(engine, "albumClose", panel, "ui_close", At(7.75f, 2.5f), new Vector2(1.25f, 1.25f), album.Close);
        album.hiddenWhileOpen = hiddenWhileOpen;
        album.pageSound = SoundBank.Click;
        return album;
    }
}
