using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>
/// One scene of the game: its number (none for the loading screen), its exact name, how it is built, how the
/// built-in player plays it, and whether the loading screen before it ends with an interstitial. A scene not
/// built yet has no builder and no player; the loading screen that leads to it stays.
/// </summary>
public sealed record SceneRow(int? Number, string Name, Action<Engine>? Build = null,
    Func<Engine, IEnumerable<string>>? Player = null, bool InterstitialBefore = false)
{
    public bool IsBuilt => Build != null;
}
