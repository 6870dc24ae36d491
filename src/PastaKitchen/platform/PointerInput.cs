using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The primary pointer (first finger or left mouse button) and the back key, for this frame. While a
/// <see cref="Modal"/> pop-up is open (a gate, a full-screen ad card) scripts see no presses, and only the
/// pop-up's own widgets get them; the back key is held back only by a pop-up that holds it.
/// </summary>
public sealed class PointerInput
{
    internal InputState State;
    /// <summary>Whether a modal pop-up is open; the engine hands it in.</summary>
    internal Func<bool> ModalOpen { get; set; } = () => false;
    /// <summary>Whether an open modal pop-up holds the back key too.</summary>
    internal Func<bool> BackKeyHeld { get; set; } = () => false;

    private bool Open => !ModalOpen();

    public bool PointerDown => Open && State.PointerDown;
    // A release always gets through, so nothing stays in the hand when a card covers the screen.
    public bool PointerUp => State.PointerUp;
    public bool PointerHeld => Open && State.PointerHeld;
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 PointerPosition => State.PointerPosition;
    public bool BackHeld => State.BackHeld && !BackKeyHeld();
    /// <summary>This frame's press landed on a widget that catches presses (a button, a pop-up's backdrop).</summary>
    public bool PressOnWidget { get; internal set; }

    public bool IsBlocked => !Open;
}
