using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>What the boiling and straining steps do alike with their containers, their water and their effects.</summary>
public static class Pouring
{
    /// <summary>The width the pot's water surface is always drawn at; the steps set only its height.</summary>
    public const float WaterWidth = 2.61f;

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

    /// <summary>Plays those of the object's particle effects and its children's (inactive ones included) that have one of the names.</summary>
    public static void PlayEffectsNamed(GameObject o, params string[] names)
    {
        foreach (var e in o.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
            if (names.Contains(e.gameObject.Name)) e.Play();
    }
}
