using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>The main camera: orthographic, centred on the origin, y up, half-height 5 world units.</summary>
public sealed class Camera
{
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Width to height; the window letterboxes to it.</summary>
    public float aspect { get; set; } = 1.7708334f;
    public int ScreenWidth { get; internal set; } = 1280;
    public int ScreenHeight { get; internal set; } = 720;

    public Viewport Viewport => Viewport.Fit(ScreenWidth, ScreenHeight, aspect);
    public float HalfWidth => orthographicSize * aspect;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var w = Viewport.ScreenToWorld(screen, orthographicSize);
        return new Vector3(w.X, w.Y, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => Viewport.WorldToScreen(new Vector2(world.X, world.Y), orthographicSize);
}
