/*
 * Lays out the loading screen and hands its moving parts to a LoadingScene component, which does
 * the work once the scene runs. Build creates both the percentage and the ad notice, each under
 * its own parent object, so the component can switch either one as a whole. The list of scenes
 * comes from the links passed in.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The loading screen: a smiling pot, the bar, and either the percentage or the ad notice.</summary>
public static class LoadingSceneBuilder
{

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_loading");
        FaderAndSound(engine);

        var pot = SpriteObject(engine, "pot", "loading_pot", At(0, 1.4f));
        pot.AddComponent<Animator>().AddState(Motions.Wiggle("wobble", 1.6f, 4f));

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        Picture(canvas.Engine, "barFrame", canvas, "loading_bar_frame", At(0, -2.2f), Art.Size("loading_bar_frame"));
        var bar = Picture(canvas.Engine, "LoadingBar", canvas, "loading_bar_fill", At(0, -2.2f), Art.Size("loading_bar_fill"));
        // Starts empty; LoadingScene holds this image and can fill it as loading goes on.
        bar.fillAmount = 0f;

        var numText = engine.CreateObject("numText", canvas);
        numText.Position = At(0, -3.3f);
        var percentage = Label(numText.Engine, "percentageText", numText, Vector3.Zero, "", 0.62f, new Vector2(8f, 0.9f), Color.Ink);

        // Nearly the same spot as numText (-3.35 against -3.3), so the two would overlap if both
        // were shown.
        var adsText = engine.CreateObject("adsText", canvas);
        adsText.Position = At(0, -3.35f);
        // The badge's right edge is at -4.1 + 0.55 = -3.55, and the notice's box begins at 0.75 -
        // 4.1 = -3.35.
        Picture(adsText.Engine, "adBadge", adsText, "ad_badge", At(-4.1f, 0), new Vector2(1.1f, 1.1f));
        // Clear of the badge on its left, whatever the language.
        Translated.On(Label(adsText.Engine, "adNotice", adsText, At(0.75f, 0), "", 0.5f, new Vector2(8.2f, 0.9f), Color.Ink), Say.AdNext);

        var router = engine.CreateObject("LoadingScene");
        var loading = router.AddComponent<LoadingScene>();
        loading.LoadingBar = bar;
        loading.percentageText = percentage;
        loading.numText = numText;
        loading.adsText = adsText;
        loading.scenes = scene.Scenes;
    }
}
