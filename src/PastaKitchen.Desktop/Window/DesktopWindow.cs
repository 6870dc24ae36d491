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
    /// <summary>The bench turns vsync and the frame pacing off to measure what a frame itself costs.</summary>
    public bool Vsync { get; init; } = true;
    /// <summary>Without vsync (a virtual screen), sleep out the rest of each frame instead of spinning.</summary>
    public bool PaceFrames { get; init; } = true;
    /// <summary>Called as every frame but the first begins, with the seconds since the previous frame began.</summary>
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
        // Opening the window is the slowest part of a start; meanwhile other threads rasterize the glyphs, open
        // the sound device, make the game and its first frame, and read that frame's art. None of that touches GL.
        var glyphs = Task.Run(TextFont.Prepare);
        var rasterCache = new RasterDiskCache(options.RasterCacheDir ?? RasterDiskCache.DefaultDirectory(), RasterDiskCache.ShippedDirectory());
        var textures = new TextureCache(log, rasterCache);
        // A fullscreen window's size is known only once it is open; the first frame's art waits for it rather
        // than being made at the windowed size and made again.
        var screen = new TaskCompletionSource<(int Width, int Height)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!options.Fullscreen) screen.SetResult((options.Width, options.Height));
        var boot = Task.Run(() =>
        {
            var audio = RaylibAudio.Open(log);
            try
            {
                var driver = start(audio);
                // The game's first step and the pixels of its art need no GL: both are made while the window opens.
                var (width, height) = screen.Task.GetAwaiter().GetResult();
                var first = driver.Step(1f / 60f, InputState.None, width, height);
                var opening = new Opening(first, driver.SceneStarted);
                if (first.NewSceneAssets is { Count: > 0 } names)
                    opening.Art = textures.MakeScene(first, Snap(Viewport.Fit(width, height, first.CameraAspect)), names);
                return (Audio: audio, Driver: driver, Opening: opening);
            }
            catch { (audio as IDisposable)?.Dispose(); throw; }
        });

        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            screen.TrySetResult((options.Width, options.Height));
            Console.Error.WriteLine(NoDisplayMessage);
            try { (boot.GetAwaiter().GetResult().Audio as IDisposable)?.Dispose(); }
            catch (Exception) { } // the game never runs, so why it could not be made does not matter here
            return NoDisplayExitCode;
        }
        // Esc is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            int monitor = Raylib.GetCurrentMonitor();
            screen.TrySetResult((Math.Max(1, Raylib.GetMonitorWidth(monitor)), Math.Max(1, Raylib.GetMonitorHeight(monitor))));
        }

        var font = TextFont.Load(glyphs.GetAwaiter().GetResult(), log);
        // Only while the boot thread is still busy: then it costs the start nothing.
        if (!boot.IsCompleted) GlWarmUp.Run(font);
        var renderer = new Renderer(textures, font);
        var target = new GameTarget();
        IAudioOutput? audio = null;
        try
        {
            (audio, var driver, var opening) = boot.GetAwaiter().GetResult();
            return Loop(options, driver, opening, audio as RaylibAudio, textures, renderer, target);
        }
        finally
        {
            target.Dispose();
            renderer.Dispose();
            textures.Dispose();
            font.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The first frame, stepped before the window was open, and its art's pixels.</summary>
    private sealed class Opening(DrawFrame frame, string? sceneStarted)
    {
        public readonly DrawFrame Frame = frame;
        public readonly string? SceneStarted = sceneStarted;
        public TextureCache.MadeScene? Art;
    }

    private static int Loop(WindowOptions options, IFrameDriver driver, Opening? opening, RaylibAudio? audio,
        TextureCache textures, Renderer renderer, GameTarget target)
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(options.PaceFrames, options.Vsync);
        double lastFrameStart = -1;
        string? scene = null;
        bool artShown = false;
        bool wasTouching = false;
        int exitCode = 0;
        bool keepPicture = options.ScreenshotFile != null || options.ScreenshotsDir != null;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { exitCode = 0; break; }
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = lastFrameStart < 0 ? 1f / 60f : (float)Math.Min(frameStart - lastFrameStart, MaxReportedFrame);
            if (lastFrameStart >= 0)
            {
                options.FrameMeasured?.Invoke(frameStart - lastFrameStart);
                pacer.Took(frameStart - lastFrameStart);
            }
            lastFrameStart = frameStart;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.M) && audio != null) audio.Muted = !audio.Muted;

            var input = ReadInput(ref wasTouching);
            int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
            var frame = opening?.Frame ?? driver.Step(dt, input, screenWidth, screenHeight);
            var sceneStarted = opening != null ? opening.SceneStarted : driver.SceneStarted;

            if (sceneStarted is { } started)
            {
                // The target still holds the previous scene's last frame.
                if (scene != null && options.ScreenshotsDir != null) target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
                scene = started;
            }

            // Whole pixels, so that art drawn at its raster size lands texel on texel.
            var viewport = Snap(Viewport.Fit(screenWidth, screenHeight, frame.CameraAspect));
            if (opening?.Art is { } made && made.Viewport == viewport) textures.Upload(made);
            else
            {
                if (opening?.Art is { } stale) textures.Discard(stale); // the window opened at another size
                if (frame.NewSceneAssets is { Count: > 0 } sceneAssets) textures.PrepareScene(frame, viewport, sceneAssets);
            }
            if (frame.ArtSoon.Count > 0) textures.PrepareAhead(frame.ArtSoon, viewport, frame.CameraHalfHeight);
            opening = null;
            textures.Pump();

            if (keepPicture)
            {
                // Screenshots are read back from a texture of the picture's own, never from the screen.
                target.Fit(viewport);
                var inTarget = new Viewport(0, 0, target.Width, target.Height);
                renderer.Prepare(frame, inTarget);
                Raylib.BeginTextureMode(target.Texture);
                Raylib.ClearBackground(Renderer.Opaque(frame.Background));
                renderer.Draw(frame, inTarget);
                Raylib.EndTextureMode();
                target.HasPicture = true;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                target.DrawAt(viewport);
                Raylib.EndDrawing();
            }
            else
            {
                // Straight onto the screen: a picture-sized texture in between would cost a full copy per frame.
                renderer.Prepare(frame, viewport);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Renderer.Opaque(frame.Background));
                renderer.Draw(frame, viewport);
                DrawBars(viewport, screenWidth, screenHeight);
                Raylib.EndDrawing();
            }

            if (!artShown && textures.TexturesDrawnThisFrame > 0)
            {
                artShown = true;
                options.FirstFrameShown?.Invoke(scene ?? "");
            }
            textures.EndFrame();
            renderer.EndFrame();
            audio?.Update();

            if (driver.Finished) { exitCode = driver.ExitCode; break; }
            pacer.Rest(clock.Elapsed.TotalSeconds - frameStart);
        }

        if (options.ScreenshotFile != null) target.Save(options.ScreenshotFile, options.Log);
        if (options.ScreenshotsDir != null && scene != null) target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
        return exitCode;
    }

    internal static Viewport Snap(Viewport v)
    {
        float x = MathF.Round(v.X), y = MathF.Round(v.Y);
        return new Viewport(x, y, Math.Max(1f, MathF.Round(v.X + v.Width) - x), Math.Max(1f, MathF.Round(v.Y + v.Height) - y));
    }

    // Drawn last, over whatever art reaches past the picture's edges.
    private static void DrawBars(Viewport v, int screenWidth, int screenHeight)
    {
        int x0 = (int)v.X, y0 = (int)v.Y, x1 = (int)(v.X + v.Width), y1 = (int)(v.Y + v.Height);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, screenWidth, y0, Bars);
        if (y1 < screenHeight) Raylib.DrawRectangle(0, y1, screenWidth, screenHeight - y1, Bars);
        if (x0 > 0) Raylib.DrawRectangle(0, y0, x0, y1 - y0, Bars);
        if (x1 < screenWidth) Raylib.DrawRectangle(x1, y0, screenWidth - x1, y1 - y0, Bars);
    }

    /// <summary>
    /// A render texture with a colour buffer only: 2D drawing needs no depth buffer, and raylib's own render
    /// texture would spend as much memory again on one.
    /// </summary>
    internal static unsafe RenderTexture2D LoadColourTarget(int width, int height)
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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        return CanOpenX11Display();
    }

    // The window library speaks X11 only, and crashes the process when its display cannot be opened, so ask X
    // first. Without libX11 it could not open one either.
    private static unsafe bool CanOpenX11Display()
    {
        // The library stays loaded: the window opens it again at once.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
        var display = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (display == 0) return false;
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        return true;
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
            var said = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (RaylibAudio.Opening && said.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
            var message = "raylib: " + said;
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
            Texture = LoadColourTarget(width, height);
            Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Point);
            Width = width;
            Height = height;
            HasPicture = false;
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
