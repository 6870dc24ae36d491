using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The sauce's ingredient groups, each waiting off screen, and the mixing spoon.</summary>
public static partial class SauceSceneBuilder
{
    private static void OilJug(Engine engine, GameObject groups)
    {
        var jug = Group(engine, groups, "oilJug", "Dragable", "sauce_oil_jug", At(Waiting, -0.45f), new Vector2(1.7f, 2.5f));
        // Its picture reaches out to the right for the handle: the body's middle, where the cap, the oil and the
        // stream sit, is the picture's own origin.
        jug.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get("sauce_oil_jug", Art.OriginPivot("sauce_oil_jug"));
        // Pouring shows the open spout and its stream in place of the cap.
        SpriteObject(engine, "cap", "sauce_oil_cap", At(0f, 1.3f), order: LabelOrder, parent: jug);
        var stream = SpriteObject(engine, "stream", "sauce_oil_stream", At(0f, 1.22f), order: ItemOrder, parent: jug);
        stream.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get("sauce_oil_stream", new Vector2(0.5f, 1f));
        stream.LocalRotation = -100f;
        stream.SetActiveSilently(false);
        Level(engine, jug, "sauce_oil_level", At(0f, -1.16f));
        Drops(engine, jug, "oilDrops", At(0f, 1.25f), Color.Hex("#F4C95D"), Color.Hex("#FFE58A"));
    }

    private static void TomatoSauce(Engine engine, GameObject groups)
    {
        var jar = Group(engine, groups, "tomatoSauce", "Dragable", "sauce_tomato_jar", At(Waiting, -0.55f), new Vector2(1.6f, 2.3f));
        SpriteObject(engine, "label", "sauce_tomato_label", At(0f, -0.2f), order: LabelOrder, parent: jar);
        Level(engine, jar, "sauce_tomato_level", At(0f, -1.12f));
        Drops(engine, jar, "sauceDrops", At(0f, 1.05f), Color.Hex("#E8503A"), Color.Hex("#C43A26"), chunky: true);
    }

    private static void ChickenCubes(Engine engine, GameObject groups)
    {
        var bowl = Group(engine, groups, "chickenCubes", "physics", "sauce_chicken_bowl_back", At(-Waiting, -1.05f), new Vector2(2.2f, 1.5f), order: PanBackOrder);
        SpriteObject(engine, "bowlFront", "sauce_chicken_bowl_front", At(0f, 0f), order: PanFrontOrder, parent: bowl);
        for (int i = 0; i < 9; i++)
        {
            var at = At(-0.66f + 0.33f * (i % 5) + (i >= 5 ? 0.16f : 0f), i >= 5 ? 0.12f : -0.18f);
            var cube = SpriteObject(engine, "chickenCube", i % 2 == 0 ? "chicken_cube_a" : "chicken_cube_b", at, order: PiecesOrder, parent: bowl, scale: 0.55f);
            cube.Tag = "hasPhysics";
            cube.LocalRotation = i * 23f % 40f - 20f;
            cube.AddComponent<CircleCollider>().radius = 0.34f;
            cube.AddComponent<Rigidbody>().bodyType = RigidbodyType.Static;
        }
        var floor = engine.CreateObject("bowlFloor", bowl);
        floor.LocalPosition = At(0f, -0.5f);
        floor.AddComponent<BoxCollider>().size = new Vector2(1.6f, 0.14f);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = engine.CreateObject("bowlWall", bowl);
            wall.LocalPosition = At(side * 0.94f, -0.05f);
            wall.LocalRotation = side * 22f;
            wall.AddComponent<BoxCollider>().size = new Vector2(0.14f, 0.95f);
        }
    }

    private static void HerbShaker(Engine engine, GameObject groups)
    {
        var shaker = Group(engine, groups, "herbShaker", "shaker", "sauce_shaker", At(Waiting, -0.55f), new Vector2(1.3f, 2.3f));
        // Held upside down, the cap's holes point at the pan.
        Drops(engine, shaker, "herbs", At(0f, 0.85f), Color.Hex("#4E9E2E"), Color.Hex("#6DBE45"), herbs: true);
    }

    /// <summary>A group waiting off screen with its pick box and its ready bob.</summary>
    private static GameObject Group(Engine engine, GameObject groups, string name, string tag, string art, Vector3 at, Vector2 size, int order = ItemOrder)
    {
        var o = SpriteObject(engine, name, art, at, order: order, parent: groups);
        o.Tag = tag;
        Trigger(o.AddComponent<BoxCollider>()).size = size;
        o.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.15f)).Enabled = false;
        return o;
    }

    /// <summary>What is left in a package, drawn up from its bottom so that it sinks as it pours.</summary>
    private static void Level(Engine engine, GameObject package, string art, Vector3 bottom)
    {
        var level = SpriteObject(engine, "level", art, bottom, order: ContentOrder, parent: package);
        level.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get(art, new Vector2(0.5f, 0f));
        level.Tag = "itemInBowl";
    }

    private static void Drops(Engine engine, GameObject package, string name, Vector3 at, Color a, Color b, bool chunky = false, bool herbs = false)
    {
        var effect = Effect(engine, name, new ParticleSettings
        {
            Sprites = ["fx_dot"],
            Rate = herbs ? 40f : chunky ? 22f : 30f,
            Loop = true,
            Lifetime = (0.3f, 0.45f),
            Speed = (0.3f, herbs ? 1.2f : 0.7f),
            Direction = -90f,
            Spread = herbs ? 25f : 8f,
            Gravity = new Vector2(0f, -9f),
            Size = chunky ? (0.32f, 0.22f) : herbs ? (0.14f, 0.1f) : (0.2f, 0.14f),
            EndAlpha = 0.3f,
            Area = new Vector2(herbs ? 0.25f : 0.05f, 0.05f),
            Colors = [a, b],
        }, package.Position + at);
        effect.gameObject.SetParent(package);
    }

    private static GameObject MixingSpoon(Engine engine)
    {
        var spoon = SpriteObject(engine, "mixingSpoon", "sauce_spoon", At(Waiting, -0.1f), order: SpoonOrder);
        // The pivot sits a little above the spoon's bowl.
        spoon.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get("sauce_spoon", new Vector2(0.5f, 0.33f));
        var grip = Trigger(spoon.AddComponent<BoxCollider>());
        // Centred near the pivot, so that a finger going round the grip also goes round in the pan.
        grip.size = new Vector2(1.25f, 2.2f);
        grip.offset = new Vector2(0f, 0.15f);
        spoon.AddComponent<Animator>().AddState(Wiggle("ready", 1f, 6f)).Enabled = false;
        var tip = engine.CreateObject("spoonTip", spoon);
        tip.LocalPosition = At(0f, -0.35f);
        Trigger(tip.AddComponent<CircleCollider>()).radius = 0.45f;
        return spoon;
    }
}
