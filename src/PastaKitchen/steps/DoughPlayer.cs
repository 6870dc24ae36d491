using System.Globalization;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Plays the dough scene from whatever state it is in: it does the one thing the station allows now (a lid to
/// pop, an item to pour, the spoon to dip or pour, the knife to cut, the machine to bring, its switch, stirring).
/// </summary>
public static class DoughPlayer
{
    public static IEnumerable<string> Play(Engine engine) => StepPlayer.Play<IngredientsMixingScript>(engine, NextMove);

    private static IEnumerable<string> NextMove(IngredientsMixingScript step)
    {
        var bowl = step.bowl.Name;
        if (step.takeLidOff && step.ingredientsLid != null) yield return $"tap {step.ingredientsLid.Name}";
        else if (step.dragItem && step.ingredients.Count > 0) yield return $"drag {step.ingredients[0].Name} to {bowl} over 0.5";
        else if (step.useUtensil && step.utensil is { Name: "knife" } && step.butterSlices.Count > 0)
            yield return $"drag knife to {step.butterSlices[0].Name} over 0.5";
        else if (step.useUtensil && step.utensil is { Name: "spoon" } && step.pourInBowl) yield return $"drag spoon to {bowl} over 0.5";
        else if (step.useUtensil && step.utensil is { Name: "spoon" } && step.parentIngredients is [{ ChildCount: > 0 } group, ..])
            yield return $"drag spoon to {group.GetChild(0).Name} over 0.5";
        else if (step.pressSwitch && step.onButton != null) yield return $"tap {step.onButton.Name}";
        else if (step.useWhiskMachine && step.whiskMachine is { } machine)
        {
            if (!step.mix) yield return $"drag {machine.Name} to {bowl} over 0.6";
            else
            {
                yield return "# Mix: round and round until the bar is full.";
                foreach (var line in Stir(step, machine)) yield return line;
            }
        }
        else yield return "wait 0.1";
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
