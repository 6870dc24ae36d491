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
    /// <summary>Called after each frame is presented (or left on the screen), with what it cost and drew.</summary>
    public Action<FrameCost>? FrameDone { get; init; }
}

/// <summary>
/// One frame as the window made it: seconds from its start to its present, the textured sprites drawn and the
/// pixels they covered, and whether it was drawn at all or the last picture was left on the screen.
/// </summary>
public readonly record struct FrameCost(double WorkSeconds, int Sprites, double Pixels, bool Drawn);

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
    // A still picture is left on the screen, but drawn again this often: a window uncovered meanwhile gets it back,
    // and the rasters it shows stay in use.
    private const double StillRedrawSeconds = 0.25;
    private static readonly object RaylibLogLock = new();
    private static IDebugLog? raylibLog;

    public static int Run(WindowOptions options, Func<IAudioOutput, IFrameDriver> start)
    {
        var log = options.Log;
        if (DisplayProblem(probeContext: false) is { } problem)
        {
            FileLog.Say(Console.Error, problem);
            return NoDisplayExitCode;
        }

        NativeHeap.Tune();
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
                (audio as RaylibAudio)?.PrepareFirstScene(first);
                if (first.NewSceneAssets is { Count: > 0 } names)
                    opening.Art = textures.MakeScene(first, Snap(Viewport.Fit(width, height, first.CameraAspect)), names);
                return (Audio: audio, Driver: driver, Opening: opening);
            }
            catch { (audio as IDisposable)?.Dispose(); throw; }
        });

        // Whether a context can be made is asked while the game boots: its driver loads once, for the window too.
        string? noContext = ContextProblem();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        WindowIdentity.BeforeOpen();
        if (noContext == null) Raylib.InitWindow(options.Width, options.Height, options.Title);
        ReleaseDisplay();
        if (noContext != null || !Raylib.IsWindowReady())
        {
            screen.TrySetResult((options.Width, options.Height));
            Console.Error.WriteLine(noContext ?? NoDisplayMessage);
            try { (boot.GetAwaiter().GetResult().Audio as IDisposable)?.Dispose(); }
            catch (Exception) { } // the game never runs, so why it could not be made does not matter here
            return NoDisplayExitCode;
        }
        WindowIdentity.AfterOpen(log);
        // Where the display gives no vsync (a virtual screen, some drivers) the loop would spin at hundreds of frames
        // a second, and rules counted in frames (the mixing bar) would run that much faster: hold it to the display's rate.
        if (options.Vsync) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        // Esc is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            int monitor = Raylib.GetCurrentMonitor();
            screen.TrySetResult((Math.Max(1, Raylib.GetMonitorWidth(monitor)), Math.Max(1, Raylib.GetMonitorHeight(monitor))));
        }

        var latch = new PointerLatch();
        if (!GlfwButtons.Hook(latch)) log.Log("window: no button events here; a click quicker than a frame may be missed");

        var font = TextFont.Load(glyphs.GetAwaiter().GetResult(), log);
        // While the boot thread is still busy it costs the start nothing; the rest follows after the first picture.
        var warmUp = new GlWarmUp(font);
        warmUp.RunWhile(() => !boot.IsCompleted);
        var renderer = new Renderer(textures, font);
        var target = new GameTarget();
        IAudioOutput? audio = null;
        try
        {
            (audio, var driver, var opening) = boot.GetAwaiter().GetResult();
            return Loop(options, driver, opening, audio, textures, renderer, target, latch, warmUp);
        }
        finally
        {
            warmUp.Dispose();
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

    private static int Loop(WindowOptions options, IFrameDriver driver, Opening? opening, IAudioOutput? audio,
        TextureCache textures, Renderer renderer, GameTarget target, PointerLatch latch, GlWarmUp warmUp)
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(options.PaceFrames, options.Vsync, FramePacer.DisplayPeriod());
        double lastFrameStart = -1;
        string? scene = null;
        bool artShown = false;
        bool wasTouching = false;
        int exitCode = 0;
        bool keepPicture = options.ScreenshotFile != null || options.ScreenshotsDir != null;
        bool shotsSaved = true;
        var tapped = new HashSet<KeyboardKey>();
        var shown = new Shown();
        // Work handed aside (a kept picture) comes back when it is ready: a window's frame never waits for it.
        driver.Aside.WaitEachFrame = false;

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

            KeysPressedSinceLastFrame(tapped);
            if (tapped.Contains(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            // Silent machines too, so the game's mute sign always tells what M did.
            if (tapped.Contains(KeyboardKey.M) && audio != null) audio.Muted = !audio.Muted;
            if (tapped.Contains(KeyboardKey.Escape)) latch.BackPressed();

            var input = ReadInput(latch, ref wasTouching);
            int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
            var frame = opening?.Frame ?? driver.Step(dt, input, screenWidth, screenHeight);
            var sceneStarted = opening != null ? opening.SceneStarted : driver.SceneStarted;

            if (sceneStarted is { } started)
            {
                // The target still holds the previous scene's last frame.
                if (scene != null && options.ScreenshotsDir != null) shotsSaved &= target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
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

            if (artShown && !warmUp.Done) warmUp.Next();

            // Nothing on the screen would change: leave the last picture there, and spend the frame asleep.
            bool still = shown.HasPicture && sceneStarted == null && frame.SamePictureAs(shown.Frame)
                         && viewport == shown.Viewport && screenWidth == shown.ScreenWidth && screenHeight == shown.ScreenHeight
                         && textures.Version == shown.TexturesVersion && frameStart - shown.At < StillRedrawSeconds;
            if (still) Raylib.PollInputEvents();
            else
            {
                Draw(frame, viewport, screenWidth, screenHeight, keepPicture, renderer, target);
                shown.Keep(frame, viewport, screenWidth, screenHeight, textures.Version, frameStart, renderer.AllBaked);
            }
            options.FrameDone?.Invoke(new FrameCost(clock.Elapsed.TotalSeconds - frameStart, still ? 0 : renderer.SpritesDrawn,
                still ? 0 : renderer.PixelsDrawn, !still));

            if (!artShown && textures.TexturesDrawnThisFrame > 0)
            {
                artShown = true;
                options.FirstFrameShown?.Invoke(scene ?? "");
            }
            textures.EndFrame();
            renderer.EndFrame();
            (audio as RaylibAudio)?.Update(frame);

            if (driver.Finished) { exitCode = driver.ExitCode; break; }
            if (still) FramePacer.Sleep(pacer.Period - (clock.Elapsed.TotalSeconds - frameStart));
            else pacer.Rest(clock.Elapsed.TotalSeconds - frameStart);
        }

        if (options.ScreenshotFile != null) shotsSaved &= target.Save(options.ScreenshotFile, options.Log);
        if (options.ScreenshotsDir != null && scene != null) shotsSaved &= target.Save(SceneShotPath(options.ScreenshotsDir, scene), options.Log);
        // A screenshot asked for and not made is a failed run, whatever the game said.
        return exitCode == 0 && !shotsSaved ? 1 : exitCode;
    }

    private static void Draw(DrawFrame frame, Viewport viewport, int screenWidth, int screenHeight, bool keepPicture,
        Renderer renderer, GameTarget target)
    {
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
            return;
        }
        // Straight onto the screen: a picture-sized texture in between would cost a full copy per frame.
        renderer.Prepare(frame, viewport);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.Opaque(frame.Background));
        renderer.Draw(frame, viewport);
        DrawBars(viewport, screenWidth, screenHeight);
        Raylib.EndDrawing();
    }

    /// <summary>The picture on the screen now, and what it was made from.</summary>
    private sealed class Shown
    {
        public readonly DrawFrame Frame = new();
        public bool HasPicture;
        public Viewport Viewport;
        public int ScreenWidth, ScreenHeight;
        public long TexturesVersion;
        public double At;

        /// <param name="complete">False when something was drawn in a stand-in way (words glyph by glyph).</param>
        public void Keep(DrawFrame frame, Viewport viewport, int screenWidth, int screenHeight, long texturesVersion, double at, bool complete)
        {
            Frame.CopyPictureFrom(frame);
            HasPicture = complete;
            Viewport = viewport;
            ScreenWidth = screenWidth;
            ScreenHeight = screenHeight;
            TexturesVersion = texturesVersion;
            At = at;
        }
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

    /// <summary>
    /// Every key pressed since the last frame, from raylib's queue of press events: a tap whose press and release
    /// both fall between two frames is there, though the key's state at the poll says it was never down.
    /// </summary>
    private static void KeysPressedSinceLastFrame(HashSet<KeyboardKey> keys)
    {
        keys.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)key);
    }

    private static InputState ReadInput(PointerLatch latch, ref bool wasTouching)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = Raylib.GetMousePosition();

        // A touch screen's first finger counts when the mouse is not already the finger.
        bool touching = Raylib.GetTouchPointCount() > 0;
        if (!held && latch.Queued == 0 && (touching || wasTouching))
        {
            if (touching) position = Raylib.GetTouchPosition(0);
            held = touching;
        }
        wasTouching = touching;
        return latch.Next(held, position, Raylib.IsKeyDown(KeyboardKey.Escape));
    }

    internal static bool HasDisplay() => DisplayProblem() == null;

    /// <summary>
    /// Why the window cannot open here, said before the window library finds out by crashing; null when it can.
    /// Without <paramref name="probeContext"/> only the display and its GLX are asked, not whether a context can be made.
    /// </summary>
    internal static string? DisplayProblem(bool probeContext = true)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplayMessage;
        return ProbeX11(display, probeContext) switch
        {
            X11Probe.NoDisplay => NoDisplayMessage,
            X11Probe.NoGlx => NoGlMessage,
            X11Probe.NoContext => NoContextMessage,
            _ => null,
        };
    }

    private const string NoGlMessage =
        "pasta-kitchen: the display has no OpenGL (GLX); install the Mesa drivers (Debian/Ubuntu: libgl1-mesa-dri libglx-mesa0, " +
        "Fedora: mesa-dri-drivers mesa-libGL), or run with --headless";

    private const string NoContextMessage =
        "pasta-kitchen: the display has OpenGL (GLX) but cannot make the OpenGL 3.3 context the game draws with " +
        "(indirect rendering, as with LIBGL_ALWAYS_INDIRECT, or no Mesa driver for it); install the Mesa drivers " +
        "(Debian/Ubuntu: libgl1-mesa-dri libglx-mesa0, Fedora: mesa-dri-drivers mesa-libGL), unset LIBGL_ALWAYS_INDIRECT, " +
        "or run with --headless";

    private enum X11Probe { Ready, NoDisplay, NoGlx, NoContext }

    // The window library speaks X11 only, and crashes the process when its display cannot be opened, has no GLX,
    // or cannot make the context it asks for (it goes on with no window), so ask X and GLX first. Without libX11
    // it could not open one either.
    /// <summary>Null when the display can make the window's OpenGL context, else what to do.</summary>
    private static string? ContextProblem() => DisplayProblem(probeContext: true);

    // One connection to the display from the first question to the open window: a display whose last client
    // leaves resets itself (a virtual screen does), and a window asked for meanwhile finds it gone or waits for it.
    private static nint heldDisplay;
    private static nint closeDisplay;

    /// <summary>Lets go of the connection the questions kept, once the window has its own.</summary>
    internal static unsafe void ReleaseDisplay()
    {
        if (heldDisplay != 0 && closeDisplay != 0) ((delegate* unmanaged[Cdecl]<nint, int>)closeDisplay)(heldDisplay);
        heldDisplay = 0;
    }

    private static unsafe X11Probe ProbeX11(string displayName, bool probeContext)
    {
        // The library stays loaded: the window opens it again at once.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)) return X11Probe.NoDisplay;
        closeDisplay = close;
        nint display = heldDisplay;
        if (display == 0)
        {
            fixed (byte* d = System.Text.Encoding.UTF8.GetBytes(displayName + "\0"))
                display = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)((sbyte*)d);
            if (display == 0) return X11Probe.NoDisplay;
            heldDisplay = display;
        }
        int opcode, firstEvent, firstError;
        var name = "GLX\0"u8;
        int glx;
        fixed (byte* n = name)
            glx = ((delegate* unmanaged[Cdecl]<nint, sbyte*, int*, int*, int*, int>)query)(display, (sbyte*)n, &opcode, &firstEvent, &firstError);
        if (glx == 0) return X11Probe.NoGlx;
        return probeContext ? ProbeContext(x11, display) : X11Probe.Ready;
    }

    private static volatile bool xErrorSeen;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        xErrorSeen = true;
        return 0;
    }

    /// <summary>Makes, and drops at once, a context like the window's: OpenGL 3.3 core, no window needed.</summary>
    private static unsafe X11Probe ProbeContext(nint x11, nint display)
    {
        if (!(NativeLibrary.TryLoad("libGLX.so.0", out var gl) || NativeLibrary.TryLoad("libGL.so.1", out gl))
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)) return X11Probe.NoGlx;
        nint createWithAttributes;
        fixed (byte* n = "glXCreateContextAttribsARB\0"u8)
            createWithAttributes = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(n);
        if (createWithAttributes == 0) return X11Probe.NoContext;

        const int RenderType = 0x8011, RgbaBit = 1, DrawableType = 0x8010, WindowBit = 1, DoubleBuffer = 5;
        const int MajorVersion = 0x2091, MinorVersion = 0x2092, ProfileMask = 0x9126, CoreProfile = 1;
        int screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
        int* want = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, 1, 0 };
        int count = 0;
        nint* configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)choose)(display, screen, want, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) ((delegate* unmanaged[Cdecl]<void*, int>)free)(configs);
            return X11Probe.NoContext;
        }
        // A refused context is an X error, whose default handler would end the process.
        xErrorSeen = false;
        var previous = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setErrorHandler)(&OnXError);
        nint context = 0;
        try
        {
            int* attributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfile, 0 };
            context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createWithAttributes)(display, configs[0], 0, 1, attributes);
            ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(display, 0);
            bool made = context != 0 && !xErrorSeen;
            if (context != 0) ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroy)(display, context);
            ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(display, 0);
            return made ? X11Probe.Ready : X11Probe.NoContext;
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, nint>)setErrorHandler)(previous);
            ((delegate* unmanaged[Cdecl]<void*, int>)free)(configs);
        }
    }

    /// <summary>
    /// Writes a screenshot through <paramref name="export"/>; false, with its line, when it is not on disk after.
    /// The image writer can report success on a full disk, so an empty file counts as not saved.
    /// </summary>
    // A screenshot of the largest window is a few megabytes; far more is not one.
    private const long MaxShotBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Writes a screenshot through a temporary file beside it, checked to be a whole PNG before it takes the
    /// file's place: a full disk leaves the old picture as it was, and the run is told the shot failed.
    /// </summary>
    internal static bool SaveShot(string path, IDebugLog log, Func<string, bool> export)
    {
        string? why = null;
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(directory);
            // The image writer picks its format from the ending, so the temporary name ends in .png too.
            temporary = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
            if (!export(temporary)) why = "the image could not be written";
            else if (!IsWholePng(temporary)) why = "what reached the disk is not a whole picture (is the disk full?)";
            else
            {
                File.Move(temporary, full, overwrite: true);
                temporary = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
        }
        if (temporary != null)
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // never taken for the shot
        }
        if (why != null) log.LogError($"cannot save the screenshot {path}: {why}");
        return why == null;
    }

    private static bool IsWholePng(string path) => File.Exists(path) && Png.ReadHeader(PlainFile.ReadAll(path, MaxShotBytes)) != null;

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
        public bool Save(string path, IDebugLog log)
        {
            if (!HasPicture) return true;
            var texture = Texture.Texture;
            return SaveShot(path, log, to =>
            {
                var image = Raylib.LoadImageFromTexture(texture);
                Raylib.ImageFlipVertical(ref image);
                bool saved = Raylib.ExportImage(image, to);
                Raylib.UnloadImage(image);
                return saved;
            });
        }

        public void Dispose()
        {
            if (Texture.Id != 0) Raylib.UnloadRenderTexture(Texture);
            Texture = default;
        }
    }
}
