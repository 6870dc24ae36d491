using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Keeps a window without vsync (a virtual screen, a driver that ignores the hint) to the display's rate: each
/// frame sleeps out what is left of its slot, so a still scene does not keep cores spinning. With working vsync
/// the swap already waits, and the pacer stays out of the way.
/// </summary>
internal sealed class FramePacer(bool enabled, bool vsyncAsked, double period)
{
    // This many frames in a row well under the display's period mean that nothing waits for the display.
    private const int FastFramesForNoVsync = 30;

    private int fastFrames;
    private bool pacing = enabled && !vsyncAsked;

    public bool Pacing => pacing;
    public double Period => period;

    public static void Sleep(double seconds)
    {
        int ms = (int)(seconds * 1000.0);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>A whole frame, start to start.</summary>
    public void Took(double seconds)
    {
        if (!enabled || pacing) return;
        fastFrames = seconds < period * 0.75 ? fastFrames + 1 : 0;
        if (fastFrames >= FastFramesForNoVsync) pacing = true;
    }

    /// <summary>After the present: sleeps the rest of the frame's slot when pacing.</summary>
    public void Rest(double workSeconds)
    {
        if (pacing) Sleep(period - workSeconds);
    }

    /// <summary>The display's frame period, or 1/60 s when it does not say.</summary>
    public static double DisplayPeriod()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return 1.0 / (rate is >= 30 and <= 360 ? rate : 60);
    }
}
