using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>The places where pasta pieces come to rest in a container, in its own units, filled in turn.</summary>
public sealed class PastaBed : Component
{
    public List<(Vector2 Place, float Angle)> places = new();
    /// <summary>
    /// The inside of the container in its own units, where it has walls and a floor: a long piece (a bundle of
    /// strands) is moved in from its place so that all of it lies within, instead of poking through them.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? inside;
    private int next;

    public (Vector2 Place, float Angle) Claim(GameObject? piece = null)
    {
        if (places.Count == 0) return (Vector2.Zero, 0f);
        var (place, angle) = places[next++ % places.Count];
        return (piece == null ? place : Fit(place, angle, piece), angle);
    }

    /// <summary>The place moved in just far enough that the piece, turned by <paramref name="angle"/>, lies inside.</summary>
    public Vector2 Fit(Vector2 place, float angle, GameObject piece)
    {
        if (inside is not { } room || piece.GetComponent<SpriteRenderer>() is not { } picture) return place;
        // Half the piece, turned as it will lie.
        var half = picture.LocalSize * new Vector2(MathF.Abs(piece.LocalScale.X), MathF.Abs(piece.LocalScale.Y)) / 2f;
        float a = angle * MathF.PI / 180f, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
        var reach = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos);
        static float Within(float at, float low, float high) => low > high ? (low + high) / 2f : Math.Clamp(at, low, high);
        return new Vector2(Within(place.X, room.Min.X + reach.X, room.Max.X - reach.X), Within(place.Y, room.Min.Y + reach.Y, room.Max.Y - reach.Y));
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
        var (place, angle) = bed.Claim(gameObject);
        gameObject.CancelTweens();
        gameObject.MoveLocalTo(new Vector3(place, 0f), FallSeconds).WithEase(t => t * t);
        gameObject.RotateTo(new Vector3(0f, 0f, parent.Rotation + angle), FallSeconds);
    }
}
