using System.Collections.Concurrent;
using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>A picture from the game's art, with its natural size in world units and its pivot.</summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    private Sprite(string asset, Vector2 size, Vector2 pivot)
    {
        Asset = asset;
        Size = size;
        Pivot = pivot;
    }

    public string Asset { get; }
    public Vector2 Size { get; }
    /// <summary>(0,0) bottom left to (1,1) top right; the centre unless the scene says otherwise.</summary>
    public Vector2 Pivot { get; }

    public static Sprite Get(string asset) => Cache.GetOrAdd(asset, a => new Sprite(a, Art.Size(a), new Vector2(0.5f, 0.5f)));

    public static Sprite Get(string asset, Vector2 pivot) =>
        pivot == new Vector2(0.5f, 0.5f) ? Get(asset) : new Sprite(asset, Art.Size(asset), pivot);

    public override string ToString() => Asset;
}

/// <summary>Sorting layers by name, back to front.</summary>
public static class SortingLayers
{
    public static readonly IReadOnlyList<string> Names =
        ["Background", "Default_Layer", "Front_Layer", "Drag_Layer", "Effects_Layer", "Hint_Layer"];

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (Names[i] == name) return i;
        throw new ArgumentException($"unknown sorting layer \"{name}\"", nameof(name));
    }
}

public sealed class SpriteRenderer : Component
{
    private string layerName = "Default_Layer";

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Explicit size in world units before the object's scale; null uses the picture's own size.</summary>
    public Vector2? size { get; set; }
    public bool flipX { get; set; }
    public int sortingOrder { get; set; }
    public MaskMode maskInteraction { get; set; }
    internal int SortingLayerIndex { get; private set; } = SortingLayers.IndexOf("Default_Layer");

    public string sortingLayerName
    {
        get => layerName;
        set
        {
            SortingLayerIndex = SortingLayers.IndexOf(value);
            layerName = value;
        }
    }

    internal Vector2 LocalSize => size ?? sprite?.Size ?? Vector2.One;

    /// <summary>The world-space box around the drawn picture, after position, rotation and scale.</summary>
    public Bounds bounds => Geometry.RectBounds(gameObject, LocalSize, sprite?.Pivot ?? new Vector2(0.5f, 0.5f), Vector2.Zero);
}

/// <summary>A rectangle that hides or shows sprites whose mask interaction asks for it.</summary>
public sealed class SpriteMask : Component
{
    public Vector2 size { get; set; } = Vector2.One;
    public Bounds bounds => Geometry.RectBounds(gameObject, size, new Vector2(0.5f, 0.5f), Vector2.Zero);
}

internal static class Geometry
{
    /// <summary>Scale after the x/y turns, which show as a squash in 2D.</summary>
    public static Vector2 VisibleScale(GameObject o)
    {
        var s = o.LossyScale;
        var e = o.EulerAngles;
        return new Vector2(s.X * MathF.Cos(e.Y * MathF.PI / 180f), s.Y * MathF.Cos(e.X * MathF.PI / 180f));
    }

    public static Bounds RectBounds(GameObject o, Vector2 size, Vector2 pivot, Vector2 offset)
    {
        var scale = VisibleScale(o);
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        var center = new Vector2((0.5f - pivot.X) * w, (0.5f - pivot.Y) * h) + offset * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float rot = o.Rotation;
        var c = GameObject.Rotate(center, rot);
        float rad = rot * MathF.PI / 180f;
        float cos = MathF.Abs(MathF.Cos(rad)), sin = MathF.Abs(MathF.Sin(rad));
        float bw = w * cos + h * sin, bh = w * sin + h * cos;
        var p = o.Position;
        return new Bounds(new Vector3(p.X + c.X, p.Y + c.Y, p.Z), new Vector3(bw, bh, 0f));
    }
}
