using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The widgets every menu, pop-up, loading screen and ad card is made of, each on an object of its own under
/// <c>parent</c> (at <c>position</c> in it), or a root at that position when there is no parent.
/// </summary>
public static class Widgets
{
    /// <summary>An empty object to hold others; with <paramref name="canvasOrder"/> a canvas drawn at that order.</summary>
    public static GameObject Group(Engine engine, string name, GameObject? parent, Vector3 position, int? canvasOrder = null)
    {
        var o = engine.CreateObject(name, parent);
        if (parent == null) o.Position = position; else o.LocalPosition = position;
        if (canvasOrder is { } order) o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>A picture that lets presses through to what lies under it (a button on it takes them).</summary>
    public static Image Picture(Engine engine, string name, GameObject? parent, string? asset, Vector3 position, Vector2 size)
    {
        var image = Group(engine, name, parent, position).AddComponent<Image>();
        image.sprite = asset == null ? null : Sprite.Get(asset);
        image.size = size;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A plain rectangle of one colour.</summary>
    public static Image Plain(Engine engine, string name, GameObject? parent, Vector3 position, Vector2 size, Color color)
    {
        var image = Group(engine, name, parent, position).AddComponent<Image>();
        image.size = size;
        image.color = color;
        return image;
    }

    public static Text Label(Engine engine, string name, GameObject? parent, Vector3 position, string text, float fontSize, Vector2 size, Color? color = null)
    {
        var label = Group(engine, name, parent, position).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.size = size;
        label.color = color ?? Color.Ink;
        return label;
    }

    /// <summary>
    /// A pressable picture. With <paramref name="pulse"/> it breathes while it may be pressed; <paramref name="click"/>
    /// runs first on every press (the game's click sound), then <paramref name="onClick"/>.
    /// </summary>
    public static GameObject UiButton(Engine engine, string name, GameObject? parent, string asset, Vector3 position, Vector2 size,
        Action? onClick = null, bool pulse = false, Action? click = null)
    {
        var o = Picture(engine, name, parent, asset, position, size).gameObject;
        o.GetComponent<Image>()!.raycastTarget = true;
        var button = o.AddComponent<Button>();
        button.size = size;
        if (click != null) button.AddListener(click);
        if (onClick != null) button.AddListener(onClick);
        if (pulse) o.AddComponent<Animator>().AddState(Motions.Pulse("idle", 1.3f, 0.06f));
        return o;
    }
}
