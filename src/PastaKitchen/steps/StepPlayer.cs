using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The loop every step's built-in player shares: before each move it looks at the step; a held object is let
/// go, a busy step is waited for, a shown next button is tapped (and the loading screen waited for), and
/// otherwise the step's own player says its next move. So a player can finish a step from wherever a person
/// left it.
/// </summary>
public static class StepPlayer
{
    /// <summary>A breath before each move, so that a person watching can follow.</summary>
    public const string Breath = "wait 0.5";

    /// <param name="nextMove">Input-script lines for the one move the step's flags allow now.</param>
    /// <param name="busy">The line to wait with while the step is busy (its <c>stop</c> is set).</param>
    /// <param name="pause">A line before each move and before the next button, so a person watching can follow.</param>
    /// <param name="popUp">The move that clears a pop-up over the step (none open: null), asked before anything else.</param>
    public static IEnumerable<string> Play<T>(Engine engine, Func<T, IEnumerable<string>> nextMove,
        string busy = "wait 0.1", string? pause = null, Func<Engine, string?>? popUp = null) where T : StepScript
    {
        var scene = engine.Scenes.ActiveSceneName;
        var step = engine.FindObjectOfType<T>();
        if (step == null) yield break;

        while (engine.Scenes.ActiveSceneName == scene)
        {
            // No pause first: a pop-up may hold the game's time, and a wait would never end.
            if (popUp?.Invoke(engine) is { } clear)
            {
                yield return clear;
                continue;
            }
            if (step.button.ActiveInHierarchy)
            {
                yield return "# The step is done: on to the next one.";
                if (pause != null) yield return pause;
                yield return $"tap {step.button.Name}";
                yield return $"waitfor scene \"{LoadingScene.Name}\" timeout 10";
                yield break;
            }
            if (step.selectedItem != null)
            {
                // Someone let the held object hang in the air: let go, so the step takes presses again.
                yield return "release";
                continue;
            }
            if (step.stop)
            {
                yield return busy;
                continue;
            }
            foreach (var line in nextMove(step))
            {
                if (pause != null && !line.StartsWith('#') && !line.StartsWith("wait", StringComparison.Ordinal)) yield return pause;
                yield return line;
            }
        }
    }
}
