using System.Globalization;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the cutting step from whatever state it is in: the one thing the step's flags allow (item to the board,
/// knife to the item, a stroke, the horizontal cut, pieces to the plate); the shared loop does the rest.
/// </summary>
public static class CuttingPlayer
{
    public static IEnumerable<string> Play(Engine engine) =>
        StepPlayer.Play<VegetableCuttingScript>(engine, step => [NextMove(engine, step)]);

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
