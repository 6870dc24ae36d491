using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The letterboxed rectangle of the screen that shows the game, in pixels (y down). The window and the camera
/// both use this one calculation, so a click lands where the picture is.
/// </summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public static Viewport Fit(int screenWidth, int screenHeight, float aspect)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return new Viewport(0, 0, 1, 1);
        float w = screenWidth, h = screenHeight;
        if (w / h > aspect)
        {
            float vw = h * aspect;
            return new Viewport((w - vw) / 2f, 0, vw, h);
        }
        float vh = w / aspect;
        return new Viewport(0, (h - vh) / 2f, w, vh);
    }

    /// <summary>Pixels per world unit for a camera of the given half-height.</summary>
    public float PixelsPerUnit(float halfHeight) => Height / (2f * halfHeight);

    /// <summary>Screen pixel (y down) → world point (y up, origin at the centre).</summary>
    public Vector2 ScreenToWorld(Vector2 screen, float halfHeight)
    {
        float ppu = PixelsPerUnit(halfHeight);
        return new Vector2((screen.X - X - Width / 2f) / ppu, -(screen.Y - Y - Height / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world, float halfHeight)
    {
        float ppu = PixelsPerUnit(halfHeight);
        return new Vector2(X + Width / 2f + world.X * ppu, Y + Height / 2f - world.Y * ppu);
    }
}
