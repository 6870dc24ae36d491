using System.Globalization;
using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the cutting step from whatever state it is in: before each move it looks at the step's flags and does
/// the one thing they allow (item to the board, knife to the item, a stroke, the horizontal cut, pieces to the
/// plate), then taps the next button.
/// </summary>
public static class CuttingPlayer
{
    private static readonly string Scene = LoadingScene.SceneNames[4];

    public static IEnumerable<string> Play(Engine engine)
    {
        yield return $"waitfor scene \"{Scene}\" timeout 10";
        var step = engine.FindObjectOfType<VegetableCuttingScript>();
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
                // Someone let go of nothing yet: let go, so the step takes presses again.
                yield return "release";
                continue;
            }
            yield return step.stop ? "wait 0.1" : NextMove(engine, step);
        }
    }

    private static string NextMove(Engine engine, VegetableCuttingScript step)
    {
        if (step.dragItem && step.items.Count > 0) return $"drag {step.items[0].Name} to {step.itemArea.Name} over 0.4";
        if (step.useKnife && !step.cutItem && step.items.Count > 0) return $"drag {step.knife.Name} to {step.items[0].Name} over 0.4";
        if (step.useKnife && step.cutItem)
        {
            var grip = InputScript.Centre(engine, step.knife.Name);
            // The finger has to reach the end of the travel; the knife itself stops there.
            return step.cutHorizontal
                ? $"drag {step.knife.Name} by {Num(step.minX - grip.X - 0.3f)} 0 over 0.4"
                : $"drag {step.knife.Name} by 0 {Num(step.minY - grip.Y - 0.3f)} over 0.3";
        }
        if (step.dragBunch && step.itemsBunchSet.Count > 0) return $"drag {step.itemsBunchSet[0].Name} to {step.plate.Name} over 0.4";
        return "wait 0.1";
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
