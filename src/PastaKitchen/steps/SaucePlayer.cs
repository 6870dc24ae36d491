using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the sauce step from whatever state it is in: before each move it looks at the step's flags and does the
/// one thing they allow (the stove, an ingredient onto the pan, the lid on and off, the spoon or the machine),
/// then taps the next button.
/// </summary>
public static class SaucePlayer
{
    private static readonly string Scene = LoadingScene.SceneNames[7];

    public static IEnumerable<string> Play(Engine engine)
    {
        yield return $"waitfor scene \"{Scene}\" timeout 10";
        var step = engine.FindObjectOfType<pastaCookingScript>();
        if (step == null) yield break;

        while (engine.Scenes.ActiveSceneName == Scene)
        {
            if (step.button.ActiveInHierarchy)
            {
                yield return "# The sauce is done: on to the final dish.";
                yield return "wait 0.5";
                yield return $"tap {step.button.Name}";
                yield return $"waitfor scene \"{LoadingScene.Name}\" timeout 10";
                yield break;
            }
            if (step.selectedItem != null)
            {
                // Someone let go of nothing yet: let go, so the step takes presses again.
                yield return "release";
                continue;
            }
            yield return step.stop || !step.doOnce ? "wait 0.1" : NextMove(step);
        }
    }

    private static string NextMove(pastaCookingScript step)
    {
        var pan = step.bowl.Name;
        if (step.turnSwitch) return $"tap {step.stoveSwitch.Name}";
        if (step.mix)
        {
            var tool = step.useMachine ? step.whiskMachine : step.mixSpoon;
            return tool == null ? "wait 0.1" : $"stir {tool.Name} for 4";
        }
        if (step.putLid) return step.lidOn ? $"tap {step.lid.Name}" : $"drag {step.lid.Name} to {pan} over 0.6";
        if (step.dragItem && step.ingredients.Count > 0) return $"drag {step.ingredients[0].Name} to {pan} over 0.6";
        if (step.takeLidOff && step.ingredientsLid != null) return $"tap {step.ingredientsLid.Name}";
        if (step.useWhiskMachine && step.whiskMachine != null) return $"drag {step.whiskMachine.Name} to {pan} over 0.6";
        if (step.pressSwitch && step.onButton != null) return $"tap {step.onButton.Name}";
        if (step.useSpoon && step.mixSpoon != null) return $"drag {step.mixSpoon.Name} to {pan} over 0.6";
        return "wait 0.1";
    }
}
