using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the pasta shaping scene from whatever state it is in: lets go of a held dough, switches the machine on,
/// feeds the dough onto the rod, waits for the pasta, switches the machine off and taps the next button.
/// </summary>
public static class ShapingPlayer
{
    /// <summary>A breath before each move, so that a person watching can follow.</summary>
    private const string Pause = "wait 0.5";

    public static IEnumerable<string> Play(Engine engine)
    {
        var scene = engine.Scenes.ActiveSceneName;
        while (engine.Scenes.ActiveSceneName == scene)
        {
            var step = engine.FindObjectOfType<shapingScript>();
            if (step == null) yield break;

            if (step.button.ActiveInHierarchy)
            {
                yield return "# The pasta is made: on to the next step.";
                yield return Pause;
                yield return $"tap {step.button.Name}";
                yield break;
            }
            if (step.selectedItem != null)
            {
                // Someone let the dough hang in the air: put it back first.
                yield return "release";
            }
            else if (step.stop)
            {
                // The dough is going through the machine.
                yield return "wait 0.25";
            }
            else if (step.pressOnButton)
            {
                yield return "# Switch the machine on.";
                yield return Pause;
                yield return $"tap {step.onButton.Name}";
            }
            else if (step.dragItem)
            {
                yield return "# Put the dough on the rod.";
                yield return Pause;
                yield return $"drag {step.item.Name} to {step.rod.Name} over 0.8";
            }
            else if (step.pressOffButton)
            {
                yield return "# Switch the machine off.";
                yield return Pause;
                yield return $"tap {step.offButton.Name}";
            }
            else
            {
                // Complete: the next button shows a second later.
                yield return "wait 0.25";
            }
        }
    }
}
