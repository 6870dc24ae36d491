using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>Small looping animator states that draw the eye: a pulse, a bob, a wiggle.</summary>
public static class Motions
{
    /// <summary>A gentle breathing scale, to draw the eye.</summary>
    public static AnimationState Pulse(string name, float period, float amount) => new()
    {
        Name = name,
        Duration = period,
        Scale = new Track<float>((0f, 1f), (period / 2f, 1f + amount), (period, 1f)),
    };

    /// <summary>A bob up and down, for things that are ready to be picked.</summary>
    public static AnimationState Bob(string name, float period, float height) => new()
    {
        Name = name,
        Duration = period,
        Offset = new Track<Vector2>((0f, Vector2.Zero), (period / 2f, new Vector2(0, height)), (period, Vector2.Zero)),
    };

    public static AnimationState Wiggle(string name, float period, float degrees) => new()
    {
        Name = name,
        Duration = period,
        Rotation = new Track<float>((0f, 0f), (period / 4f, degrees), (period * 3f / 4f, -degrees), (period, 0f)),
    };
}
