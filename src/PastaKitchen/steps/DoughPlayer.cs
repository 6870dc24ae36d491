using System.Globalization;
using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the dough scene from whatever state it is in: before each move it looks at what the station allows
/// (a lid to pop, an item to pour, the spoon to dip or pour, the knife to cut, the machine to bring, its switch,
/// stirring) and does that one thing; then it taps the next button.
/// </summary>
public static class DoughPlayer
{
    private static readonly string Scene = LoadingScene.SceneNames[2];

    public static IEnumerable<string> Play(Engine engine)
    {
        yield return $"waitfor scene \"{Scene}\" timeout 10";
        var step = engine.FindObjectOfType<IngredientsMixingScript>();
        if (step == null) yield break;

        while (engine.Scenes.ActiveSceneName == Scene)
        {
            if (step.button.ActiveInHierarchy)
            {
                yield return "# The dough is ready: on to the pasta machine.";
                yield return "wait 0.5";
                yield return $"tap {step.button.Name}";
                yield return $"waitfor scene \"{LoadingScene.Name}\" timeout 10";
                yield break;
            }
            if (step.selectedItem != null)
            {
                // Something was left in the air: let go, so the station takes presses again.
                yield return "release";
                continue;
            }
            if (!step.stop && step.mix && step.useWhiskMachine && step.whiskMachine is { } machine)
            {
                yield return "# Mix: round and round until the bar is full.";
                foreach (var line in Stir(step, machine)) yield return line;
                continue;
            }
            yield return step.stop ? "wait 0.1" : NextMove(step);
        }
    }

    private static string NextMove(IngredientsMixingScript step)
    {
        var bowl = step.bowl.Name;
        if (step.takeLidOff && step.ingredientsLid != null) return $"tap {step.ingredientsLid.Name}";
        if (step.dragItem && step.ingredients.Count > 0) return $"drag {step.ingredients[0].Name} to {bowl} over 0.5";
        if (step.useUtensil && step.utensil is { } tool)
        {
            if (tool.Name == "knife" && step.butterSlices.Count > 0) return $"drag knife to {step.butterSlices[0].Name} over 0.5";
            if (tool.Name == "spoon" && step.pourInBowl) return $"drag spoon to {bowl} over 0.5";
            if (tool.Name == "spoon" && step.parentIngredients.Count > 0 && step.parentIngredients[0].ChildCount > 0)
                return $"drag spoon to {step.parentIngredients[0].GetChild(0).Name} over 0.5";
        }
        if (step.pressSwitch && step.onButton != null) return $"tap {step.onButton.Name}";
        if (step.useWhiskMachine && step.whiskMachine is { } machine && !step.mix) return $"drag {machine.Name} to {bowl} over 0.6";
        return "wait 0.1";
    }

    /// <summary>
    /// Round and round inside the mixing rectangle, a frame per line, so the machine never pauses at a turn
    /// (the dough only mixes while the machine moves).
    /// </summary>
    private static IEnumerable<string> Stir(IngredientsMixingScript step, GameObject machine)
    {
        var grip = InputScript.Centre(step.Engine, machine.Name);
        yield return $"press {Num(grip.X)} {Num(grip.Y)}";
        float cx = (step.minX + step.maxX) / 2f, cy = (step.minY + step.maxY) / 2f;
        float rx = (step.maxX - step.minX) * 0.4f, ry = (step.maxY - step.minY) * 0.4f;
        for (int frame = 0; frame < 240 && step.mix; frame++)
        {
            float turn = frame * MathF.PI * 2f / 60f;
            yield return $"move {Num(cx + rx * MathF.Cos(turn))} {Num(cy + ry * MathF.Sin(turn))}";
        }
        yield return "release";
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
