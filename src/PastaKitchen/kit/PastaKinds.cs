namespace PastaKitchen.Kit;

/// <summary>
/// One pasta kind and its art in every scene, by asset name. <see cref="Pieces"/> are the shaped pieces (two
/// looks each); a kind made as one ready-made object has <see cref="ReadyMade"/> instead. <see cref="Boiled"/>
/// (in the pot) and <see cref="Strained"/> (in the strainer and on the plate) are the one object such a kind
/// becomes once boiled; pieces keep their own looks there, tinted by the boil. <see cref="Sauced"/> and
/// <see cref="InSaucePan"/> are its looks in the sauce pan; <see cref="Dish"/> is the finished plate.
/// <see cref="Picture"/> and <see cref="Words"/> are what the selection screen shows of it: a small heap of it,
/// and the key of its name for a child (the name itself is in the strings files, one per language).
/// </summary>
public sealed record PastaKind(int Number, string Name, IReadOnlyList<string> Pieces, string? ReadyMade, string Dish,
    string? Boiled = null, string? Strained = null, string Picture = "", string Words = "")
{
    /// <summary>Made as one object (long strands from the machine, one tangle in the pot) rather than pieces.</summary>
    public bool IsReadyMade => ReadyMade != null;

    /// <summary>The kind stirred into the sauce, from just tipped in to fully coated: the sauce pan's mixing looks.</summary>
    public IReadOnlyList<string> Sauced => [$"sauce_mix_{Number}_0", $"sauce_mix_{Number}_1", $"sauce_mix_{Number}_2"];

    /// <summary>A ready-made kind goes into the sauce pan as one object: its look there.</summary>
    public string? InSaucePan => IsReadyMade ? $"sauce_pan_{Name}" : null;
}

/// <summary>The six pasta kinds by <c>itemSelected</c>: the one place that says what each looks like.</summary>
public static class PastaKinds
{
    public const int Spaghetti = 4;

    public static readonly IReadOnlyList<PastaKind> All =
    [
        new(0, "penne", ["pasta_penne_a", "pasta_penne_b"], null, "dish_0", Picture: "select_pasta_0", Words: "PastaPenne"),
        new(1, "farfalle", ["pasta_farfalle_a", "pasta_farfalle_b"], null, "dish_1", Picture: "select_pasta_1", Words: "PastaFarfalle"),
        new(2, "fusilli", ["pasta_fusilli_a", "pasta_fusilli_b"], null, "dish_2", Picture: "select_pasta_2", Words: "PastaFusilli"),
        new(3, "macaroni", ["pasta_macaroni_a", "pasta_macaroni_b"], null, "dish_3", Picture: "select_pasta_3", Words: "PastaMacaroni"),
        new(Spaghetti, "spaghetti", [], "shape_spaghetti_hang", "dish_4", Boiled: "pasta_spaghetti_boiled",
            Strained: "pasta_spaghetti_strained", Picture: "select_pasta_4", Words: "PastaSpaghetti"),
        new(5, "shells", ["pasta_shell_a", "pasta_shell_b"], null, "dish_5", Picture: "select_pasta_5", Words: "PastaShells"),
    ];

    /// <summary>The chosen kind.</summary>
    public static PastaKind Chosen => All[GameManager.itemSelected];

    public static IReadOnlyList<string> Dishes { get; } = [.. All.Select(k => k.Dish)];
}
