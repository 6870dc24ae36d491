using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>"9. Final Scene": the finished dish on a festive table.</summary>
public static class FinalSceneBuilder
{
    /// <summary>Where the chef stands to taste: left of the dish, clear of the album and home buttons.</summary>
    public static readonly Vector3 ChefAt = At(-3.65f, -1.15f);

    /// <summary>A puff of steam from a tapped dish.</summary>
    private static readonly ParticleSettings Puff = new()
    {
        Sprites = ["fx_steam"],
        Burst = 7,
        Lifetime = (0.7f, 1.1f),
        Speed = (0.8f, 1.6f),
        Direction = 90f,
        Spread = 35f,
        Size = (0.6f, 1.5f),
        EndAlpha = 0f,
        Spin = 40f,
        Area = new Vector2(1.4f, 0.2f),
        Colors = [Color.White.WithAlpha(0.85f)],
    };

    /// <summary>The chef's beam: hearts and sparkles rising over its hat.</summary>
    private static readonly ParticleSettings Hearts = new()
    {
        Sprites = ["fx_heart", "fx_sparkle"],
        Burst = 12,
        Lifetime = (0.9f, 1.4f),
        Speed = (1.2f, 2.4f),
        Direction = 90f,
        Spread = 55f,
        Size = (0.45f, 0.2f),
        Gravity = new Vector2(0, -0.8f),
        EndAlpha = 0f,
        Colors = [Color.Hex("#FF7FB0"), Color.Hex("#E8503A"), Color.Hex("#FFD24A")],
    };

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_table");
        FaderAndSound(engine);

        // Spins slowly behind the dish; a body without gravity, turned by its angular velocity.
        var effect = SpriteObject(engine, "effect", "fx_sunburst", At(0, 0.2f, 1), "Default_Layer", -10, scale: 1.35f);
        var body = effect.AddComponent<Rigidbody>();
        body.gravityScale = 0f;
        body.angularDrag = 0f;

        var dish = SpriteObject(engine, "pastaObject", PastaKinds.Chosen.Dish, At(0, -0.4f), "Default_Layer", 5, scale: 0.2f);
        var sway = dish.AddComponent<Animator>();
        sway.AddState(Motions.Pulse("yum", 1.6f, 0.04f));
        sway.Enabled = false;

        var title = engine.CreateObject("title");
        title.Position = At(0, 2.45f); // below the banner strip and the bunting
        title.AddComponent<Canvas>().sortingOrder = 5;
        var words = title.AddComponent<Text>();
        Translated.On(words, Say.FinalTitle);
        words.size = new Vector2(12f, 1.2f);
        words.fontSize = 0.85f;
        words.color = Color.Hex("#E8503A");

        var home = NextButton(engine, scene.First, At(-6.6f, -3.5f), "homeButton", "btn_home", 1.7f);
        var again = NextButton(engine, scene["selection"], At(6.6f, -3.5f), "cookAgainButton", "btn_replay", 1.7f);

        var steam = Effect(engine, "steamPS", Steam, At(0, 0.6f));
        var end = Effect(engine, "endPS", EndBurst, At(0, -1.5f));
        var puff = Effect(engine, "puffPS", Puff, At(0, 0.3f));

        // The chef from the menu waits off screen until the dish is served, then comes to taste it.
        var chef = SpriteObject(engine, "chef", "menu_chef", At(-11.5f, ChefAt.Y), "Front_Layer", scale: 0.7f);
        var steps = chef.AddComponent<Animator>();
        steps.AddState(Motions.Bob("walk", 0.32f, 0.14f));
        steps.AddState(Motions.Bob("hop", 1.4f, 0.2f));
        steps.Enabled = false;
        var beam = Effect(engine, "beamPS", Hearts, ChefAt + At(0.1f, 1.7f));

        var script = engine.CreateObject("FinalScript").AddComponent<FinalScript>();
        script.effect = effect;
        script.speed = 30f;
        script.pastaObject = dish;
        script.pastaSprite = [.. PastaKinds.Dishes.Select(d => Sprite.Get(d))];
        var (camera, album) = KeepsakeKit.Add(engine, dish, At(6.6f, -1.2f), At(-6.6f, -1.2f), home, again);
        script.buttons = [home, again, camera, album];
        MenuKit.AddExitPopUp(engine, home, again, camera, album);
        script.endSound = SoundBank.End;
        script.steamPS = steam;
        script.endPS = end;
        script.puffPS = puff;
        script.yumSound = SoundBank.Yum;
        script.chef = chef;
        script.chefAt = ChefAt;
        script.beamPS = beam;
        script.chefSound = SoundBank.ChefYum;
    }
}
