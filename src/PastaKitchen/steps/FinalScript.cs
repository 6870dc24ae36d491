using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>The finished dish: the chosen pasta pulses, then the buttons, the spin, the steam and the cheer.</summary>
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
    }

    public override void Update()
    {
        if (spin) effect.GetComponent<Rigidbody>()!.angularVelocity = speed;
    }

    public void TaskComplete() => Completion.Play(endSound, endPS, Services.Random);
}
