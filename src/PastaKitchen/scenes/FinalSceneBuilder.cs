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
    }
}
