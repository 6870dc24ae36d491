using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>Plays the straining step from whatever state it is in: the pot onto the strainer, then the strainer onto the plate.</summary>
public static class StrainingPlayer
{
    public static IEnumerable<string> Play(Engine engine) => StepPlayer.Play<strainingScript>(engine, step => [NextMove(step)], pause: StepPlayer.Breath);

    private static string NextMove(strainingScript step)
    {
        if (step.useStrainer) return $"drag {step.strainer.Name} to {step.plate.Name} over 0.6";
        if (step.dragItem && step.pot != null) return $"drag {step.pot.Name} to {step.strainer.Name} over 0.6";
        return "wait 0.1";
    }
}
