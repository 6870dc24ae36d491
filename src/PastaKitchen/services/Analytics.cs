/*
 * Reports player actions and ad events to the engine's analytics service. The scene's name becomes
 * the event name, and the event's name becomes the key of its single parameter, whose value is the
 * text passed along. ReportEvents offers argument-free methods that supply the scene, the event
 * and the stored level number, and AnalyticsRelay turns them into the call to the service. The
 * service is looked up through Engine.Current for each report, and without one the report is
 * dropped.
 */
using System.Globalization;
using PastaKitchen.Platform;

namespace PastaKitchen.Services;

// The member names are the wire format: they reach the analytics service as event names and parameter keys.

public enum analyticsScenes
{
    MainMenu = 0,
    LevelsSelection = 1,
    GamePlay = 2,
    MiniGame = 3,
    Loading = 4,
}

/// <summary>
/// The numbers must stay distinct: ToString looks the name up by value, so two members sharing a
/// number could be reported under the same name.
/// </summary>
public enum analyticsGameEvents
{
    FirstTimePlay = 0,
    PlayButtonClicked = 1,
    MoreGamesButtonClicked = 2,
    RateUs = 3,
    GameScene = 4,
    LoadingStart = 5,
    LevelsSelected = 6,
    LevelFailed = 7,
    LevelCompleted = 8,
    PauseClicked = 9,
    ResumedFromPause = 10,
    ReturnToMenuFromPause = 11,
    LevelRestarted = 12,
    NextLevelClicked = 13,
    MovedToMainMenuFromLevelFail = 14,
    MovedToMainMenuFromLevelComplete = 15,
    QuitedGame = 16,
    GamePlayStartWithLevel = 17,
    CoinSpent = 18,
    MinigameButtonPressed = 19,
    ItemUnlockedByCoins = 20,
    CharacterUnlockedByCollectingLetters = 21,
    ItemRewardedByTimer = 22,
    CharacterRewardedByTimer = 23,
}

public enum analyticsAdsEvents
{
    Banner = 0,
    Interstitial = 1,
    RewardedAdShown = 2,
    RewardGiven = 3,
    RewardedAdFailed = 4,
}

/// <summary>Turns a scene, an event and a short text into one custom event, sent and flushed at once.</summary>
public static class AnalyticsRelay
{
    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType, string parametersRequired)
    {
        LogStartup();
        Send(scene.ToString(), eventType.ToString(), parametersRequired);
    }

    public static void EventReportAds(analyticsScenes scene, analyticsAdsEvents eventType, string parametersRequired)
    {
        LogStartup();
        Send(scene.ToString(), eventType.ToString(), parametersRequired);
    }

    /// <summary>
    /// Without a text the parameter still needs a value, so "None" is sent; this overload also
    /// skips the startup log line.
    /// </summary>
    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType) =>
        Send(scene.ToString(), eventType.ToString(), "None");

    /// <summary>
    /// Only writes the service's startup setting to the log; it does not start the service.
    /// </summary>
    private static void LogStartup()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        engine.Log(engine.Services.Analytics.InitializeOnStartup ? "Initialize on Startup" : "Not Initialize on Startup");
    }

    /// <summary>
    /// For example, MainMenu with PlayButtonClicked arrives as event "MainMenu" holding
    /// PlayButtonClicked = "None".
    /// </summary>
    private static void Send(string eventName, string key, string value)
    {
        var analytics = Engine.Current?.Services.Analytics;
        if (analytics == null) return;
        var parameters = new Dictionary<string, object> { [key] = value };
        analytics.LogEvent(eventName, parameters);
        analytics.Flush();
    }
}

/// <summary>One parameterless report per player action, for binding to controls.</summary>
public sealed class ReportEvents : Script
{
    /// <summary>
    /// LevelClicked stores the chosen level here and the gameplay reports below read it, so they
    /// carry 0 until a level is clicked or the field is set directly.
    /// </summary>
    public int levelNo;

    private string Level => levelNo.ToString(CultureInfo.InvariantCulture);

    public void PlayClicked() => AnalyticsRelay.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);

    public void LevelClicked(int levelNoSelected)
    {
        // Stored before reporting, because Level reads this field: LevelClicked(3) sends
        // "LevelsSelection" with LevelsSelected = "3", and a later PauseClicked sends "GamePlay"
        // with PauseClicked = "3".
        levelNo = levelNoSelected;
        AnalyticsRelay.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected, Level);
    }

    public void PauseClicked() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.PauseClicked, Level);
    public void ResumeClicked() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ResumedFromPause, Level);
    public void Levelfailed() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, Level);
    public void LevelCleared() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, Level);
    public void GameplayStarted() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GamePlayStartWithLevel, Level);
    public void GameQuited() => AnalyticsRelay.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.QuitedGame, Level);
}
