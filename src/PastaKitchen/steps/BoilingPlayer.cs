using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the boiling step from whatever state it is in: before each move it looks at the step's flags and does
/// the one thing they allow (the knob, the next thing into the pot, the lid on or off), then taps the next button.
/// </summary>
public static class BoilingPlayer
{
    private static readonly string Scene = LoadingScene.SceneNames[5];

    public static IEnumerable<string> Play(Engine engine)
    {
        yield return $"waitfor scene \"{Scene}\" timeout 10";
        var step = engine.FindObjectOfType<boilingScript>();
        if (step == null) yield break;

        while (engine.Scenes.ActiveSceneName == Scene)
        {
            if (step.button.ActiveInHierarchy)
            {
                yield return $"tap {step.button.Name}";
                yield return $"waitfor scene \"{LoadingScene.Name}\" timeout 10";
                yield break;
            }
            if (step.selectedItem != null)
            {
                // Something is held up in the air: put it back first, so the step takes presses again.
                yield return "release";
                continue;
            }
            yield return step.stop ? "wait 0.1" : NextMove(step);
        }
    }

    private static string NextMove(boilingScript step)
    {
        if (step.turnSwitch) return $"tap {step.stoveSwitch.Name}";
        if (step.dragItem && step.ingredients.Count > 0) return $"drag {step.ingredients[0].Name} to {step.pot.Name} over 0.6";
        if (step.putLid && step.lid != null) return step.lidOn ? $"tap {step.lid.Name}" : $"drag {step.lid.Name} to {step.pot.Name} over 0.6";
        return "wait 0.1";
    }
}
