using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The finished dish: the chosen pasta pulses, then the buttons, the spin, the steam and the cheer. Then the chef
/// from the menu comes in, tastes it and beams; and the dish, tapped, wiggles with a puff of steam and a happy sound.
/// </summary>
public sealed class FinalScript : Script
{
    public required GameObject effect;
    public float speed;
    public required GameObject pastaObject;
    public List<Sprite> pastaSprite = new();
    public List<GameObject> buttons = new();
    public AudioClip? endSound;
    public ParticleEffect? steamPS;
    public ParticleEffect? endPS;
    public bool spin;
    /// <summary>A puff of steam from the dish when it is tapped, and its happy sound.</summary>
    public ParticleEffect? puffPS;
    public AudioClip? yumSound;
    /// <summary>The chef, waiting off screen until the dish is served, and where it stands to taste.</summary>
    public GameObject? chef;
    public Vector3 chefAt;
    public ParticleEffect? beamPS;
    public AudioClip? chefSound;
    /// <summary>The chef has tasted and beams.</summary>
    public bool tasted;

    public override void Start()
    {
        Camera.aspect = GameManager.cameraAspect;
        spin = false;
        pastaObject.GetComponent<SpriteRenderer>()!.sprite = pastaSprite[GameManager.itemSelected];
        float pulse = GameManager.gameSpeed - 0.3f;
        pastaObject.ScaleTo(1f, pulse).Then(() =>
            pastaObject.ScaleTo(0.5f, pulse).Then(() =>
                pastaObject.ScaleTo(1f, pulse).Then(Present)));
    }

    private void Present()
    {
        foreach (var b in buttons) b.SetActive(true);
        var animator = pastaObject.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        effect.GetComponent<Rigidbody>()!.AddTorque(360f, ForceMode.Impulse);
        spin = true;
        steamPS?.Play();
        TaskComplete();
        if (chef != null) StartRoutine(ChefTastes(chef));
    }

    public override void Update()
    {
        if (spin) effect.GetComponent<Rigidbody>()!.angularVelocity = speed;
        if (spin && Input.PointerDown && !Input.PressOnWidget && DishUnder()) TapDish();
    }

    private bool DishUnder()
    {
        var at = Camera.ScreenToWorldPoint(Input.PointerPosition);
        return pastaObject.GetComponent<SpriteRenderer>() is { } r && r.bounds.Contains(at with { Z = 0f });
    }

    public void TapDish()
    {
        Wiggle.On(pastaObject);
        puffPS?.Play();
        if (yumSound != null) SoundManager.instance?.PlayEffect(yumSound);
    }

    /// <summary>In from the side with a skip in its step, a lean over the dish for a taste, then a beam and a hop.</summary>
    private IEnumerator<Wait> ChefTastes(GameObject cook)
    {
        yield return Wait.Seconds(1.2f);
        var animator = cook.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Play("walk");
        }
        bool there = false;
        cook.MoveTo(chefAt, 1.1f).WithEase(Ease.InOutSine).Then(() => there = true);
        while (!there) yield return Wait.NextFrame;
        if (animator != null) animator.Enabled = false;

        // The taste: leaning towards the dish and back.
        bool leaned = false;
        cook.RotateTo(new Vector3(0f, 0f, -14f), 0.35f).Then(() => leaned = true);
        while (!leaned) yield return Wait.NextFrame;
        yield return Wait.Seconds(0.35f);
        bool up = false;
        cook.RotateTo(Vector3.Zero, 0.3f).Then(() => up = true);
        while (!up) yield return Wait.NextFrame;

        // The beam: a happy sound, hearts over its hat, and a little grow and hop.
        if (chefSound != null) SoundManager.instance?.PlayEffect(chefSound);
        beamPS?.Play();
        var size = cook.LocalScale;
        cook.ScaleTo(size * 1.12f, 0.2f).Then(() => cook.ScaleTo(size, 0.25f));
        tasted = true;
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Play("hop");
        }
    }

    public void TaskComplete() => Completion.Play(endSound, endPS, Services.Random);
}
