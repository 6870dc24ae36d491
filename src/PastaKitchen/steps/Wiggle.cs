using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// A small shake: a few quick turns either way that die down, and the object is left turned exactly as it was.
/// An object not in play yet shakes its head with it when pressed, the finished dish wiggles with joy. It goes
/// when done, or at once when a step takes the object up meanwhile.
/// </summary>
public sealed class Wiggle : Script
{
    public const float Seconds = 0.4f;
    private const float Degrees = 7f;
    private const float Turns = 2.5f;

    private float restRotation;
    private float elapsed;
    private bool started;

    /// <summary>Starts the wiggle on the object, or starts it over where one is already under way.</summary>
    public static void On(GameObject o)
    {
        if (o.GetComponent<Wiggle>() is { } going)
        {
            going.elapsed = 0f;
            return;
        }
        var wiggle = o.AddComponent<Wiggle>();
        wiggle.restRotation = o.LocalRotation;
        wiggle.started = true;
    }

    /// <summary>Puts the object back as it was and goes.</summary>
    public static void End(GameObject o)
    {
        if (o.GetComponent<Wiggle>() is { } wiggle) wiggle.Finish();
    }

    public override void Update()
    {
        if (!started) return;
        elapsed += Time.deltaTime;
        if (elapsed >= Seconds)
        {
            Finish();
            return;
        }
        float t = elapsed / Seconds;
        gameObject.LocalRotation = restRotation + Degrees * (1f - t) * MathF.Sin(t * Turns * 2f * MathF.PI);
    }

    public override void OnDestroy()
    {
        if (started) gameObject.LocalRotation = restRotation;
    }

    private void Finish()
    {
        if (!started) return;
        started = false;
        gameObject.LocalRotation = restRotation;
        Destroy(this);
    }
}
