using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>
/// Asks the player to rate the game: a pop-up over a dimmed backdrop that catches every press, the game paused
/// while it is open. After "later" it waits <see cref="afterHowMuchIteration"/> visits; after "rate" never again.
/// </summary>
public sealed class RateUsScript : Script
{
    public const string RatedKey = "IsWeRated";

    private sealed class Values
    {
        public int iterationCounter;
    }

    public static RateUsScript? instance { get => ClassWide.Instance<RateUsScript>(); set => ClassWide.SetInstance(value); }
    /// <summary>Visits still to skip before the next offer; 0 at the start of a run.</summary>
    public static int iterationCounter { get => ClassWide.Of<Values>().iterationCounter; set => ClassWide.Of<Values>().iterationCounter = value; }

    public required Image blackTexture;
    public required GameObject rateUsPopUp;
    public bool isCounterBased;
    /// <summary>The application's package identifier, appended to the store address.</summary>
    public string rateUsLink = "";
    public int afterHowMuchIteration = 4;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        if (!isCounterBased) return;
        if (iterationCounter == 0) ShowRateUsPopUp();
        else iterationCounter--;
    }

    public void ShowRateUsPopUp()
    {
        if (Services.Settings.GetInt(RatedKey) != 0 || Services.Reachability.Reachability == NetworkReachability.NotReachable) return;
        SetModal(true);
        blackTexture.raycastTarget = true;
        GameManager.rateUsActive = true;
        blackTexture.ColorTo(new Color(1f, 1f, 1f, 0.5f), 0.5f).Then(() =>
        {
            rateUsPopUp.SetActive(true);
            Time.timeScale = 0f;
        });
    }

    public void rateUsButton()
    {
        Time.timeScale = 1f;
        Services.Settings.SetInt(RatedKey, 1);
        LinkSign.Open(Engine, MainMenuScript.StoreAddress + rateUsLink);
        HideRateUs();
    }

    public void WillRateUsLaterButton()
    {
        Time.timeScale = 1f;
        iterationCounter = afterHowMuchIteration;
        HideRateUs();
    }

    public void HideRateUs()
    {
        blackTexture.raycastTarget = false;
        blackTexture.ColorTo(new Color(1f, 1f, 1f, 0f), 0.5f);
        rateUsPopUp.SetActive(false);
        GameManager.rateUsActive = false;
        SetModal(false);
    }

    private void SetModal(bool open)
    {
        if (gameObject.GetComponent<Modal>() is { } modal) modal.Enabled = open;
    }
}
