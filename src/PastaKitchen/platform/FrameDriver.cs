namespace PastaKitchen.Platform;

/// <summary>
/// What a host (the window, the headless loop, the benchmark) drives: one call per frame with the frame's real
/// duration, the devices' input and the screen size in pixels; it answers with what to draw.
/// </summary>
public interface IFrameDriver
{
    DrawFrame Step(float deltaSeconds, InputState input, int screenWidth, int screenHeight);

    /// <summary>The run is over (time or frame limit, script finished, quit asked); the host stops.</summary>
    bool Finished { get; }

    /// <summary>The process exit code once <see cref="Finished"/>.</summary>
    int ExitCode { get; }

    /// <summary>The run's work handed aside (a kept picture), whose results a window takes when they are ready.</summary>
    AsideWork Aside { get; }

    /// <summary>The name of the scene that started during the last <see cref="Step"/>, else null.</summary>
    string? SceneStarted { get; }
}
