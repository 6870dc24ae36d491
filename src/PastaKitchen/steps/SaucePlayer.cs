using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the sauce step from whatever state it is in: the one thing the step's flags allow (the stove, an
/// ingredient onto the pan, the lid on and off, the spoon or the machine); the shared loop does the rest.
/// </summary>
public static class SaucePlayer
{
    /// <param name="popUp">Clears the rate-us pop-up the scene may open when it starts.</param>
    public static IEnumerable<string> Play(Engine engine, Func<Engine, string?>? popUp) =>
        StepPlayer.Play<pastaCookingScript>(engine, step => [NextMove(step)], pause: "wait 0.2", popUp: popUp);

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
