using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// "5. Vegetable Cutting Scene": a carrot, a tomato, a bell pepper and a chicken fillet come in one at a time from
/// the right, are cut on the board with the knife from the knife block, and leave on the plate.
/// </summary>
/// <remarks>
/// The items are drawn in their own frame (the SVG origin is the item's pivot, y up is svg y down) and cut into
/// band files, one per slice, right to left. A slice's pivot is the top middle of its band, so the knife, which
/// stops 1 above a slice, waits just over the item; the knife's own pivot sits 0.85 above its tip.
/// </remarks>
public static class CuttingSceneBuilder
{
    private static readonly Vector3 Board = At(-0.4f, -1.3f);
    private static readonly Vector3 Waiting = At(11f, -1.3f);
    private static readonly Vector3 KnifeHome = At(7.55f, -0.62f);
    private static readonly Vector3 PlateStart = At(-0.95f, -5f);
    internal static readonly Vector3 PlateShelf = At(-0.95f, -3.62f);
    private static readonly Vector3 BoardHint = At(-0.4f, 0.6f);

    private sealed record Item(string Name, string Art, int Slices, Vector2 Size, Vector2 Offset, Vector2 PiecesSize, Vector2 PiecesOffset);

    private static readonly Item[] Queue =
    [
        new("carrot", "veg_carrot", 5, new(3.6f, 1.3f), new(-0.2f, 0.05f), new(2.7f, 1.2f), new(0.2f, -0.2f)),
        new("tomato", "veg_tomato", 3, new(2.3f, 1.6f), new(-0.1f, 0.25f), new(2.1f, 1.2f), new(0.2f, -0.1f)),
        new("pepper", "veg_pepper", 4, new(3.1f, 1.6f), new(0.05f, 0.25f), new(2.5f, 1.2f), new(0.45f, -0.1f)),
        new("chicken", "chicken", 4, new(2.8f, 1.2f), new(0.1f, 0f), new(2.8f, 1.2f), new(0.1f, -0.05f)),
    ];

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);

        var board = SpriteObject(engine, "cuttingBoard", "board", Board);
        Pivoted(board, "board");
        Grip(board, new Vector2(4.2f, 1.8f));

        // The near edge of the counter: the plate waits and leaves behind it.
        SpriteObject(engine, "counterEdge", "board_ledge", At(0f, -4.55f), "Front_Layer");
        // A board pulled out of the cupboard under the worktop: the plate rises from behind it and stands on it.
        var shelf = SpriteObject(engine, "plateShelf", "board_ledge", PlateShelf, "Front_Layer");
        shelf.LocalScale = new Vector3(0.22f, 0.7f, 1f);

        var plate = SpriteObject(engine, "plate", "plate_dish", PlateStart, order: 4);
        Pivoted(plate, "plate_dish");
        Grip(plate, new Vector2(3.4f, 1.3f));

        var items = new List<GameObject>();
        var pieceSets = new List<GameObject>();
        foreach (var item in Queue)
        {
            items.Add(WholeItem(engine, item));
            pieceSets.Add(item.Name == "chicken" ? ChickenCubes(engine, item) : Pieces(engine, item));
        }

        SpriteObject(engine, "knifeBlock", "knife_block", At(7.55f, -1.06f), "Front_Layer");
        var knife = SpriteObject(engine, "knife", "knife", KnifeHome, order: 8);
        Pivoted(knife, "knife");
        Grip(knife, new Vector2(1.2f, 2.7f), new Vector2(-0.03f, 0.5f));
        knife.AddComponent<Animator>().AddState(Wiggle("ready", 1f, 6f)).Enabled = false;

        var boardIndicator = ArrowHint(engine, "boardIndicator", BoardHint);
        // Once the item lies on the board the same arrow leads the knife, which only drops onto the item itself.
        var overItem = boardIndicator.AddComponent<PointAtPlacedItem>();
        overItem.items = items;
        overItem.board = board;
        overItem.home = BoardHint;
        var cutIndicator = CutHint(engine, knife);
        var cutIndicator1 = HorizontalCutHint(engine);
        // Turned a quarter, the arrow stands left of the plate and points at it.
        var plateIndicator = ArrowHint(engine, "plateIndicator", At(-2.85f, -2.8f));
        plateIndicator.Rotation = 90f;

        var script = Step<VegetableCuttingScript>(engine, scene, new StepEnd(NextButton: At(7.3f, -3.1f), TaskBurst: Board, EndBurst: At(0f, -1.5f)));
        script.items = items;
        script.itemsBunchSet = pieceSets;
        script.itemArea = board;
        script.plate = plate;
        script.knife = knife;
        // The knife stops 1 above a slice's top; at minY its tip touches the board under the item.
        script.minY = -0.95f;
        script.maxY = 0.8f;
        // The tilted knife starts at x 1.38 and slides left through the fillet.
        script.minX = -1.3f;
        script.maxX = 1.4f;
        script.knifeSound = SoundBank.Knife;
        script.knifeSoundForChicken = SoundBank.KnifeChicken;
        script.boardIndicator = boardIndicator;
        script.cutIndicator = cutIndicator;
        script.cutIndicator1 = cutIndicator1;
        script.plateIndicator = plateIndicator;
    }

    /// <summary>The item waiting off screen: its uncut end on the item itself, one child per slice, right to left.</summary>
    private static GameObject WholeItem(Engine engine, Item item)
    {
        var o = SpriteObject(engine, item.Name, $"{item.Art}_end", Waiting, order: 2);
        Pivoted(o, $"{item.Art}_end");
        if (item.Name == "chicken") o.Tag = "chicken";
        Grip(o, item.Size, item.Offset);
        o.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.15f)).Enabled = false;

        for (int k = 0; k < item.Slices; k++)
        {
            var asset = $"{item.Art}_slice_{k}";
            var (min, size) = Art.ViewBoxOf(asset);
            var top = At(min.X + size.X / 2f, -min.Y);
            var slice = SpriteObject(engine, $"{item.Name}Slice{k}", asset, top, order: 2, parent: o);
            slice.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get(asset, new Vector2(0.5f, 1f));
        }
        return o;
    }

    /// <summary>The cut pieces, hidden on the board until their slice is cut.</summary>
    private static GameObject Pieces(Engine engine, Item item)
    {
        var set = PieceSet(engine, item);
        for (int k = 0; k < item.Slices; k++)
        {
            var piece = SpriteObject(engine, $"{item.Name}Piece{k}", $"{item.Art}_piece_{k}", At(0f, 0f), order: 5 + k, parent: set);
            Pivoted(piece, $"{item.Art}_piece_{k}");
            piece.SetActiveSilently(false);
        }
        return set;
    }

    /// <summary>The fillet's cubes: two rows, shown whole after the horizontal cut.</summary>
    private static GameObject ChickenCubes(Engine engine, Item item)
    {
        var set = PieceSet(engine, item);
        for (int k = 0; k < 10; k++)
        {
            bool back = k < 5;
            int i = k % 5;
            var at = back ? At(-0.8f + 0.56f * i, 0.14f) : At(-1.05f + 0.56f * i, -0.3f);
            SpriteObject(engine, $"chickenCube{k}", k % 2 == 0 ? "chicken_cube_a" : "chicken_cube_b", at,
                order: back ? 5 : 6, parent: set);
        }
        set.SetActiveSilently(false);
        return set;
    }

    private static GameObject PieceSet(Engine engine, Item item)
    {
        var set = engine.CreateObject($"{item.Name}Pieces");
        set.Position = Board;
        Grip(set, item.PiecesSize, item.PiecesOffset);
        set.AddComponent<Animator>().AddState(Pulse("ready", 0.9f, 0.08f)).Enabled = false;
        return set;
    }

    /// <summary>A bouncing arrow beside the knife's path and a hand on its handle; it keeps to the resting knife.</summary>
    private static GameObject CutHint(Engine engine, GameObject knife)
    {
        var hint = engine.CreateObject("cutIndicator");
        hint.Position = knife.Position;
        var hand = HandHint(engine, "grip", At(0f, 0f), glow: false, active: true);
        hand.SetParent(hint);
        hand.LocalPosition = At(0.22f, 1.3f);
        var arrow = ArrowHint(engine, "down", At(0f, 0f), active: true);
        arrow.SetParent(hint);
        arrow.LocalPosition = At(-0.85f, -1.1f);
        arrow.LocalScale = new Vector3(0.8f);
        hint.AddComponent<FollowResting>().target = knife;
        hint.SetActiveSilently(false);
        return hint;
    }

    /// <summary>For the tilted knife: a hand on its handle and an arrow over the fillet pointing left.</summary>
    private static GameObject HorizontalCutHint(Engine engine)
    {
        var hint = engine.CreateObject("cutIndicator1");
        hint.Position = At(0f, 0f);
        var hand = HandHint(engine, "grip", At(2.2f, -0.2f), glow: false, active: true);
        hand.SetParent(hint);
        var arrow = ArrowHint(engine, "left", At(-1.3f, -0.1f), active: true);
        arrow.Rotation = -90f;
        arrow.SetParent(hint);
        hint.SetActiveSilently(false);
        return hint;
    }

    /// <summary>Uses the picture's own origin as the object's pivot.</summary>
    /// <summary>The box a finger takes the object by, around the object's pivot rather than its picture.</summary>
    private static void Grip(GameObject o, Vector2 size, Vector2 offset = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.offset = offset;
    }

    private static void Pivoted(GameObject o, string asset) =>
        o.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get(asset, Art.OriginPivot(asset));
}

/// <summary>Keeps a hint on its target while the target rests on the kitchen layer, and still while it is held.</summary>
public sealed class FollowResting : Script
{
    public GameObject? target;

    public override void Update()
    {
        if (target?.GetComponent<SpriteRenderer>() is { sortingLayerName: "Default_Layer" }) gameObject.Position = target.Position;
    }
}

/// <summary>
/// An arrow hint that points at the top of the first item while it lies on the board, so that where it points
/// is where a knife brought to its tip lands on the item; anywhere else it keeps its own place.
/// </summary>
public sealed class PointAtPlacedItem : Script
{
    /// <summary>How far above the hint's point the arrow's tip rests.</summary>
    public const float TipAbovePoint = 0.3f;

    public List<GameObject> items = new();
    public GameObject? board;
    public Vector3 home;

    public override void Update()
    {
        var item = items.Count > 0 ? items[0] : null;
        bool onBoard = item != null && board != null && Vector3.Distance(item.Position, board.Position) < 0.01f;
        gameObject.Position = onBoard && item!.GetComponent<BoxCollider>() is { } grip
            ? new Vector3(grip.bounds.Center.X, grip.bounds.Max.Y - TipAbovePoint, 0f)
            : home;
    }
}
