using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Kit;

/// <summary>
/// One pasta kind: every fact about it that a scene reads, and its art in every scene by asset name.
/// <see cref="Words"/> and <see cref="Picture"/> are what the selection screen shows of it (its name for a child,
/// a small heap of it); <see cref="Dish"/> is the finished plate. <see cref="Pieces"/> are the shaped pieces (two
/// looks each); a kind the machine makes as one ready-made object has <see cref="ReadyMade"/> instead, and its
/// <see cref="Boiled"/> (in the pot), <see cref="Strained"/> (in the strainer and on the plate) and
/// <see cref="InSaucePan"/> looks; pieces keep their own looks there, tinted by the boil. <see cref="SauceMix"/>
/// names its three looks in the sauce pan while it is stirred. A <see cref="Locked"/> kind waits behind a video;
/// the <see cref="IsDefault"/> kind is the one made when nobody chooses. <see cref="Words"/> is the key of its name
/// for a child (the name itself is in the strings files, one per language).
/// </summary>
public sealed record PastaKind(int Number, string Name, string Words, string Picture, string Dish, string SauceMix,
    IReadOnlyList<string> Pieces, bool Locked = false, bool IsDefault = false,
    string? ReadyMade = null, string? Boiled = null, string? Strained = null, string? InSaucePan = null)
{
    /// <summary>Made as one object (long strands from the machine, one tangle in the pot) rather than pieces.</summary>
    public bool IsReadyMade => ReadyMade != null;

    /// <summary>The kind stirred into the sauce, from just tipped in to fully coated: the sauce pan's mixing looks.</summary>
    public IReadOnlyList<string> Sauced => [$"{SauceMix}_0", $"{SauceMix}_1", $"{SauceMix}_2"];

    /// <summary>What the kind looks like as it goes into the pot: its pieces' looks, or its one ready-made object.</summary>
    public IReadOnlyList<string> Looks => IsReadyMade ? [ReadyMade!] : Pieces;
}

/// <summary>
/// The pasta kinds by <c>itemSelected</c>: the one place that says what each is and looks like. A run may be
/// handed a table of its own (a test's seventh kind); every reader asks <see cref="All"/>, the run's table.
/// </summary>
public static class PastaKinds
{
    /// <summary>The game's own six kinds.</summary>
    public static readonly IReadOnlyList<PastaKind> Standard = Checked(
    [
        new(0, "penne", "PastaPenne", "select_pasta_0", "dish_0", "sauce_mix_0", ["pasta_penne_a", "pasta_penne_b"]),
        new(1, "farfalle", "PastaFarfalle", "select_pasta_1", "dish_1", "sauce_mix_1", ["pasta_farfalle_a", "pasta_farfalle_b"]),
        new(2, "fusilli", "PastaFusilli", "select_pasta_2", "dish_2", "sauce_mix_2", ["pasta_fusilli_a", "pasta_fusilli_b"], Locked: true),
        new(3, "macaroni", "PastaMacaroni", "select_pasta_3", "dish_3", "sauce_mix_3", ["pasta_macaroni_a", "pasta_macaroni_b"]),
        new(4, "spaghetti", "PastaSpaghetti", "select_pasta_4", "dish_4", "sauce_mix_4", [], IsDefault: true,
            ReadyMade: "shape_spaghetti_hang", Boiled: "pasta_spaghetti_boiled", Strained: "pasta_spaghetti_strained",
            InSaucePan: "sauce_pan_spaghetti"),
        new(5, "shells", "PastaShells", "select_pasta_5", "dish_5", "sauce_mix_5", ["pasta_shell_a", "pasta_shell_b"], Locked: true),
    ]);

    private sealed class Values
    {
        public IReadOnlyList<PastaKind> All = Standard;
    }

    /// <summary>
    /// The run's kinds, by number. Set before the run's first scene, or not at all. Read outside a run (a test's
    /// list of cases, the command line before the run is made) it is the game's own table.
    /// </summary>
    public static IReadOnlyList<PastaKind> All
    {
        get => Engine.Current == null ? Standard : ClassWide.Of<Values>().All;
        set => ClassWide.Of<Values>().All = Checked(value);
    }

    /// <summary>The chosen kind.</summary>
    public static PastaKind Chosen => All[GameManager.itemSelected];

    /// <summary>The kind made when nobody chooses: the launch value of <c>itemSelected</c>.</summary>
    public static PastaKind Default => All.First(k => k.IsDefault);

    public static IReadOnlyList<string> Dishes => [.. All.Select(k => k.Dish)];

    /// <summary>The kinds a video unlocks, by number.</summary>
    public static IReadOnlyList<PastaKind> LockedKinds => [.. All.Where(k => k.Locked)];

    /// <summary>
    /// What the house ads show: every dish and name, and the locked kinds (the last first) with the default. The
    /// ad cards speak English, so the names do too.
    /// </summary>
    public static HouseShowcase Showcase =>
        new(Dishes, [.. All.Select(k => PastaKitchen.Platform.Words.Get(k.Words, PastaKitchen.Platform.Words.English))],
            [.. LockedKinds.Reverse().Select(k => k.Number), Default.Number]);

    /// <summary>A table every reader can rely on: numbered by place, one default kind, and that one open.</summary>
    public static IReadOnlyList<PastaKind> Checked(IReadOnlyList<PastaKind> kinds)
    {
        if (kinds.Count == 0) throw new ArgumentException("a kinds table needs at least one kind", nameof(kinds));
        for (int i = 0; i < kinds.Count; i++)
            if (kinds[i].Number != i) throw new ArgumentException($"kind \"{kinds[i].Name}\" is numbered {kinds[i].Number} at place {i}", nameof(kinds));
        if (kinds.Count(k => k.IsDefault) != 1) throw new ArgumentException("a kinds table has exactly one default kind", nameof(kinds));
        if (kinds.First(k => k.IsDefault).Locked) throw new ArgumentException("the default kind is made without a choice, so it cannot be locked", nameof(kinds));
        if (kinds.FirstOrDefault(k => k.Pieces.Count == 0 && !k.IsReadyMade) is { } bare)
            throw new ArgumentException($"kind \"{bare.Name}\" has neither pieces nor a ready-made look", nameof(kinds));
        return kinds;
    }
}
