using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// The plate of strained pasta as the straining step leaves it: named "pastaBowl", tagged "physics", its pieces
/// (tagged "itemInBowl") frozen on its floor, or for the spaghetti one tangle, "spheg (2)", at full size. The
/// sauce scene makes one when it is played without the straining step before it.
/// </summary>
public static class PastaPlate
{
    private const int PlateOrder = 4, PastaOrder = 5;
    private const float PieceRadius = 0.165f;

    /// <summary>Where the pieces lie on the plate, plate-local: a low heap in the middle.</summary>
    private static readonly Vector2[] Heap =
    [
        new(-0.75f, 0.05f), new(-0.45f, 0.02f), new(-0.15f, 0f), new(0.15f, 0.02f), new(0.45f, 0.04f), new(0.75f, 0.06f),
        new(-0.6f, 0.32f), new(-0.3f, 0.34f), new(0f, 0.36f), new(0.3f, 0.34f), new(0.6f, 0.3f),
        new(-0.35f, 0.62f), new(-0.05f, 0.66f), new(0.25f, 0.62f),
    ];

    /// <summary>The plate's own size: small enough that it is gone once it has slid off to x = ±10.</summary>
    private static readonly Vector2 PlateSize = new(2.3f, 1.07f);

    public static GameObject Build(Engine engine, Vector3 position, PastaKind kind)
    {
        var plate = SpriteObject(engine, "pastaBowl", "plate_dish", position, order: PlateOrder);
        plate.GetComponent<SpriteRenderer>()!.size = PlateSize;
        plate.Tag = "physics";
        var box = plate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector2(2.35f, 1.5f);
        box.offset = new Vector2(0f, -0.2f);
        plate.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.12f)).Enabled = false;

        // The plate's floor, where the pieces froze when they landed.
        var floor = engine.CreateObject("plateFloor", plate);
        floor.Tag = "collider";
        floor.LocalPosition = At(0f, -0.2f);
        floor.AddComponent<BoxCollider>().size = new Vector2(1.9f, 0.12f);
        floor.AddComponent<collisionScript>();

        var tangle = SpriteObject(engine, "spheg (2)", "spaghetti_nest", At(0f, 0.2f), order: PastaOrder, parent: plate);
        tangle.Tag = "itemInBowl";
        tangle.LocalScale = new Vector3(1.3f);
        if (!kind.IsReadyMade)
        {
            tangle.LocalScale = Vector3.Zero;
            tangle.SetActiveSilently(false);
            var looks = kind.Strained is { } strained ? [strained] : kind.Pieces;
            for (int i = 0; i < Heap.Length; i++)
            {
                var piece = SpriteObject(engine, "pastaPiece", looks[i % looks.Count], At(Heap[i].X, Heap[i].Y), order: PastaOrder, parent: plate);
                piece.Tag = "itemInBowl";
                piece.LocalRotation = i * 47f % 360f;
                piece.AddComponent<CircleCollider>().radius = PieceRadius;
                piece.AddComponent<Rigidbody>().bodyType = RigidbodyType.Static;
            }
        }

        var noodles = Effect(engine, "noodlePS", Noodles, position + At(1f, 0.15f));
        noodles.gameObject.SetParent(plate);
        return plate;
    }

    /// <summary>Little golden drops from the plate's edge while the pasta slides off.</summary>
    public static readonly ParticleSettings Noodles = new()
    {
        Sprites = ["fx_dot"],
        Rate = 24f,
        Loop = true,
        Lifetime = (0.35f, 0.6f),
        Speed = (0.3f, 1f),
        Direction = -90f,
        Spread = 30f,
        Gravity = new Vector2(0f, -6f),
        Size = (0.22f, 0.12f),
        EndAlpha = 0.2f,
        Area = new Vector2(0.15f, 0.3f),
        Colors = [Color.Hex("#F4C95D"), Color.Hex("#FFE08A")],
    };
}
