namespace PastaKitchen.Steps;

/// <summary>
/// The one lookup of a script's numbered per-kind fields (<c>pastaSprite1</c>…, <c>mixingAnimationSet1</c>…) by
/// kind number: the named field where the script has one for that kind, else one kept beside them, so a kind
/// added to the table has its place without a field of its own.
/// </summary>
public static class KindFields
{
    /// <param name="named">The script's named fields by kind number; null where it names none for that kind.</param>
    /// <param name="others">Where the fields of the other kinds are kept.</param>
    public static List<T> Of<T>(int kind, IReadOnlyList<List<T>?> named, Dictionary<int, List<T>> others)
    {
        if (kind >= 0 && kind < named.Count && named[kind] is { } field) return field;
        if (!others.TryGetValue(kind, out var kept)) others[kind] = kept = new List<T>();
        return kept;
    }
}
