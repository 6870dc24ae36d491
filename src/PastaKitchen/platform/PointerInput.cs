using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The primary pointer (first finger or left mouse button) and the back key, for this frame. While something
/// covers the whole screen (a full-screen ad card) it can <see cref="Block"/> the pointer: scripts then see no
/// presses, and only widgets (the card's own buttons) get them.
/// </summary>
public sealed class PointerInput
{
    private readonly HashSet<object> blockers = new();
    internal InputState State;

    private bool Open => blockers.Count == 0;

    public bool PointerDown => Open && State.PointerDown;
    // A release always gets through, so nothing stays in the hand when a card covers the screen.
    public bool PointerUp => State.PointerUp;
    public bool PointerHeld => Open && State.PointerHeld;
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 PointerPosition => State.PointerPosition;
    public bool BackHeld => Open && State.BackHeld;
    /// <summary>This frame's press landed on a widget that catches presses (a button, a pop-up's backdrop).</summary>
    public bool PressOnWidget { get; internal set; }

    public bool IsBlocked => !Open;
    public void Block(object owner) => blockers.Add(owner);
    public void Unblock(object owner) => blockers.Remove(owner);
}
