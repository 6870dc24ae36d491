using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>One full-screen picture over everything, fading towards clear (-1) or opaque (+1).</summary>
public sealed class ScreenFader : Script, IOverlayDrawer
{
    public static ScreenFader? instance { get => ClassWide.Instance<ScreenFader>(); set => ClassWide.SetInstance(value); }

    /// <summary>Art asset stretched over the screen; null draws a plain colour.</summary>
    public string? FadingTexture;
    public Color FadingColor = Color.Ink;
    public float FadingSpeed = 0.8f;
    public float a = 1f;
    public int Depth = -1000;
    public int FadingDirection = -1;

    public override void Awake() => instance = this;

    public void sceneLoaded(int direction) => FadingDirection = direction;

    public void OnOverlay(OverlayContext overlay)
    {
        // Real time: a pop-up that pauses the game while the scene fades in must not leave the screen half dark.
        a += FadingDirection * FadingSpeed * Time.unscaledDeltaTime;
        a = Math.Clamp(a, 0f, 1f);
        overlay.DrawFullScreen(FadingTexture, FadingColor.WithAlpha(FadingColor.A * a), Depth);
    }
}
