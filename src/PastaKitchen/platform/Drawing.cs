using System.Numerics;

namespace PastaKitchen.Platform;

public enum MaskMode { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>One world sprite, already in draw order. Positions and sizes are world units, y up.</summary>
public struct SpriteDraw
{
    /// <summary>Art asset name (file name in assets/art without ".svg"), or null for a plain rectangle.</summary>
    public string? Asset;
    /// <summary>World position of the pivot.</summary>
    public Vector2 Position;
    /// <summary>Drawn size in world units; a negative component mirrors the picture on that axis.</summary>
    public Vector2 Size;
    /// <summary>Pivot inside the picture, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public Color Tint;
    public MaskMode Mask;
    /// <summary>World rectangles of the sprite masks that apply (only read when <see cref="Mask"/> is not None).</summary>
    public Bounds[]? MaskRects;
}

public enum UiKind { Image, Text }

public enum TextAlign { Left, Center, Right }

/// <summary>One user-interface element, drawn after the world sprites, in list order.</summary>
public record struct UiDraw
{
    public UiKind Kind;
    /// <summary>Centre of the element's rectangle in world units.</summary>
    public Vector2 Position;
    /// <summary>Size of the element's rectangle in world units.</summary>
    public Vector2 Size;
    public Color Color;
    /// <summary>Image: art asset or null for a plain rectangle.</summary>
    public string? Asset;
    /// <summary>Image: 0..1, filled from the left edge.</summary>
    public float Fill;
    /// <summary>Text: the words; font height in world units; alignment inside the rectangle.</summary>
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public float Rotation;
}

/// <summary>An immediate-mode drawing over the whole screen (the fader, full-screen cards).</summary>
public record struct OverlayDraw
{
    public string? Asset;
    public Color Color;
    public int Depth;
}

/// <summary>
/// Art the game will show soon, to be made ahead: at the world size it will be drawn at, or, with a zero size,
/// at its own size.
/// </summary>
public readonly record struct ArtRequest(string Asset, Vector2 Size, float Rotation = 0f);

/// <summary>Everything one frame shows. The engine fills it; the desktop backend draws it; headless ignores it.</summary>
public sealed class DrawFrame
{
    public Color Background = Color.Hex("#FFF4DC");
    public readonly List<SpriteDraw> Sprites = new();
    public readonly List<UiDraw> Ui = new();
    /// <summary>Interface drawn after the overlays: canvases of <see cref="Canvas.AboveOverlays"/> and up.</summary>
    public readonly List<UiDraw> TopUi = new();
    /// <summary>Already sorted: the first is drawn first, the last (lowest depth) on top.</summary>
    public readonly List<OverlayDraw> Overlays = new();
    /// <summary>Set on the frame a scene was built: every art asset its objects use, to rasterize ahead.</summary>
    public IReadOnlyCollection<string>? NewSceneAssets;
    /// <summary>Art asked for since the last frame (the next scene's, an ad's that loaded): made ahead, not shown.</summary>
    public readonly List<ArtRequest> ArtSoon = new();
    /// <summary>Words that will be shown soon, as they will be drawn, for the host to set ahead of that frame.</summary>
    public readonly List<UiDraw> WordsSoon = new();
    /// <summary>Set on the frame a scene was built: every sound its scripts hold, to make ahead of their first play.</summary>
    public IReadOnlyCollection<AudioClip>? NewSceneClips;
    public float CameraHalfHeight = 5f;
    public float CameraAspect = 1.7708334f;

    /// <summary>
    /// Whether this frame shows exactly what <paramref name="other"/> showed: same background, camera, sprites,
    /// interface and overlays, in the same order. A host may then leave the last picture on the screen.
    /// </summary>
    public bool SamePictureAs(DrawFrame other)
    {
        if (Background != other.Background || CameraHalfHeight != other.CameraHalfHeight || CameraAspect != other.CameraAspect)
            return false;
        if (!Same(Ui, other.Ui) || !Same(TopUi, other.TopUi) || !Same(Overlays, other.Overlays)) return false;
        if (Sprites.Count != other.Sprites.Count) return false;
        for (int i = 0; i < Sprites.Count; i++)
            if (!SameSprite(Sprites[i], other.Sprites[i])) return false;
        return true;
    }

    /// <summary>Keeps what this frame shows (not what it asks for ahead), for <see cref="SamePictureAs"/>.</summary>
    public void CopyPictureFrom(DrawFrame other)
    {
        Background = other.Background;
        CameraHalfHeight = other.CameraHalfHeight;
        CameraAspect = other.CameraAspect;
        Copy(other.Sprites, Sprites);
        Copy(other.Ui, Ui);
        Copy(other.TopUi, TopUi);
        Copy(other.Overlays, Overlays);
    }

    private static void Copy<T>(List<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    private static bool Same<T>(List<T> a, List<T> b) where T : struct
    {
        if (a.Count != b.Count) return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < a.Count; i++)
            if (!comparer.Equals(a[i], b[i])) return false;
        return true;
    }

    private static bool SameSprite(in SpriteDraw a, in SpriteDraw b)
    {
        if (a.Asset != b.Asset || a.Position != b.Position || a.Size != b.Size || a.Pivot != b.Pivot
            || a.Rotation != b.Rotation || a.Tint != b.Tint || a.Mask != b.Mask) return false;
        if (a.Mask == MaskMode.None || ReferenceEquals(a.MaskRects, b.MaskRects)) return true;
        return a.MaskRects != null && b.MaskRects != null && a.MaskRects.AsSpan().SequenceEqual(b.MaskRects);
    }

    public void Clear()
    {
        Sprites.Clear();
        Ui.Clear();
        TopUi.Clear();
        Overlays.Clear();
        ArtSoon.Clear();
        WordsSoon.Clear();
        NewSceneAssets = null;
        NewSceneClips = null;
    }
}
