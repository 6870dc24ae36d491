using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>The widgets a menu, a pop-up or an ad card is made of, each on a child object of its own.</summary>
public static class Widgets
{
    /// <summary>A picture that shows and does not catch presses (a button on it does).</summary>
    public static GameObject Picture(GameObject parent, string name, Vector3 at, string asset, Vector2 size)
    {
        var o = Child(parent, name, at);
        var image = o.AddComponent<Image>();
        image.sprite = Sprite.Get(asset);
        image.size = size;
        image.raycastTarget = false;
        return o;
    }

    /// <summary>A plain rectangle of one colour.</summary>
    public static GameObject Plain(GameObject parent, string name, Vector3 at, Vector2 size, Color color)
    {
        var o = Child(parent, name, at);
        var image = o.AddComponent<Image>();
        image.size = size;
        image.color = color;
        return o;
    }

    public static Text Label(GameObject parent, string name, Vector3 at, string text, float fontSize, Vector2 size, Color color)
    {
        var label = Child(parent, name, at).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.size = size;
        label.color = color;
        return label;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.LocalPosition = at;
        return o;
    }
}
