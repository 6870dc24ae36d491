using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>
/// Class-wide state that outlives every scene and is never stored. Each run has its own values, starting at the
/// launch values below.
/// </summary>
public static class GameManager
{
    private sealed class Values
    {
        public bool rateUsActive;
        public float cameraAspect = 1.7708334f;
        public float gameSpeed = 0.5f;
        public bool animationComplete;
        // The kind made when nobody chooses (4, the spaghetti, in the game's own table).
        public int itemSelected = PastaKinds.Default.Number;
        public bool firstTime = true;
        public bool showPopUp = true;
        public bool skipOnce = true;
    }

    private static Values Run => ClassWide.Of<Values>();

    public static bool rateUsActive { get => Run.rateUsActive; set => Run.rateUsActive = value; }
    public static float cameraAspect { get => Run.cameraAspect; set => Run.cameraAspect = value; }
    public static float gameSpeed { get => Run.gameSpeed; set => Run.gameSpeed = value; }
    public static bool animationComplete { get => Run.animationComplete; set => Run.animationComplete = value; }
    public static int itemSelected { get => Run.itemSelected; set => Run.itemSelected = value; }
    public static bool firstTime { get => Run.firstTime; set => Run.firstTime = value; }
    public static bool showPopUp { get => Run.showPopUp; set => Run.showPopUp = value; }
    public static bool skipOnce { get => Run.skipOnce; set => Run.skipOnce = value; }
}
