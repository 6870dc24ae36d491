namespace PastaKitchen.Kit;

/// <summary>
/// One pasta kind and its art in every scene, by asset name. <see cref="Pieces"/> are the shaped pieces (two
/// looks each); a kind made as one ready-made object has <see cref="ReadyMade"/> instead. <see cref="Boiled"/>
/// (in the pot) and <see cref="Strained"/> (in the strainer and on the plate) are the one object such a kind
/// becomes once boiled; pieces keep their own looks there, tinted by the boil. <see cref="Dish"/> is the
/// finished plate.
/// </summary>
public sealed record PastaKind(int Number, string Name, IReadOnlyList<string> Pieces, string? ReadyMade, string Dish,
    string? Boiled = null, string? Strained = null)
{
    /// <summary>Made as one object (long strands from the machine, one tangle in the pot) rather than pieces.</summary>
    public bool IsReadyMade => ReadyMade != null;
}

/// <summary>The six pasta kinds by <c>itemSelected</c>: the one place that says what each looks like.</summary>
public static class PastaKinds
{
    public const int Spaghetti = 4;

    public static readonly IReadOnlyList<PastaKind> All =
    [
        new(0, "penne", ["pasta_penne_a", "pasta_penne_b"], null, "dish_0"),
        new(1, "farfalle", ["pasta_farfalle_a", "pasta_farfalle_b"], null, "dish_1"),
        new(2, "fusilli", ["pasta_fusilli_a", "pasta_fusilli_b"], null, "dish_2"),
        new(3, "macaroni", ["pasta_macaroni_a", "pasta_macaroni_b"], null, "dish_3"),
        new(Spaghetti, "spaghetti", [], "shape_spaghetti_hang", "dish_4", Boiled: "pasta_spaghetti_boiled", Strained: "pasta_spaghetti_strained"),
        new(5, "shells", ["pasta_shell_a", "pasta_shell_b"], null, "dish_5"),
    ];

    /// <summary>The chosen kind.</summary>
    public static PastaKind Chosen => All[GameManager.itemSelected];

    public static IReadOnlyList<string> Dishes { get; } = [.. All.Select(k => k.Dish)];
}
