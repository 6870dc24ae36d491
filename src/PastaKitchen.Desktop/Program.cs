/*
 * Turns the command line into one run of the program and returns its exit code. Main attaches a
 * console, hands two special first arguments to the raster bake and the benchmark child, and gives
 * the rest to Run. Run answers help and lists first, then checks the flags through Cli, and after
 * that starts the benchmark, the headless loop or the window. The headless loop and the window
 * both get their game from MakeGame, which builds the services over one data directory, and they
 * dispose the Game it returns when the run is over.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using PastaKitchen.Desktop.Bench;
using PastaKitchen.Desktop.Pictures;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Host;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop;

/// <summary>The command line: the window by default, or the headless loop, the benchmark and its children.</summary>
public static class Program
{
    /// <summary>
    /// Returned for flags that do not read, so a caller can tell them from the 1 of a data
    /// directory or script that fails.
    /// </summary>
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        // Has to come before the first use of Console.Out or Console.Error, because .NET opens
        // those streams once, on the handles it finds at that moment.
        ParentConsole.Attach();
        // Matches only when there are exactly two arguments, the flag and its value. The game's
        // standard output is dropped here, while its errors are still shown.
        if (args is [RasterBake.Flag, var bakeInto])
            return RasterBake.Run(bakeInto, (options, audio) => MakeGame(options, audio, TextWriter.Null, Console.Error));
        // Looked for only in first place; the child gets the arguments after the flag.
        if (args.Length > 0 && args[0] == Bench.Bench.ChildFlag)
            return BenchChild.Run(args[1..], (options, audio) => MakeGame(options, audio, Console.Out, Console.Error).Runner);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// What a start with no flags at all plays, as the command line would read it. A family's start names none, and
    /// goes straight to the window: the parser's first use costs a start tens of milliseconds.
    /// </summary>
    internal static GameOptions NoFlags() => new();

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The quick way in: no Cli is built and nothing is parsed, so whatever the later steps add
        // to the options must be added here too, as the system locales are.
        if (args.Length == 0)
            return InWindow(NoFlags() with { SystemLocales = SystemLocale.Read() }, new WindowOptions { Log = new StderrLog(stderr) }, null, stdout, stderr);
        var cli = new Cli();
        var parsed = cli.Root.Parse(args);
        // Comes before the flags are checked, so --help together with a scene number out of range
        // still prints the usage and returns 0.
        if (parsed.GetValue(cli.Help))
        {
            stdout.WriteLine(cli.Usage);
            return 0;
        }
        // One list is printed for each start. If several are asked for, scenes go before kinds and
        // kinds before languages.
        if (parsed.GetValue(cli.ListScenes) || parsed.GetValue(cli.ListKinds) || parsed.GetValue(cli.ListLanguages))
        {
            var lines = parsed.GetValue(cli.ListScenes) ? GameTables.SceneLines()
                : parsed.GetValue(cli.ListKinds) ? GameTables.KindLines(new GameOptions()) : GameTables.LanguageLines();
            foreach (var line in lines) stdout.WriteLine(line);
            return 0;
        }
        if (!cli.TryRead(parsed, out var options, out var error))
        {
            stderr.WriteLine($"pasta-kitchen: {error}");
            stderr.WriteLine(cli.Usage);
            return UsageExitCode;
        }

        // Stands after TryRead because it uses the checked scene, and before the data directory is
        // resolved because that is not needed here. --games and --rounds are read only in this
        // branch, so without --bench their values are not looked at.
        if (parsed.GetValue(cli.Bench))
        {
            // The second check runs only if the first passes, so the message is about the first
            // flag that failed.
            if (!Cli.Whole(parsed, cli.Games, 2, 10, "--games", out var games, out var benchError)
                || !Cli.Whole(parsed, cli.Rounds, 1, 20, "--rounds", out var rounds, out benchError))
            {
                stderr.WriteLine($"pasta-kitchen: {benchError}");
                return UsageExitCode;
            }
            // Without --games the count passed on is 0; without --rounds the chosen preset keeps
            // its own number.
            var bench = parsed.GetValue(cli.Quick) ? BenchOptions.Quick(options.Scene) : BenchOptions.Full(options.Scene, games ?? 0);
            return Bench.Bench.Run(rounds is { } r ? bench with { Rounds = r } : bench);
        }
        options = options with { SystemLocales = SystemLocale.Read() };

        // Said before a window opens, and never made up as a folder beside wherever the game was started.
        try
        {
            // MakeGame resolves the directory again, from the path found here. Doing it now turns
            // a failure into one line and exit code 1 before any game or window exists.
            options = options with { DataDir = DataDirectory.Resolve(options.DataDir) };
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }

        // A script that does not read fails like one that cannot go on: with its line, exit 1.
        InputScript? script = null;
        try
        {
            // TryRead has already seen that the file exists, so what fails here is its content.
            // Hands goes along because the script is loaded with it in mind.
            if (options.ScriptFile != null) script = InputScript.Load(options.ScriptFile, options.Hands);
        }
        catch (InputScriptException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }

        // The dump draws nothing, so it needs no display either.
        if (options.Headless || options.DumpScene) return RunHeadless(options, script, stdout, stderr);

        // Full screen and the screenshot paths concern only the window, so they are taken straight
        // from the parse and are not part of GameOptions.
        return InWindow(options, new WindowOptions
        {
            Fullscreen = parsed.GetValue(cli.Fullscreen),
            ScreenshotFile = parsed.GetValue(cli.Screenshot),
            ScreenshotsDir = parsed.GetValue(cli.Screenshots),
            Log = new StderrLog(stderr),
        }, script, stdout, stderr);
    }

    /// <summary>
    /// DesktopWindow.Run calls the factory with the audio output it has made. The lambda hands back
    /// only the runner and keeps the whole Game in the local, so that its services can be disposed
    /// after the window has ended. The local is still null if the window ends without asking for a
    /// game.
    /// </summary>
    private static int InWindow(GameOptions options, WindowOptions window, InputScript? script, TextWriter stdout, TextWriter stderr)
    {
        Game? game = null;
        int code = DesktopWindow.Run(window, audio => (game = MakeGame(options, audio, stdout, stderr, script)).Runner);
        game?.Dispose();
        return code;
    }

    /// <summary>
    /// Steps the runner without waiting between steps, so 600 steps make ten seconds of game time
    /// however long they take. There is no touch input and the picture size is fixed at 1280 by
    /// 720, which keeps the steps the same from run to run. Only the runner's Finished ends the
    /// loop.
    /// </summary>
    private static int RunHeadless(GameOptions options, InputScript? script, TextWriter stdout, TextWriter stderr)
    {
        using var game = MakeGame(options, new SilentAudio(), stdout, stderr, script);
        var runner = game.Runner;
        while (!runner.Finished) runner.Step(1f / 60f, InputState.None, 1280, 720);
        return runner.ExitCode;
    }

    /// <summary>One run of the game with the desktop services in its data directory.</summary>
    internal sealed class Game(GameRunner runner, FileAnalytics analytics, FileLog log, SkiaPictures pictures) : IDisposable
    {
        public GameRunner Runner { get; } = runner;

        public void Dispose()
        {
            pictures.Dispose();
            // What was reported is written before the log that would tell of a failure closes.
            analytics.Dispose();
            // Last, because MakeGame gives this same log to the link opener and the album as well.
            log.Dispose();
        }
    }

    /// <summary>
    /// The order matters: the log is made before the link opener and album that write to it, the
    /// service log before the settings and analytics, and the runner after all the services it is
    /// given. The caller owns the returned Game and must dispose it, or the log and analytics are
    /// not closed.
    /// </summary>
    internal static Game MakeGame(GameOptions options, IAudioOutput audio, TextWriter stdout, TextWriter stderr, InputScript? script = null)
    {
        var dataDir = DataDirectory.Resolve(options.DataDir);
        // With --trace the log lines are part of the trace on stdout; stderr keeps only what goes wrong.
        var log = new FileLog(dataDir, options.Trace ? TextWriter.Null : stderr, stderr);
        // The settings and analytics speak before the engine exists; their lines reach the trace once it does.
        var serviceLog = new EngineLog();
        // Analytics gets a UTC clock, while the Clock service below gives the game local time.
        var analytics = new FileAnalytics(dataDir, () => DateTime.UtcNow, serviceLog);
        // Cheap to create even if no picture is ever drawn, since its font is loaded on first use.
        var pictures = new SkiaPictures();
        var services = new Platform.Services
        {
            Settings = new FileSettingsStore(dataDir, serviceLog),
            Reachability = new InterfaceReachability(options.Offline),
            Links = new SystemLinkOpener(log),
            DebugLog = log,
            Random = new SeededRandom(options.Seed),
            Analytics = analytics,
            Audio = audio,
            // The window and a headless run keep the same picture: both draw it on the CPU from the draw list.
            Album = new FileAlbum(Path.Combine(dataDir, "album"), log),
            Pictures = pictures,
            Clock = () => DateTime.Now,
        };
        var runner = new GameRunner(options, services, stdout, stderr, script, dataDir);
        // Possible only now, because the engine comes with the runner, and the runner needs the
        // services first.
        serviceLog.Attach(runner.Engine);
        return new Game(runner, analytics, log, pictures);
    }
}

/// <summary>
/// The Windows program is a windowed one, with no console of its own. Started from a terminal, it writes to that
/// terminal's console, so --help, --trace and errors are seen there; output sent to a file or a pipe stays there.
/// </summary>
internal static partial class ParentConsole
{
    /// <summary>
    /// All bits set, the value by which AttachConsole knows the parent process instead of a process
    /// id.
    /// </summary>
    private const uint AttachParentProcess = unchecked((uint)-1);
    /// <summary>
    /// The numbers Windows itself gives these streams in GetStdHandle and SetStdHandle.
    /// </summary>
    private const int StdOutput = -11, StdError = -12;
    /// <summary>
    /// Values from the Windows API. The share mode 3 is read (1) and write (2) together, so others
    /// can keep using the console while this handle is open.
    /// </summary>
    private const uint GenericWrite = 0x40000000, ShareReadWrite = 3, OpenExisting = 3, FileTypeUnknown = 0;

    /// <summary>
    /// Repairs only the streams that lead nowhere. Started from a terminal with output sent to a
    /// file, the output handle is usable and stays on the file, while a missing error handle is
    /// opened on the terminal.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Both are judged before attaching, so the answer tells what the program was started with.
        bool output = Usable(GetStdHandle(StdOutput)), error = Usable(GetStdHandle(StdError));
        if (output && error) return;
        if (!AttachConsole(AttachParentProcess)) return; // started from the desktop: nowhere to write, as before
        if (!output) Reopen(StdOutput);
        if (!error) Reopen(StdError);
    }

    /// <summary>
    /// Zero means the process has no such handle and -1 is the invalid handle. GetFileType also
    /// answers "unknown" when it fails, which catches a handle that is set but leads to nothing.
    /// </summary>
    private static bool Usable(nint handle) => handle != 0 && handle != -1 && GetFileType(handle) != FileTypeUnknown;

    /// <summary>
    /// Works only once a console is attached, since CONOUT$ names the screen buffer of the
    /// process's own console. If opening fails, the standard handle stays as it was. The new handle
    /// is deliberately left open: the stream writes through it for the rest of the process.
    /// </summary>
    private static void Reopen(int which)
    {
        var console = CreateFileW("CONOUT$", GenericWrite, ShareReadWrite, 0, OpenExisting, 0, 0);
        if (console != -1) SetStdHandle(which, console);
    }

    /// <summary>
    /// LibraryImport does not marshal a bool without being told how, so the result is declared as
    /// the four-byte Windows BOOL.
    /// </summary>
    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    /// <summary>
    /// LibraryImport looks for exactly this name and does not add the W itself. The W form takes
    /// UTF-16 text, so the string marshalling has to match it.
    /// </summary>
    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}

/// <summary>The game's log lines on standard error, for runs that keep no log file.</summary>
internal sealed class StderrLog(TextWriter stderr) : IDebugLog
{
    /// <summary>
    /// Plain lines and errors take the same way out, so nothing in this class tells them apart.
    /// </summary>
    public void Log(string text) => FileLog.Say(stderr, text);
    public void LogError(string text) => FileLog.Say(stderr, text);
}

/// <summary>
/// The flags, their checks and the usage text. The scene numbers and pasta kinds are the tables' own, read
/// through the host; the basis handed in is the run the flags are read into (its kinds table included).
/// </summary>
internal sealed class Cli
{
    /// <summary>
    /// The options that the flags are laid over. Its kinds also set the upper limit of --pasta,
    /// both in the usage text and in the check.
    /// </summary>
    private readonly GameOptions basis;

    /// <summary>
    /// Put together at each reading, so the ranges follow the tables: with 8 kinds the text says
    /// 0-7. A new flag needs its line here, its field below and its place in the constructor's
    /// list.
    /// </summary>
    public string Usage => $"""
        usage: pasta-kitchen [options]

          --scene N            start at scene number N (0-{GameTables.LastScene}) instead of the main menu
          --pasta K            the chosen pasta kind (0-{GameTables.KindCount(basis) - 1}) when starting past the selection screen
          --headless           no window, no audio device: a fixed 1/60 s step, as fast as it can run
          --seconds S          stop after S real seconds (a paused game counts; headless: 60 frames a second)
          --frames N           stop after N frames
          --script FILE        drive the finger from an input script; exit 1 with the line on failure;
                               the run ends after its last line unless --seconds or --frames is given
          --stay               window: stay open after the script's last line, until closed
          --autoplay           the built-in player plays every built scene in order to the end
          --trace              write events as JSON lines to standard output
          --hands              window: the script or --autoplay leaves each touch to real hands, told
                               by "hand" trace lines in window pixels (implies --trace)
          --screenshot FILE    window: save a PNG of the last frame
          --screenshots DIR    window: save a PNG of each scene's last frame
          --dump-scene         print the first scene's object tree as JSON and exit
          --offline            behave as if there were no network
          --data-dir DIR       where settings, analytics and the log live
          --seed N             seed of the game's random choices, for repeatable runs
          --fullscreen         start in borderless fullscreen (F11 toggles)
          --ads-panel          show the ad test panel (QA)
          --ad-fill F          chance 0-1 that an ad load fills (default 1); an unfilled load fails
          --ad-latency S       real seconds before the ad service answers (default 0.5)
          --ad-fail-load       every ad load fails with a message
          --ad-fail-show       every show of a loaded interstitial or rewarded video fails
          --ad-countdown S     seconds before an interstitial can be closed (default 3)
          --ad-video S         seconds a rewarded video runs before it earns its reward (default 5)
          --ad-auto-close      full-screen ads close themselves as soon as they may
          --bench              measure start-up, frame times, memory and idle CPU of this build against
                               baselines (every scene the built-in player plays, or the one of --scene)
          --quick              with --bench: one round of one scene, about a minute
          --games N            with --bench: also N whole games in one process, for the memory they keep
          --rounds N           with --bench: interleaved rounds to take the medians of (default 3)
          --list-scenes        print the scene table: number, key, name and input script, one scene a line
          --list-kinds         print the pasta kinds: number, name, how the machine makes it (pieces or
                               ready-made), locked or open, and which is chosen when nobody chooses
          --list-languages     print the languages: number in the settings, code and own name
          --help               this text

        In the window: F11 fullscreen, M mute, Esc is the back key.
        """;

    public readonly RootCommand Root = new("Pasta Kitchen, a children's cooking game");
    /// <summary>
    /// Flags that take a value are strings, even the numbers: the library then accepts whatever
    /// text is given, and TryRead, Whole and Number check it and word the error. Null means the
    /// flag was not given; a bool flag that is absent reads as false.
    /// </summary>
    public readonly Option<string?> Scene = new("--scene");
    public readonly Option<string?> Pasta = new("--pasta");
    public readonly Option<bool> Headless = new("--headless");
    public readonly Option<string?> Seconds = new("--seconds");
    public readonly Option<string?> Frames = new("--frames");
    public readonly Option<string?> Script = new("--script");
    public readonly Option<bool> Autoplay = new("--autoplay");
    public readonly Option<bool> Trace = new("--trace");
    public readonly Option<bool> Hands = new("--hands");
    public readonly Option<string?> Screenshot = new("--screenshot");
    public readonly Option<string?> Screenshots = new("--screenshots");
    public readonly Option<bool> DumpScene = new("--dump-scene");
    public readonly Option<bool> Stay = new("--stay");
    public readonly Option<bool> Offline = new("--offline");
    public readonly Option<string?> DataDir = new("--data-dir");
    public readonly Option<string?> Seed = new("--seed");
    public readonly Option<bool> Fullscreen = new("--fullscreen");
    public readonly Option<bool> AdsPanel = new("--ads-panel");
    public readonly Option<string?> AdFill = new("--ad-fill");
    public readonly Option<string?> AdLatency = new("--ad-latency");
    public readonly Option<bool> AdFailLoad = new("--ad-fail-load");
    public readonly Option<bool> AdFailShow = new("--ad-fail-show");
    public readonly Option<string?> AdCountdown = new("--ad-countdown");
    public readonly Option<string?> AdVideo = new("--ad-video");
    public readonly Option<bool> AdAutoClose = new("--ad-auto-close");
    public readonly Option<bool> Bench = new("--bench");
    public readonly Option<bool> Quick = new("--quick");
    public readonly Option<string?> Games = new("--games");
    public readonly Option<string?> Rounds = new("--rounds");
    public readonly Option<bool> ListScenes = new("--list-scenes");
    public readonly Option<bool> ListKinds = new("--list-kinds");
    public readonly Option<bool> ListLanguages = new("--list-languages");
    public readonly Option<bool> Help = new("--help", "-h");

    public Cli(GameOptions? basis = null)
    {
        this.basis = basis ?? new GameOptions();
        // Our own help and errors: the usage text and exit code 2, not the library's.
        Root.Options.Clear();
        // The parser knows only what is added here, so a field missing from this list would make
        // its flag an unrecognised argument. Help is among them because the library's own was
        // cleared away above.
        foreach (var option in new Option[] { Scene, Pasta, Headless, Seconds, Frames, Script, Autoplay, Trace, Hands, Screenshot,
                     Screenshots, DumpScene, Stay, Offline, DataDir, Seed, Fullscreen, AdsPanel, AdFill, AdLatency, AdFailLoad, AdFailShow, AdCountdown, AdVideo, AdAutoClose, Bench, Quick, Games, Rounds, ListScenes, ListKinds, ListLanguages, Help })
            Root.Options.Add(option);
    }

    /// <summary>
    /// Reads the flags into a copy of the basis. On failure it returns false with the message in
    /// error, and options then holds plain defaults that are not meant to be played. The parser's
    /// errors are joined into one message; after them, the first check that fails ends the reading.
    /// </summary>
    public bool TryRead(ParseResult parsed, out GameOptions options, out string error)
    {
        options = new GameOptions();
        error = "";
        if (parsed.Errors.Count > 0)
        {
            error = string.Join("; ", parsed.Errors.Select(e => e.Message));
            return false;
        }
        // Limits are inclusive at both ends. LastScene is itself a valid number, while the kinds
        // come as a count, so their highest number is one less.
        if (!Whole(parsed, Scene, 0, GameTables.LastScene, "--scene", out var scene, out error)) return false;
        if (!Whole(parsed, Pasta, 0, GameTables.KindCount(basis) - 1, "--pasta", out var pasta, out error)) return false;
        if (!Whole(parsed, Frames, 1, int.MaxValue, "--frames", out var frames, out error)) return false;
        if (!Whole(parsed, Seed, int.MinValue, int.MaxValue, "--seed", out var seed, out error)) return false;
        float? seconds = null;
        if (parsed.GetValue(Seconds) is { } s)
        {
            // Written as !(v > 0) so that NaN is refused too, since every comparison with NaN is
            // false. Text such as 1e99 parses to infinity and is refused by the last test. The
            // invariant culture makes 0.5 read the same under every system language.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || float.IsInfinity(v))
            {
                error = $"--seconds takes a positive number of seconds, not \"{s}\"";
                return false;
            }
            seconds = v;
        }
        // The four ad numbers stay null when their flag is absent, and WithAdFlags gets them so.
        // For the three after this one float.MaxValue means there is no practical upper limit.
        if (!Number(parsed, AdFill, 1f, "--ad-fill", "a chance from 0 to 1", out var adFill, out error)) return false;
        if (!Number(parsed, AdLatency, float.MaxValue, "--ad-latency", "a number of seconds from 0", out var adLatency, out error)) return false;
        if (!Number(parsed, AdCountdown, float.MaxValue, "--ad-countdown", "a number of seconds from 0", out var adCountdown, out error)) return false;
        if (!Number(parsed, AdVideo, float.MaxValue, "--ad-video", "a number of seconds from 0", out var adVideo, out error)) return false;
        var dataDir = parsed.GetValue(DataDir);
        // Null means no flag and passes; a name that is empty or only spaces is an error.
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir))
        {
            error = "--data-dir takes a folder, not an empty name";
            return false;
        }
        var scriptFile = parsed.GetValue(Script);
        // A missing file counts as wrong usage and ends with exit code 2, while a file that exists
        // but does not read ends with 1 in Run. File.Exists is false for a directory, hence the
        // second question to choose the message.
        if (scriptFile != null && !File.Exists(scriptFile))
        {
            error = Directory.Exists(scriptFile) ? $"--script: \"{scriptFile}\" is a directory" : $"--script: no such file \"{scriptFile}\"";
            return false;
        }
        if (scriptFile != null && parsed.GetValue(Autoplay))
        {
            error = "--script and --autoplay both drive the finger; give one";
            return false;
        }
        bool headless = parsed.GetValue(Headless);
        bool hands = parsed.GetValue(Hands);
        if (hands && headless)
        {
            error = "--hands needs the window: real hands cannot touch a headless run";
            return false;
        }
        // Reached only with a window, since --hands with --headless was turned away just above.
        if (hands && scriptFile == null && !parsed.GetValue(Autoplay))
        {
            error = "--hands needs a finger to hand over: --script FILE or --autoplay";
            return false;
        }
        // A screenshot is read from the window's picture: without one nothing would be written.
        var shots = new[] { (Screenshot, "--screenshot"), (Screenshots, "--screenshots") }.Where(o => parsed.GetValue(o.Item1) != null).Select(o => o.Item2).ToList();
        // The list keeps the order of the array, so when both flags are given the message names
        // --screenshot.
        if (shots.Count > 0 && (headless || parsed.GetValue(DumpScene)))
        {
            error = $"{shots[0]} needs the window: {(headless ? "--headless" : "--dump-scene")} draws no picture to save";
            return false;
        }
        // Only a script counts here: --stay with --autoplay alone is refused.
        if (parsed.GetValue(Stay) && (headless || scriptFile == null))
        {
            error = headless ? "--stay keeps the window open: there is none with --headless" : "--stay keeps the window open after a script: give --script FILE";
            return false;
        }
        // A number inside the table's range can still belong to a scene that cannot be played.
        // SceneNotBuilt then returns the message to show, and null when the scene is there.
        if (scene is { } n && GameRunner.SceneNotBuilt(n) is { } notBuilt)
        {
            error = notBuilt;
            return false;
        }
        // The with expression makes a copy, so the basis stays unchanged and whatever is not named
        // here keeps the basis's value. --hands switches the trace on, because its touches are
        // told in trace lines. Without --seed the tick count is used, so that runs differ; a given
        // seed makes the choices repeatable.
        options = (basis with
        {
            Scene = scene,
            Pasta = pasta,
            Headless = headless,
            Seconds = seconds,
            Frames = frames,
            ScriptFile = scriptFile,
            Autoplay = parsed.GetValue(Autoplay),
            Trace = parsed.GetValue(Trace) || hands,
            Hands = hands,
            DumpScene = parsed.GetValue(DumpScene),
            Stay = parsed.GetValue(Stay),
            Offline = parsed.GetValue(Offline),
            DataDir = dataDir,
            Seed = seed ?? Environment.TickCount,
            AdsPanel = parsed.GetValue(AdsPanel),
        }).WithAdFlags(adFill, adLatency, parsed.GetValue(AdFailLoad), parsed.GetValue(AdFailShow), adCountdown, adVideo,
            parsed.GetValue(AdAutoClose));
        return true;
    }

    /// <summary>A number from 0 to <paramref name="max"/>, when the flag is given.</summary>
    private static bool Number(ParseResult parsed, Option<string?> option, float max, string name, string what, out float? value, out string error)
    {
        // True with a null value means the flag was not given, which is no error.
        value = null;
        error = "";
        if (parsed.GetValue(option) is not { } text) return true;
        // !(v >= 0f) refuses NaN along with negative numbers. For --ad-fill the maximum is 1, so 1
        // passes and 1.5 does not.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f) || v > max || float.IsInfinity(v))
        {
            error = $"{name} takes {what}, not \"{text}\"";
            return false;
        }
        value = v;
        return true;
    }

    /// <summary>
    /// A whole number from min to max, both included; Run uses it for the benchmark's counts as
    /// well. An absent flag gives true and null, so callers must tell "not given" from a number.
    /// </summary>
    internal static bool Whole(ParseResult parsed, Option<string?> option, int min, int max, string name, out int? value, out string error)
    {
        value = null;
        error = "";
        if (parsed.GetValue(option) is not { } text) return true;
        // Text that does not fit an int, such as 9999999999, fails to parse and gets the same
        // message as a number out of range. A fraction such as 2.0 is refused too.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            // The wording leaves out limits that are only those of int. --frames 0 has just a
            // lower limit and gives "at least 1"; --rounds 30 gives "from 1 to 20". The case with
            // no limits must be tested first, because its max would match the second one too.
            error = max == int.MaxValue && min == int.MinValue ? $"{name} takes a whole number, not \"{text}\""
                : max == int.MaxValue ? $"{name} takes a whole number of at least {min}, not \"{text}\""
                : $"{name} takes a whole number from {min} to {max}, not \"{text}\"";
            return false;
        }
        value = v;
        return true;
    }
}
