using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the boiling step from whatever state it is in: the one thing the step's flags allow (the knob, the next
/// thing into the pot, the lid on or off); the shared loop does the rest.
/// </summary>
public static class BoilingPlayer
{
    public static IEnumerable<string> Play(Engine engine) => StepPlayer.Play<boilingScript>(engine, step => [NextMove(step)], pause: StepPlayer.Breath);

    private static string NextMove(boilingScript step)
    {
        if (step.turnSwitch) return $"tap {step.stoveSwitch.Name}";
        if (step.dragItem && step.ingredients.Count > 0) return $"drag {step.ingredients[0].Name} to {step.pot.Name} over 0.6";
        if (step.putLid && step.lid != null) return step.lidOn ? $"tap {step.lid.Name}" : $"drag {step.lid.Name} to {step.pot.Name} over 0.6";
        return "wait 0.1";
    }
}
