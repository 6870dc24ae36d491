using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The user interface of the scene: which widget a press lands on, the button that is held down, and the UI's
/// part of the draw list. Widgets are found by walking the scene tree, so a widget needs no registration. While
/// a <see cref="Modal"/> pop-up is open, only the widgets inside the topmost one can be pressed.
/// </summary>
internal sealed class UiLayer(IReadOnlyList<GameObject> roots)
{
    private readonly List<(Widget Widget, int Canvas, int Seq)> widgets = new();
    private readonly List<(Modal Modal, int Canvas, int Seq)> modals = new();
    private Button? pressedButton;

    /// <summary>A scene change (no argument) or a destroyed object lets go of the held-down button.</summary>
    public void Forget(GameObject? destroyed = null)
    {
        if (destroyed == null || pressedButton?.gameObject == destroyed) pressedButton = null;
    }

    private void CollectUi()
    {
        widgets.Clear();
        modals.Clear();
        int seq = 0;
        foreach (var root in roots) Walk(root, 0);

        void Walk(GameObject o, int canvas)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            foreach (var c in o.Components)
            {
                if (c is Canvas cv && cv.Enabled) canvas = cv.sortingOrder;
            }
            foreach (var c in o.Components)
            {
                if (c is Widget w && w.Enabled && !w.IsDestroyed) widgets.Add((w, canvas, seq++));
                else if (c is Modal m && m.Enabled && !m.IsDestroyed) modals.Add((m, canvas, seq++));
            }
            foreach (var child in o.Children) Walk(child, canvas);
        }
        widgets.Sort((a, b) => a.Canvas != b.Canvas ? a.Canvas.CompareTo(b.Canvas) : a.Seq.CompareTo(b.Seq));
        modals.Sort((a, b) => a.Canvas != b.Canvas ? a.Canvas.CompareTo(b.Canvas) : a.Seq.CompareTo(b.Seq));
    }

    /// <summary>The topmost open modal pop-up of the last collection, else null.</summary>
    private GameObject? TopModal => modals.Count > 0 ? modals[^1].Modal.gameObject : null;

    /// <summary>Whether a widget may take a press: with a modal pop-up open, only the pop-up's own may.</summary>
    private static bool Reachable(Widget w, GameObject? modal)
    {
        if (modal == null) return true;
        for (var o = w.gameObject; o != null; o = o.Parent)
            if (o == modal) return true;
        return false;
    }

    /// <summary>A press starts on the topmost widget that catches it; its release over the same button clicks it.</summary>
    public void Dispatch(InputState raw, Camera camera, PointerInput input)
    {
        input.PressOnWidget = false;
        if (!raw.PointerDown && !raw.PointerUp) return;
        var point = camera.ScreenToWorldPoint(raw.PointerPosition);
        if (raw.PointerDown)
        {
            CollectUi();
            pressedButton = null;
            var modal = TopModal;
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i].Widget;
                if (!Reachable(w, modal)) continue;
                bool catches = w is Button || (w is Image img && img.raycastTarget);
                if (!catches) continue;
                var button = w as Button ?? w.gameObject.GetComponent<Button>();
                var rect = HitRect(w, button);
                if (!rect.Contains(point)) continue;
                input.PressOnWidget = true;
                if (button != null && button.interactable && button.IsActiveAndEnabled)
                {
                    pressedButton = button;
                    button.Pressed = true;
                }
                break;
            }
        }
        else if (pressedButton != null)
        {
            var button = pressedButton;
            pressedButton = null;
            button.Pressed = false;
            // A pop-up that opened while the finger was down takes the release too.
            CollectUi();
            if (!button.IsDestroyed && button.IsActiveAndEnabled && button.interactable && Reachable(button, TopModal)
                && HitRect(button, button).Contains(point))
                button.Click();
        }
    }

    private static Bounds HitRect(Widget w, Button? button)
    {
        var image = w.gameObject.GetComponent<Image>();
        return image?.rect ?? button?.rect ?? w.rect;
    }

    /// <summary>Every enabled widget, by canvas order then scene order, into the frame's UI lists.</summary>
    public void Draw(DrawFrame frame)
    {
        CollectUi();
        foreach (var (w, canvas, _) in widgets)
        {
            var into = canvas >= Canvas.AboveOverlays ? frame.TopUi : frame.Ui;
            var rect = w.rect;
            var button = w.gameObject.GetComponent<Button>();
            float press = button is { Pressed: true } ? 0.94f : 1f;
            var pose = Vector2.Zero;
            float poseScale = 1f, alpha = 1f;
            for (var a = w.gameObject; a != null; a = a.Parent)
                if (a.Animator is { } an && an.Pose != Pose.Identity) { pose += an.Pose.Offset; poseScale *= an.Pose.Scale; alpha *= an.Pose.Alpha; }
            var position = new Vector2(rect.Center.X, rect.Center.Y) + pose;
            var size = new Vector2(rect.Size.X, rect.Size.Y) * press * poseScale;
            switch (w)
            {
                case Image img:
                    into.Add(new UiDraw
                    {
                        Kind = UiKind.Image, Position = position, Size = size, Asset = img.sprite?.Asset,
                        Color = img.color with { A = img.color.A * alpha }, Fill = img.fillAmount, Rotation = w.gameObject.Rotation,
                    });
                    break;
                case Text txt:
                    into.Add(new UiDraw
                    {
                        Kind = UiKind.Text, Position = position, Size = size, Text = txt.text, FontSize = txt.fontSize * press * poseScale,
                        Color = txt.color with { A = txt.color.A * alpha }, Align = txt.alignment,
                    });
                    break;
            }
        }
    }
}
