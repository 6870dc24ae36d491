using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the straining step from whatever state it is in: the pot onto the strainer, then the strainer onto the
/// plate, then the next button.
/// </summary>
public static class StrainingPlayer
{
    private static readonly string Scene = LoadingScene.SceneNames[6];

    public static IEnumerable<string> Play(Engine engine)
    {
        yield return $"waitfor scene \"{Scene}\" timeout 10";
        var step = engine.FindObjectOfType<strainingScript>();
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
                yield return "release";
                continue;
            }
            if (step.stop) yield return "wait 0.1";
            else if (step.useStrainer) yield return $"drag {step.strainer.Name} to {step.plate.Name} over 0.6";
            else if (step.dragItem && step.pot != null) yield return $"drag {step.pot.Name} to {step.strainer.Name} over 0.6";
            else yield return "wait 0.1";
        }
    }
}
