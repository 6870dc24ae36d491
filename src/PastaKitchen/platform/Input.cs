using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>What the host read from the devices for one frame. Positions are screen pixels, y down.</summary>
public readonly record struct InputState(
    bool PointerDown,
    bool PointerUp,
    bool PointerHeld,
    Vector2 PointerPosition,
    bool BackHeld)
{
    public static readonly InputState None = new(false, false, false, Vector2.Zero, false);
}
