using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>What the boiling and straining steps do alike with their containers, their water and their effects.</summary>
public static class Pouring
{
    /// <summary>The width the pot's water surface is always drawn at; the steps set only its height.</summary>
    public const float WaterWidth = 2.61f;

    /// <summary>Whether the collider bounds of the held object and its target overlap (touching edges count).</summary>
    public static bool Overlap(GameObject target, GameObject held) =>
        target.GetComponent<Collider>() is { } a && held.GetComponent<Collider>() is { } b && a.bounds.Intersects(b.bounds);

    /// <summary>Every piece tagged "itemInBowl" from one container into another, each keeping where it is.</summary>
    public static void MovePieces(GameObject from, GameObject to)
    {
        // A piece that leaves changes the list, so the scan starts again at the first child.
        GameObject? piece;
        while ((piece = from.Children.FirstOrDefault(c => c.Tag == "itemInBowl")) != null) piece.SetParent(to);
    }

    public static void SetWater(GameObject? surface, float height)
    {
        if (surface?.GetComponent<SpriteRenderer>() is { } water) water.size = new Vector2(WaterWidth, Math.Max(0f, height));
    }

    /// <summary>Plays every particle effect of the object and its children (inactive ones included), or only those of the names.</summary>
    public static void PlayEffects(GameObject o, params string[] names)
    {
        foreach (var e in o.GetComponentsInChildren<ParticleEffect>())
            if (names.Length == 0 || names.Contains(e.gameObject.Name)) e.Play();
    }

    public static void StopEffects(GameObject o)
    {
        foreach (var e in o.GetComponentsInChildren<ParticleEffect>()) e.Stop();
    }
}
