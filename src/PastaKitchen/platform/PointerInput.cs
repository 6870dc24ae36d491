using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>The primary pointer (first finger or left mouse button) and the back key, for this frame.</summary>
public sealed class PointerInput
{
    internal InputState State;

    public bool PointerDown => State.PointerDown;
    public bool PointerUp => State.PointerUp;
    public bool PointerHeld => State.PointerHeld;
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 PointerPosition => State.PointerPosition;
    public bool BackHeld => State.BackHeld;
}
