using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the pasta shaping scene from whatever state it is in: switches the machine on, feeds the dough onto
/// the rod, waits for the pasta, switches the machine off; the shared loop does the rest.
/// </summary>
public static class ShapingPlayer
{
    public static IEnumerable<string> Play(Engine engine) =>
        StepPlayer.Play<shapingScript>(engine, NextMove, busy: "wait 0.25", pause: StepPlayer.Breath);

    private static IEnumerable<string> NextMove(shapingScript step)
    {
        if (step.pressOnButton)
        {
            yield return "# Switch the machine on.";
            yield return $"tap {step.onButton.Name}";
        }
        else if (step.dragItem)
        {
            yield return "# Put the dough on the rod.";
            yield return $"drag {step.item.Name} to {step.rod.Name} over 0.8";
        }
        else if (step.pressOffButton)
        {
            yield return "# Switch the machine off.";
            yield return $"tap {step.offButton.Name}";
        }
        // Complete: the next button shows a second later.
        else yield return "wait 0.25";
    }
}
