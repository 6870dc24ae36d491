using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The loading screen: a smiling pot, the bar, and either the percentage or the ad notice.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(Engine engine)
    {
        Backdrop(engine, "bg_loading");
        FaderAndSound(engine);

        var pot = SpriteObject(engine, "pot", "loading_pot", At(0, 1.4f));
        pot.AddComponent<Animator>().AddState(Motions.Wiggle("wobble", 1.6f, 4f));

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var frame = engine.CreateObject("barFrame", canvas);
        frame.Position = At(0, -2.2f);
        var frameImage = frame.AddComponent<Image>();
        frameImage.sprite = Sprite.Get("loading_bar_frame");
        frameImage.size = Art.Size("loading_bar_frame");

        var bar = engine.CreateObject("LoadingBar", canvas);
        bar.Position = At(0, -2.2f);
        var barImage = bar.AddComponent<Image>();
        barImage.sprite = Sprite.Get("loading_bar_fill");
        barImage.size = Art.Size("loading_bar_fill");
        barImage.fillAmount = 0f;

        var numText = engine.CreateObject("numText", canvas);
        numText.Position = At(0, -3.3f);
        var percentage = engine.CreateObject("percentageText", numText);
        percentage.LocalPosition = Vector3.Zero;
        var label = percentage.AddComponent<Text>();
        label.size = new Vector2(8f, 0.9f);
        label.fontSize = 0.62f;
        label.color = Color.Hex("#5A3A1A");

        var adsText = engine.CreateObject("adsText", canvas);
        adsText.Position = At(0, -3.35f);
        var badge = engine.CreateObject("adBadge", adsText);
        badge.LocalPosition = At(-4.1f, 0);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.sprite = Sprite.Get("ad_badge");
        badgeImage.size = new Vector2(1.1f, 1.1f);
        var notice = engine.CreateObject("adNotice", adsText);
        notice.LocalPosition = At(0.6f, 0);
        var noticeText = notice.AddComponent<Text>();
        noticeText.text = "A short ad comes next, then we cook!";
        noticeText.size = new Vector2(8.5f, 0.9f);
        noticeText.fontSize = 0.5f;
        noticeText.color = Color.Hex("#5A3A1A");

        var router = engine.CreateObject("LoadingScene");
        var loading = router.AddComponent<LoadingScene>();
        loading.LoadingBar = barImage;
        loading.percentageText = label;
        loading.numText = numText;
        loading.adsText = adsText;
        loading.scenes = SceneTable.Scenes;
    }
}
