using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Presses and releases of the finger as they happen between frames, handed to the game one change a frame:
/// a quick click that is over before the next frame becomes a press in that frame and a release in the next,
/// instead of nothing at all. Fed from the window's button events (or, where there are none, from what each
/// frame's poll saw); frame thread only. The back key, which the game reads as held, is latched the same way:
/// a tap over before the next frame still reaches the game as held in that frame.
/// </summary>
internal sealed class PointerLatch
{
    // A burst longer than this (a stuck driver) is not worth replaying a frame at a time.
    private const int MaxQueued = 16;

    private readonly Queue<(bool Down, Vector2 At)> changes = new();
    private bool held;
    private bool backTapped;

    public int Queued => changes.Count;

    public void Pressed(Vector2 at) => Add(true, at);
    public void Released(Vector2 at) => Add(false, at);
    public void BackPressed() => backTapped = true;

    private void Add(bool down, Vector2 at)
    {
        if (changes.Count >= MaxQueued) return;
        // Each change must differ from the one before it, or from the state the game last saw.
        bool last = changes.Count > 0 ? changes.Last().Down : held;
        if (down != last) changes.Enqueue((down, at));
    }

    /// <summary>
    /// This frame's input: the oldest change not yet given, else the finger as the frame's poll found it
    /// (<paramref name="heldNow"/>), which also mends a change whose event never came.
    /// </summary>
    public InputState Next(bool heldNow, Vector2 position, bool back)
    {
        back |= backTapped;
        backTapped = false;
        if (changes.Count == 0 && heldNow != held) changes.Enqueue((heldNow, position));
        if (changes.Count == 0) return new InputState(false, false, held, position, back);
        var (down, at) = changes.Dequeue();
        held = down;
        return new InputState(down, !down, down, at, back);
    }
}
