using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;

namespace PastaKitchen.Scenes;

/// <summary>
/// Where a step's own end pieces stand: its next button, its task burst and its end burst. The button leads to
/// <paramref name="LeadsTo"/>, else to the scene after the one being built.
/// </summary>
public readonly record struct StepEnd(Vector3 NextButton, Vector3 TaskBurst, Vector3 EndBurst, SceneRow? LeadsTo = null);

/// <summary>The pieces every scene builder uses: backdrop, fader, sound manager, hints, bursts, buttons.</summary>
public static class SceneKit
{
    public static Vector3 At(float x, float y, float z = 0f) => new(x, y, z);

    /// <summary>An object with a sprite of that asset; with no asset, an object whose sprite is still to be set.</summary>
    public static GameObject SpriteObject(Engine engine, string name, string? asset, Vector3 position,
        string layer = "Default_Layer", int order = 0, GameObject? parent = null, float scale = 1f)
    {
        var o = engine.CreateObject(name, parent);
        if (parent == null) o.Position = position; else o.LocalPosition = position;
        o.LocalScale = new Vector3(scale);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = asset == null ? null : Sprite.Get(asset);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return o;
    }

    public static GameObject Backdrop(Engine engine, string asset) =>
        SpriteObject(engine, "Background", asset, At(0, 0, 10), "Background");

    public static readonly Vector3 MuteSignAt = At(0f, -4.45f);

    /// <summary>The fader (fading in from opaque), the sound manager with its two sources, and the sign shown while muted.</summary>
    public static (ScreenFader Fader, SoundManager Sound) FaderAndSound(Engine engine)
    {
        var faderObject = engine.CreateObject("ScreenFader");
        var fader = faderObject.AddComponent<ScreenFader>();

        var soundObject = engine.CreateObject("SoundManager");
        var sound = soundObject.AddComponent<SoundManager>();
        sound.effectSource = soundObject.AddComponent<AudioSource>();
        sound.loopSource = soundObject.AddComponent<AudioSource>();
        sound.loopSource.loop = true;
        sound.loopSource.volumeLevel = 0.7f;
        sound.buttonClick = SoundBank.Click;
        sound.arrayOfCheerUps = SoundBank.Cheers;

        // At the bottom's middle, where no screen has a button.
        soundObject.AddComponent<MuteSign>().sign = Sign(engine, soundObject, "muteSign", "sign_muted", MuteSignAt, new Vector2(0.85f, 0.85f));
        // Said for a moment when a link out could not be opened.
        soundObject.AddComponent<LinkSign>().sign = Sign(engine, soundObject, "linkSign", "sign_link_failed", At(0f, -2.9f), new Vector2(1.6f, 1.3f));
        return (fader, sound);
    }

    /// <summary>A hidden picture that tells something, above the fade and the ad cards, letting presses through.</summary>
    private static GameObject Sign(Engine engine, GameObject parent, string name, string asset, Vector3 at, Vector2 size)
    {
        var sign = engine.CreateObject(name, parent);
        sign.LocalPosition = at;
        sign.AddComponent<Canvas>().sortingOrder = Canvas.AboveOverlays + 100;
        var picture = sign.AddComponent<Image>();
        picture.sprite = Sprite.Get(asset);
        picture.size = size;
        picture.raycastTarget = false;
        sign.SetActiveSilently(false);
        return sign;
    }

    /// <summary>
    /// A hidden round button that leads through the loading screen to <paramref name="to"/>, with the
    /// interstitial there when its row says one is due before it.
    /// </summary>
    public static GameObject NextButton(Engine engine, SceneRow to, Vector3 position,
        string name = "nextButton", string asset = "btn_next", float size = 1.8f)
    {
        var o = RoundButton(engine, name, asset, position, size);
        GoToNextSceneScript.On(o, to);
        o.SetActiveSilently(false);
        return o;
    }

    /// <summary>
    /// The step script on an object of its own name, with the end every step shares: its hidden next button, the
    /// task burst with its sound, and the end burst with its sound. Created last, after the scene it plays.
    /// </summary>
    public static T Step<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Engine engine, SceneLinks scene, StepEnd end) where T : StepScript
    {
        var button = NextButton(engine, end.LeadsTo ?? scene.Next, end.NextButton);
        var task = Effect(engine, "completePS", TaskBurst, end.TaskBurst);
        var burst = Effect(engine, "endPS", EndBurst, end.EndBurst);
        var script = engine.CreateObject(typeof(T).Name).AddComponent<T>();
        script.button = button;
        script.completePS = task;
        script.completeSound = SoundBank.Complete;
        script.endPS = burst;
        script.endSound = SoundBank.End;
        script.notYetSound = SoundBank.NotYet;
        Ghost(engine, script, scene.Row.Player);
        Home(engine, scene.First);
        return script;
    }

    /// <summary>
    /// Where the way home stands in every kitchen scene: the top left corner, clear of the kitchen, and below the
    /// banner strip, which would otherwise cover half of it whenever an ad shows.
    /// </summary>
    public static readonly Vector3 HomeAt = At(-7.95f, 5f - Services.HouseAdsHost.BannerHeight - HomeSize / 2f - 0.15f);
    public const float HomeSize = 1.15f;

    /// <summary>
    /// The small home button of a kitchen scene, held for a second (or the back key held) while its ring fills:
    /// to <paramref name="home"/> (the main menu) through the loading screen.
    /// </summary>
    public static HomeButton Home(Engine engine, SceneRow home)
    {
        // A round button that does not breathe: it is not an invitation.
        var o = engine.CreateObject("holdHomeButton");
        o.Position = HomeAt;
        o.AddComponent<Canvas>().sortingOrder = 10;
        var picture = o.AddComponent<Image>();
        picture.sprite = Sprite.Get("btn_home");
        picture.size = new Vector2(HomeSize, HomeSize);
        o.AddComponent<Button>().size = new Vector2(HomeSize, HomeSize);
        var ringRoot = engine.CreateObject("homeRing", o);
        ringRoot.LocalPosition = Vector3.Zero;
        const int segments = 16;
        float radius = HomeSize / 2f + 0.13f;
        var ring = new List<Image>();
        for (int i = 0; i < segments; i++)
        {
            // Clockwise from the top, each a short bar along the circle.
            float angle = 90f - 360f * (i + 0.5f) / segments;
            float radians = angle * MathF.PI / 180f;
            var part = engine.CreateObject($"ring{i}", ringRoot);
            part.LocalPosition = new Vector3(radius * MathF.Cos(radians), radius * MathF.Sin(radians), 0f);
            part.LocalRotation = angle - 90f;
            var image = part.AddComponent<Image>();
            image.size = new Vector2(2f * MathF.PI * radius / segments * 0.72f, 0.14f);
            image.raycastTarget = false;
            ring.Add(image);
        }
        var button = o.AddComponent<HomeButton>();
        button.button = o.GetComponent<Button>()!;
        button.ring = ring;
        button.ringRoot = ringRoot;
        button.sceneNumber = home.SceneNumber;
        button.showAdNext = home.InterstitialBefore;
        button.goSound = SoundBank.Click;
        return button;
    }

    /// <summary>The see-through hand that shows an idle child the current task's first move, from the scene's built-in player.</summary>
    public static GhostHand Ghost(Engine engine, StepScript step, Func<Engine, IEnumerable<string>>? player)
    {
        var root = engine.CreateObject("ghostHand");
        var size = Art.Size("hint_hand");
        // The finger tip sits at the picture's top left corner, on the root's position.
        var hand = SpriteObject(engine, "hand", "hint_hand", At(size.X / 2f - 0.12f, -size.Y / 2f + 0.1f), "Hint_Layer", 20, root);
        var ghost = root.AddComponent<GhostHand>();
        ghost.step = step;
        ghost.hand = hand.GetComponent<SpriteRenderer>()!;
        ghost.moves = player == null ? null : () => player(engine);
        return ghost;
    }

    public static GameObject RoundButton(Engine engine, string name, string asset, Vector3 position, float size)
    {
        var o = engine.CreateObject(name);
        o.Position = position;
        o.AddComponent<Canvas>().sortingOrder = 10;
        var image = o.AddComponent<Image>();
        image.sprite = Sprite.Get(asset);
        image.size = new Vector2(size, size);
        o.AddComponent<Button>().size = new Vector2(size, size);
        o.AddComponent<Animator>().AddState(Motions.Pulse("idle", 1.2f, 0.06f));
        return o;
    }

    /// <summary>
    /// A pointing hand whose finger tip touches <paramref name="target"/> from below right, bobbing towards it,
    /// with a soft glow on the target; inactive until the step shows it.
    /// </summary>
    public static GameObject HandHint(Engine engine, string name, Vector3 target, bool glow = true, bool active = false)
    {
        var hint = engine.CreateObject(name);
        hint.Position = target;
        if (glow)
        {
            var ring = SpriteObject(engine, "glow", "hint_glow", At(0, 0), "Hint_Layer", 0, hint);
            ring.AddComponent<Animator>().AddState(new AnimationState
            {
                Name = "pulse",
                Duration = 1f,
                Scale = new Track<float>((0f, 0.85f), (0.5f, 1.1f), (1f, 0.85f)),
                Alpha = new Track<float>((0f, 0.9f), (0.5f, 0.5f), (1f, 0.9f)),
            });
        }
        // The finger tip sits at the picture's top left corner.
        var size = Art.Size("hint_hand");
        var hand = SpriteObject(engine, "hand", "hint_hand", At(size.X / 2f - 0.12f, -size.Y / 2f + 0.1f), "Hint_Layer", 1, hint);
        hand.AddComponent<Animator>().AddState(new AnimationState
        {
            Name = "tap",
            Duration = 0.9f,
            Offset = new Track<Vector2>((0f, new Vector2(0.25f, -0.25f)), (0.45f, Vector2.Zero), (0.9f, new Vector2(0.25f, -0.25f))),
        });
        hint.SetActiveSilently(active);
        return hint;
    }

    /// <summary>
    /// A hand whose finger tip rests at <paramref name="target"/> + <paramref name="fingerAt"/>, with the glow
    /// centred on the target and stretched over it by <paramref name="glowScale"/>.
    /// </summary>
    public static GameObject HandHintOn(Engine engine, string name, Vector3 target, Vector3 fingerAt, Vector2 glowScale)
    {
        var hint = HandHint(engine, name, target + fingerAt);
        var glow = hint.FindChild("glow")!;
        glow.LocalPosition = -fingerAt;
        glow.LocalScale = new Vector3(glowScale, 1f);
        return hint;
    }

    /// <summary>A bouncing arrow above <paramref name="target"/>, for places to drop onto.</summary>
    public static GameObject ArrowHint(Engine engine, string name, Vector3 target, bool active = false)
    {
        var hint = engine.CreateObject(name);
        hint.Position = target;
        var arrow = SpriteObject(engine, "arrow", "hint_arrow", At(0, 0.9f), "Hint_Layer", 1, hint);
        arrow.AddComponent<Animator>().AddState(Motions.Bob("bounce", 0.8f, 0.3f));
        hint.SetActiveSilently(active);
        return hint;
    }

    public static ParticleEffect Effect(Engine engine, string name, ParticleSettings settings, Vector3 position)
    {
        var o = engine.CreateObject(name);
        o.Position = position;
        var effect = o.AddComponent<ParticleEffect>();
        effect.settings = settings;
        return effect;
    }

    public static readonly Color[] Festive =
    [
        Color.Hex("#E8503A"), Color.Hex("#6DBE45"), Color.Hex("#F4C95D"), Color.Hex("#FF9F1C"), Color.Hex("#7EC8E3"), Color.Hex("#FF7FB0"),
    ];

    /// <summary>A small burst of sparkles: one task done.</summary>
    public static readonly ParticleSettings TaskBurst = new()
    {
        Sprites = ["fx_sparkle", "fx_star"],
        Burst = 18,
        Lifetime = (0.5f, 0.9f),
        Speed = (1.5f, 3.5f),
        Spread = 180f,
        Size = (0.45f, 0.1f),
        Gravity = new Vector2(0, -2f),
        Colors = [Color.White, Color.Hex("#FFE58A"), Color.Hex("#FFD24A")],
    };

    /// <summary>The big one at the end of a step: stars and confetti over the whole middle of the screen.</summary>
    public static readonly ParticleSettings EndBurst = new()
    {
        Sprites = ["fx_star", "fx_confetti", "fx_heart", "fx_sparkle"],
        Burst = 70,
        Lifetime = (1.2f, 2.2f),
        Speed = (3f, 7f),
        Direction = 90f,
        Spread = 70f,
        Gravity = new Vector2(0, -6f),
        Size = (0.5f, 0.35f),
        EndAlpha = 0f,
        Spin = 360f,
        Area = new Vector2(4f, 0.2f),
        Colors = Festive,
    };

    public static readonly ParticleSettings Steam = new()
    {
        Sprites = ["fx_steam"],
        Rate = 5f,
        Loop = true,
        Lifetime = (1.6f, 2.4f),
        Speed = (0.5f, 0.9f),
        Direction = 90f,
        Spread = 12f,
        Size = (0.7f, 1.8f),
        EndAlpha = 0f,
        Spin = 20f,
        Area = new Vector2(1.2f, 0.1f),
        Colors = [Color.White.WithAlpha(0.75f)],
    };
}
