using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>The places where pasta pieces come to rest in a container, in its own units, filled in turn.</summary>
public sealed class PastaBed : Component
{
    public List<(Vector2 Place, float Angle)> places = new();
    private int next;

    public (Vector2 Place, float Angle) Claim()
    {
        if (places.Count == 0) return (Vector2.Zero, 0f);
        return places[next++ % places.Count];
    }
}

/// <summary>
/// A pasta piece that, handed to a container with a <see cref="PastaBed"/>, drops from where it was onto its
/// place there, gathering speed as it falls; in a container without one it stays where it was put.
/// </summary>
public sealed class PastaPiece : Script
{
    public const float FallSeconds = 0.5f;
    private GameObject? container;

    public override void Start() => container = gameObject.Parent;

    public override void Update()
    {
        var parent = gameObject.Parent;
        if (parent == container) return;
        container = parent;
        if (parent?.GetComponent<PastaBed>() is not { } bed) return;
        var (place, angle) = bed.Claim();
        gameObject.CancelTweens();
        gameObject.MoveLocalTo(new Vector3(place, 0f), FallSeconds).WithEase(t => t * t);
        gameObject.RotateTo(new Vector3(0f, 0f, parent.Rotation + angle), FallSeconds);
    }
}
