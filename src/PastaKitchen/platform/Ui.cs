using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// Marks a user-interface group; its <see cref="sortingOrder"/> puts the whole group above or below other
/// groups. Widgets are placed in world units like everything else (the camera never moves).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Groups from this order up draw above the screen overlays (a full-screen ad card over the fade).</summary>
    public const int AboveOverlays = 1000;

    public int sortingOrder { get; set; }
}

/// <summary>
/// Marks a pop-up that, while its object is active and it is enabled, takes every press for itself: widgets
/// outside it get none, whether they lie below it or above it (an ad banner is no exception), scripts see no
/// pointer, and the ads wait until it closes. When several are open, the topmost (by canvas order, then scene
/// order) takes the presses. The back key still reaches the scripts (the exit question may open over a pop-up,
/// and is then the topmost), unless the pop-up holds it too.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>The back key goes no further either (a full-screen ad card, which only its close button ends).</summary>
    public bool holdsBackKey { get; set; }
}

/// <summary>Common to widgets: a rectangle of <see cref="size"/> centred on the object.</summary>
public abstract class Widget : Component
{
    public Vector2 size { get; set; } = Vector2.One;

    public Bounds rect
    {
        get
        {
            var s = gameObject.LossyScale;
            var p = gameObject.Position;
            return new Bounds(p, new Vector3(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y), 0));
        }
    }
}

public sealed class Image : Widget
{
    /// <summary>The picture, or null for a plain rectangle of <see cref="color"/>.</summary>
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>0..1, shown from the left edge.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Whether a press on it is caught, so widgets behind it are not pressed.</summary>
    public bool raycastTarget { get; set; } = true;
    private float fill = 1f;
}

public sealed class Text : Widget
{
    public string text { get; set; } = "";
    /// <summary>Letter height in world units.</summary>
    public float fontSize { get; set; } = 0.5f;
    public Color color { get; set; } = Color.White;
    public TextAlign alignment { get; set; } = TextAlign.Center;
}

/// <summary>A pressable widget. A press counts when the finger goes down and comes up on it.</summary>
public sealed class Button : Widget
{
    private readonly List<Action> handlers = new();

    public bool interactable { get; set; } = true;
    internal bool Pressed { get; set; }
    /// <summary>A press began on it and has not been let go yet.</summary>
    public bool isHeld => Pressed;

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs the press handlers, as a finger would.</summary>
    public void Click()
    {
        foreach (var h in handlers.ToArray()) h();
    }

    internal override Component CloneFor(GameObject copy, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var clone = new Button { size = size, interactable = interactable };
        clone.handlers.AddRange(handlers);
        return clone;
    }
}
