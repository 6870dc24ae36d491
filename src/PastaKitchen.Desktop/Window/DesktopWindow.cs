using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PastaKitchen.Platform;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>A PNG of the last frame before the run ends.</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>One PNG per scene, the last frame of each, named after the scene.</summary>
    public string? ScreenshotsDir { get; init; }
    public string Title { get; init; } = "Pasta Kitchen";
    public required IDebugLog Log { get; init; }
    /// <summary>Called once, with the scene's name, after the first presented frame that showed game art.</summary>
    public Action<string>? FirstFrameShown { get; init; }
    /// <summary>The bench turns vsync off to measure what a frame itself costs.</summary>
    public bool Vsync { get; init; } = true;
    /// <summary>Called after every presented frame with its work in seconds (step, drawing, present).</summary>
    public Action<double>? FrameMeasured { get; init; }
    /// <summary>Where rasters are kept between runs; null uses the user's cache folder.</summary>
    public string? RasterCacheDir { get; init; }
}

/// <summary>
/// The game in a native window: one frame per loop — input, step, art for a new scene, draw into a render
/// texture the size of the letterboxed picture, show it between bars, present.
/// </summary>
public static class DesktopWindow
{
    public const int NoDisplayExitCode = 3;
    private const string NoDisplayMessage = "pasta-kitchen: no display found; run with --headless, or under xvfb-run";
    private const float MaxReportedFrame = 0.25f;
    private static readonly Raylib_cs.Color Bars = new(30, 20, 12, 255);
    private static readonly object RaylibLogLock = new();
    private static IDebugLog? raylibLog;

    public static int Run(WindowOptions options, Func<IAudioOutput, IFrameDriver> start)
    {
        var log = options.Log;
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return NoDisplayExitCode;
        }

        RouteRaylibLog(log);
        // Opening the window is the slowest part of a start; meanwhile other threads open the sound device and
        // make the game, rasterize the glyphs and load Skia. None of that touches GL.
        var glyphs = Task.Run(TextFont.Prepare);
        _ = Task.Run(SvgRasterizer.WarmUp);
        var boot = Task.Run(() =>
        {
            var audio = RaylibAudio.Open(log);
            try { return (Audio: audio, Driver: start(audio)); }
            catch { (audio as IDisposable)?.Dispose(); throw; }
        });

        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            try { (boot.GetAwaiter().GetResult().Audio as IDisposable)?.Dispose(); }
            catch (Exception) { } // the game never runs, so why it could not be made does not matter here
            return NoDisplayExitCode;
        }
        // Esc is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var font = TextFont.Load(glyphs.GetAwaiter().GetResult(), log);
        var textures = new TextureCache(log, new RasterDiskCache(options.RasterCacheDir ?? RasterDiskCache.DefaultDirectory()));
        var renderer = new Renderer(textures, font);
        var target = new GameTarget();
        IAudioOutput? audio = null;
        try
        {
            (audio, var driver) = boot.GetAwaiter().GetResult();
            return Loop(options, driver, audio as RaylibAudio, textures, renderer, target);
        }
        finally
        {
            target.Dispose();
            textures.Dispose();
            font.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(WindowOptions options, IFrameDriver driver, RaylibAudio? audio, TextureCache textures,
        Renderer renderer, GameTarget target)
    {
        var clock = Stopwatch.StartNew();
        double lastFrameStart = -1;
        string? scene = null;
        bool artShown = false;
        bool wasTouching = false;
        int exitCode = 0;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { exitCode = 0; break; }
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = lastFrameStart < 0 ? 1f / 60f : (float)Math.Min(frameStart - lastFrameStart, MaxReportedFrame);
            lastFrameStart = frameStart;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.M) && audio != null) audio.Muted = !audio.Muted;

            var input = ReadInput(ref wasTouching);
            int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
            var frame = driver.Step(dt, input, screenWidth, screenHeight);

            if (driver.SceneStarted is { } started)
            {
                // The target still holds the previous scene's last frame.
                if (scene != null && options.ScreenshotsDir != null) target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
                scene = started;
            }

            var viewport = Viewport.Fit(screenWidth, screenHeight, frame.CameraAspect);
            target.Fit(viewport);
            float pixelsPerUnit = target.Height / (2f * frame.CameraHalfHeight);
            if (frame.NewSceneAssets is { Count: > 0 } sceneAssets) textures.PrepareScene(sceneAssets, pixelsPerUnit);
            textures.Pump();

            Raylib.BeginTextureMode(target.Texture);
            renderer.Draw(frame, target.Width, target.Height);
            Raylib.EndTextureMode();
            target.HasPicture = true;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            target.DrawAt(viewport);
            Raylib.EndDrawing();

            options.FrameMeasured?.Invoke(clock.Elapsed.TotalSeconds - frameStart);
            if (!artShown && textures.TexturesDrawnThisFrame > 0)
            {
                artShown = true;
                options.FirstFrameShown?.Invoke(scene ?? "");
            }
            textures.EndFrame();
            audio?.Update();

            if (driver.Finished) { exitCode = driver.ExitCode; break; }
        }

        if (options.ScreenshotFile != null) target.Save(options.ScreenshotFile, options.Log);
        if (options.ScreenshotsDir != null && scene != null) target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
        return exitCode;
    }

    private static InputState ReadInput(ref bool wasTouching)
    {
        bool down = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool up = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = Raylib.GetMousePosition();

        // A touch screen's first finger counts when the mouse is not already the finger.
        bool touching = Raylib.GetTouchPointCount() > 0;
        if (!held && !down && !up && (touching || wasTouching))
        {
            if (touching) position = Raylib.GetTouchPosition(0);
            down = touching && !wasTouching;
            up = !touching && wasTouching;
            held = touching;
        }
        wasTouching = touching;
        return new InputState(down, up, held, position, Raylib.IsKeyDown(KeyboardKey.Escape));
    }

    internal static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    internal static string SceneShotPath(string directory, string scene)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var name = new string(scene.Select(c => invalid.Contains(c) ? '_' : c).ToArray()).Trim();
        return Path.Combine(directory, (name.Length == 0 ? "scene" : name) + ".png");
    }

    private static unsafe void RouteRaylibLog(IDebugLog log)
    {
        // raylib prints to standard output, which belongs to --trace; its warnings go to the game's log instead.
        raylibLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // The sound device opens on another thread while the window opens; both may speak at once.
            lock (RaylibLogLock) raylibLog?.Log(message);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }

    /// <summary>The render texture the game is drawn into, sized to the letterboxed picture.</summary>
    private sealed class GameTarget : IDisposable
    {
        public RenderTexture2D Texture;
        public int Width;
        public int Height;
        public bool HasPicture;

        public void Fit(Viewport viewport)
        {
            int width = Math.Max(1, (int)MathF.Round(viewport.Width));
            int height = Math.Max(1, (int)MathF.Round(viewport.Height));
            if (width == Width && height == Height && Texture.Id != 0) return;
            if (Texture.Id != 0) Raylib.UnloadRenderTexture(Texture);
            Texture = LoadColorOnly(width, height);
            Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Point);
            Width = width;
            Height = height;
            HasPicture = false;
        }

        // 2D drawing needs no depth buffer; raylib's render texture would spend a second picture's memory on one.
        private static unsafe RenderTexture2D LoadColorOnly(int width, int height)
        {
            uint framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer == 0) return Raylib.LoadRenderTexture(width, height);
            Rlgl.EnableFramebuffer(framebuffer);
            uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            var target = new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            if (complete) return target;
            Raylib.UnloadRenderTexture(target);
            return Raylib.LoadRenderTexture(width, height);
        }

        public void DrawAt(Viewport viewport)
        {
            // Render textures are stored bottom-up: a negative source height turns the picture upright.
            var source = new Rectangle(0, 0, Width, -Height);
            var at = new Vector2(MathF.Round(viewport.X), MathF.Round(viewport.Y));
            Raylib.DrawTextureRec(Texture.Texture, source, at, Raylib_cs.Color.White);
        }

        /// <summary>Read back from the game's own target: the screen can hand back a stale or black frame.</summary>
        public void Save(string path, IDebugLog log)
        {
            if (!HasPicture) return;
            try
            {
                var directory = Path.GetDirectoryName(Path.GetFullPath(path));
                if (directory != null) Directory.CreateDirectory(directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError($"cannot save the screenshot {path}: {e.Message}");
                return;
            }
            var image = Raylib.LoadImageFromTexture(Texture.Texture);
            Raylib.ImageFlipVertical(ref image);
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved) log.LogError($"cannot save the screenshot {path}");
        }

        public void Dispose()
        {
            if (Texture.Id != 0) Raylib.UnloadRenderTexture(Texture);
            Texture = default;
        }
    }
}
