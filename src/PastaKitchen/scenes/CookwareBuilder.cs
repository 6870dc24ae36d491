using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// The cookware that travels from scene to scene: the pot "pan" (boiling, straining), the pasta plate "pastaBowl"
/// (straining, sauce), the pasta pieces in them, and the stove the boiling and sauce steps cook on.
/// Every container draws its back at order 1, its water at 2, its pasta at 3, falling water at 4 and its front at 5.
/// </summary>
public static class CookwareBuilder
{
    /// <summary>The water in a full pot, and how much one pour of the jug (or one gulp down the drain) moves it.</summary>
    public const float WaterFull = 1.25f;
    public const float WaterStep = 0.15f;

    public const int BackOrder = 1, WaterOrder = 2, PastaOrder = 3, StreamOrder = 4, FrontOrder = 5, OverOrder = 6;
    public const int PiecesPerDish = 12, ReadyMadeBundles = 6;
    private const float PieceScale = 1.15f;
    public const float TangleScale = 0.88f;

    /// <summary>The pot's glass inside its walls and floor, in the pot's own units.</summary>
    public static readonly (Vector2 Min, Vector2 Max) PotInside = (new Vector2(-1.2f, -0.97f), new Vector2(1.2f, 0.85f));

    /// <summary>
    /// The ready-made kind whose one tangle a container carries (hidden unless it was cooked): the kind cooked when
    /// it is one, else the table's first; null when the table has none.
    /// </summary>
    public static PastaKind? Tangle(int? kind) =>
        kind is { } k && PastaKinds.All[k].IsReadyMade ? PastaKinds.All[k] : PastaKinds.All.FirstOrDefault(p => p.IsReadyMade);

    private static bool IsReadyMade(int? kind) => kind is { } k && PastaKinds.All[k].IsReadyMade;

    // ---- the pot ----

    /// <summary>
    /// The glass pot "pan": its front is its own sprite, its back, water surface (tagged "item", drawn at an
    /// explicit size from the inner bottom up), spaghetti (tagged "pasta", hidden) and the particle effects
    /// "waterPS" and "noodlePS" are its children. <paramref name="boiledWith"/> fills it as the boiling step
    /// leaves it: full of water with that kind's boiled pasta in it.
    /// </summary>
    public static GameObject Pot(Engine engine, Vector3 at, int? boiledWith = null)
    {
        var pot = SpriteObject(engine, "pan", "pot_front", at, "Default_Layer", FrontOrder);
        var grip = pot.AddComponent<BoxCollider>();
        grip.size = Art.Size("pot_front");
        grip.isTrigger = true;
        pot.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.18f)).Enabled = false;
        pot.AddComponent<KeptOutOfLoading>();
        SpriteObject(engine, "potBack", "pot_back", At(0, 0), "Default_Layer", BackOrder, pot);

        var water = SpriteObject(engine, "water", "pot_water", At(0, -0.97f), "Default_Layer", WaterOrder, pot);
        water.Tag = "item";
        var surface = water.GetComponent<SpriteRenderer>()!;
        surface.sprite = Sprite.Get("pot_water", new Vector2(0.5f, 0f));
        surface.size = new Vector2(Pouring.WaterWidth, boiledWith == null ? 0f : WaterFull);

        // A little smaller than its picture, so the tangle clears the glass's rounded bottom corners and its walls.
        var spaghetti = SpriteObject(engine, "pastaPot", Tangle(boiledWith)?.Boiled, At(0, -0.38f), "Default_Layer", PastaOrder, pot, TangleScale);
        spaghetti.Tag = "pasta";
        spaghetti.SetActiveSilently(IsReadyMade(boiledWith));

        // The mouth: after the tip onto the strainer it faces down towards it.
        var mouth = At(0, 0.85f);
        Effect(engine, "waterPS", WaterStream, mouth).gameObject.SetParent(pot, worldPositionStays: false);
        // The hot water steams as it pours: part of the same pour, so it plays and stops with it.
        Effect(engine, "waterPS", PourSteam, mouth).gameObject.SetParent(pot, worldPositionStays: false);
        Effect(engine, "noodlePS", NoodleFall, mouth).gameObject.SetParent(pot, worldPositionStays: false);

        var bed = pot.AddComponent<PastaBed>();
        bed.places = Pile(halfWidth: 1.0f, bottom: -0.78f, rows: 3, rowStep: 0.2f);
        // Within the glass: over the inner floor (where the water starts), between the walls where they are
        // narrowest (by the floor) and under the rim.
        bed.inside = PotInside;
        if (boiledWith is { } kind)
        {
            foreach (var piece in Pieces(engine, pot, kind))
            {
                piece.GetComponent<SpriteRenderer>()!.color = boilingScript.BoiledTint;
                if (IsReadyMade(kind)) piece.SetActiveSilently(false);
            }
        }
        return pot;
    }

    // ---- the plate ----

    /// <summary>
    /// The pasta plate "pastaBowl", tagged "physics", for the straining step to fill and the sauce step to pour
    /// from. It carries: its sprite and a trigger box collider (the sauce step resizes it), a bobbing animator
    /// (off), a <see cref="KeptOutOfLoading"/>, a child "spheg (2)" tagged "itemInBowl" (the spaghetti tangle, hidden at scale 0 until poured),
    /// a floor "plateFloor" tagged "collider" with a <see cref="collisionScript"/>, the particle effect "noodlePS",
    /// and a <see cref="PastaBed"/> where poured pieces (tagged "itemInBowl", each with a sprite, a box collider
    /// and a static body) come to rest as its children. <paramref name="filledWith"/> serves it ready, as the
    /// straining step leaves it.
    /// </summary>
    public static GameObject Plate(Engine engine, Vector3 at, int? filledWith = null)
    {
        var plate = SpriteObject(engine, "pastaBowl", "plate_bowl", at, "Default_Layer", BackOrder);
        plate.Tag = "physics";
        var box = plate.AddComponent<BoxCollider>();
        box.size = Art.Size("plate_bowl");
        box.isTrigger = true;
        plate.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.18f)).Enabled = false;
        plate.AddComponent<KeptOutOfLoading>();

        var spaghetti = SpriteObject(engine, "spheg (2)", Tangle(filledWith)?.Strained, At(0, 0.32f), "Default_Layer", PastaOrder, plate);
        spaghetti.Tag = "itemInBowl";
        bool servedSpaghetti = IsReadyMade(filledWith);
        spaghetti.LocalScale = servedSpaghetti ? Vector3.One : Vector3.Zero;
        spaghetti.SetActiveSilently(servedSpaghetti);

        var floor = engine.CreateObject("plateFloor", plate);
        floor.Tag = "collider";
        floor.LocalPosition = At(0, 0.02f);
        floor.AddComponent<BoxCollider>().size = new Vector2(2.8f, 0.16f);
        floor.AddComponent<collisionScript>();

        Effect(engine, "noodlePS", NoodleFall, At(0, 0.6f)).gameObject.SetParent(plate, worldPositionStays: false);
        var bed = plate.AddComponent<PastaBed>();
        bed.places = Pile(halfWidth: 1.05f, bottom: 0.12f, rows: 3, rowStep: 0.14f);
        // Over its floor and inside its rim, nothing hanging out below.
        bed.inside = (new Vector2(-1.45f, 0.02f), new Vector2(1.45f, 1.2f));
        if (filledWith is { } kind && !IsReadyMade(kind)) Pieces(engine, plate, kind);
        return plate;
    }

    // ---- the pieces ----

    /// <summary>The chosen kind's pieces, laid on the container's bed: uncooked looks, tinted by the step that boils them.</summary>
    public static List<GameObject> Pieces(Engine engine, GameObject container, int kind)
    {
        var bed = container.GetComponent<PastaBed>()!;
        var sprites = PieceSprites(kind);
        bool readyMade = IsReadyMade(kind);
        int count = readyMade ? ReadyMadeBundles : PiecesPerDish;
        var pieces = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var (place, angle) = bed.Claim();
            var piece = SpriteObject(engine, "pastaPiece", sprites[i % sprites.Count].Asset, new Vector3(place, 0f), "Default_Layer", PastaOrder, container);
            piece.Tag = "itemInBowl";
            if (readyMade) piece.LocalScale = new Vector3(1f, 1.2f, 0f);
            else
            {
                piece.LocalScale = new Vector3(PieceScale);
                piece.LocalRotation = angle;
            }
            piece.LocalPosition = new Vector3(bed.Fit(place, readyMade ? 0f : angle, piece), 0f);
            piece.AddComponent<BoxCollider>().size = Art.Size(sprites[0].Asset);
            piece.AddComponent<Rigidbody>().bodyType = RigidbodyType.Static;
            piece.AddComponent<PastaPiece>();
            pieces.Add(piece);
        }
        return pieces;
    }

    /// <summary>The uncooked pieces' pictures by pasta kind: a ready-made kind's are its strands from the machine.</summary>
    public static List<Sprite> PieceSprites(int kind) => [.. PastaKinds.All[kind].Looks.Select(a => Sprite.Get(a))];

    /// <summary>
    /// A heap: rows from the bottom up, each a little narrower and shifted half a place, at angles that do not
    /// repeat from one piece to the next.
    /// </summary>
    public static List<(Vector2, float)> Pile(float halfWidth, float bottom, int rows, float rowStep)
    {
        float[] angles = [-35f, 20f, 65f, -10f, 40f, -60f, 5f, 80f, -25f, 50f];
        var places = new List<(Vector2, float)>();
        for (int row = 0; row < rows; row++)
        {
            float half = halfWidth * (1f - row * 0.2f);
            int count = 5 - row;
            float step = 2f * half / count;
            float shift = row % 2 == 0 ? 0f : step * 0.25f;
            for (int k = 0; k < count; k++)
                places.Add((new Vector2(-half + (k + 0.5f) * step + shift, bottom + row * rowStep), angles[places.Count % angles.Length]));
        }
        return places;
    }

    // ---- the stove ----

    /// <summary>
    /// The tabletop stove with its knob and its flame: the flame (off at first) has a small pilot light by the
    /// knob among its children, so the stove shows it is on from the front too. <paramref name="at"/> is its
    /// centre; the pot stands on its grate.
    /// </summary>
    public static (GameObject Stove, GameObject Switch, GameObject Fire) Stove(Engine engine, Vector3 at)
    {
        var stove = SpriteObject(engine, "stove", "stove_body", at, "Default_Layer", 0);
        var knob = SpriteObject(engine, "stoveSwitch", "stove_switch", at + At(1.3f, 0.07f), "Default_Layer", BackOrder, scale: 0.62f);
        var grip = knob.AddComponent<CircleCollider>();
        grip.radius = 1.05f; // 0.65 world units: bigger than the knob, easy for small fingers
        grip.isTrigger = true;

        // Low flames from the burner up to the grate: they lick the pot's bottom and no higher, so through a glass
        // pot they read as under it, not burning inside.
        var fire = SpriteObject(engine, "stoveFire", "stove_fire", at + At(0, FireOverStove), "Default_Layer", 0, scale: 0.95f);
        fire.AddComponent<Animator>().AddState(new AnimationState
        {
            Name = "burn",
            Duration = 0.36f,
            Sprites = [(0f, Sprite.Get("stove_fire")), (0.18f, Sprite.Get("stove_fire_b"))],
            Scale = new Track<float>((0f, 1f), (0.18f, 1.06f), (0.36f, 1f)),
        }).Enabled = false;
        var light = SpriteObject(engine, "pilotLight", "stove_light", At(0, 0), "Default_Layer", BackOrder, fire);
        light.Position = at + At(-1.26f, 0.07f);
        light.LocalScale = new Vector3(0.5f / 0.95f);
        fire.SetActiveSilently(false);
        return (stove, knob, fire);
    }

    /// <summary>A rim over a container that guides what is poured into it, its collider off until the pour.</summary>
    public static GameObject Rim(Engine engine, string name, Vector3 at, float width)
    {
        var rim = engine.CreateObject(name);
        rim.Position = at;
        var box = rim.AddComponent<BoxCollider>();
        box.size = new Vector2(width, 0.2f);
        box.Enabled = false;
        return rim;
    }

    /// <summary>Where a pot stands on the stove whose centre is <paramref name="stove"/>.</summary>
    public static Vector3 OnStove(Vector3 stove) => stove + At(0, 2.0f);

    /// <summary>The flame's centre over the stove's centre.</summary>
    public const float FireOverStove = 0.87f;

    // ---- particle effects ----

    public static readonly ParticleSettings WaterStream = new()
    {
        Sprites = ["fx_dot"],
        Rate = 70f,
        Loop = true,
        Lifetime = (0.45f, 0.65f),
        Speed = (0.4f, 1.2f),
        Direction = -90f,
        Spread = 12f,
        Gravity = new Vector2(0, -9f),
        Area = new Vector2(0.3f, 0.05f),
        Size = (0.3f, 0.2f),
        EndAlpha = 0.6f,
        Spin = 0f,
        Colors = [Color.Hex("#7EC8E3"), Color.Hex("#A9E0F2"), Color.Hex("#5DB3D8")],
        SortingLayer = "Default_Layer",
        SortingOrder = StreamOrder,
    };

    public static readonly ParticleSettings PourSteam = Steam with { Rate = 7f, Area = new Vector2(0.5f, 0.1f), Size = (0.6f, 1.5f) };

    public static readonly ParticleSettings NoodleFall = new()
    {
        Sprites = ["boil_strands_a", "boil_strands_b"],
        Rate = 12f,
        Loop = true,
        Lifetime = (0.4f, 0.6f),
        Speed = (0.8f, 1.6f),
        Direction = -90f,
        Spread = 15f,
        Gravity = new Vector2(0, -8f),
        Area = new Vector2(0.3f, 0.05f),
        Size = (0.6f, 0.6f),
        EndAlpha = 1f,
        Spin = 90f,
        Colors = [Color.White],
        SortingLayer = "Default_Layer",
        SortingOrder = StreamOrder,
    };
}
