namespace PastaKitchen.Kit;

/// <summary>Class-wide state that outlives every scene; never stored, back to its launch values at every launch.</summary>
public static class GameManager
{
    public static bool rateUsActive;
    public static float cameraAspect;
    public static float gameSpeed;
    public static bool animationComplete;
    public static int itemSelected;
    public static bool firstTime;
    public static bool showPopUp;
    public static bool skipOnce;

    static GameManager() => ResetToLaunchValues();

    public static void ResetToLaunchValues()
    {
        rateUsActive = false;
        cameraAspect = 1.7708334f;
        gameSpeed = 0.5f;
        animationComplete = false;
        itemSelected = 4;
        firstTime = true;
        showPopUp = true;
        skipOnce = true;
    }
}
