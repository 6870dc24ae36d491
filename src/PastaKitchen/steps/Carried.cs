using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>Things a step hands over to the next one: the survive mark taken off again, the collider remade.</summary>
public static class Carried
{
    /// <summary>The object belongs to the current scene again and goes with it.</summary>
    public static void Release(GameObject o) => o.SurvivesLoad = false;

    /// <summary>A new box collider the size of the object's own sprite.</summary>
    public static BoxCollider SpriteSizedBox(GameObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        if (o.GetComponent<SpriteRenderer>() is { sprite: not null } r) box.size = r.size ?? r.sprite.Size;
        return box;
    }
}
