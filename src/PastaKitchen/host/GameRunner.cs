using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;

namespace PastaKitchen.Host;

/// <summary>
/// One run of the game: boots the engine with the launch values, opens the first scene, and runs frames for a
/// host, with the scripted finger or the built-in player in place of the devices when asked, until a limit.
/// </summary>
public sealed class GameRunner : IFrameDriver
{
    private readonly GameOptions options;
    private readonly InputScript? script;
    private Autoplay? autoplay;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private bool dumped;

    public GameRunner(GameOptions options, Platform.Services services, TextWriter? output = null, TextWriter? errors = null,
        InputScript? script = null, string? dataDirectory = null)
    {
        this.options = options;
        this.output = output ?? TextWriter.Null;
        this.errors = errors ?? TextWriter.Null;
        this.script = script;
        // A new engine is a new run: the class-wide values start again from their launch values.
        Engine = new Engine(services);
        using var run = Engine.Enter();
        if (options.Trace) Engine.Trace.Written += WriteTrace;
        // The kinds table first: the launch value of the choice and every scene read it.
        if (options.Kinds is { } kinds) PastaKinds.All = kinds;
        GameManager.itemSelected = options.Pasta is { } pasta && pasta >= 0 && pasta < PastaKinds.All.Count ? pasta
            : options.Pasta is { } bad ? throw new ArgumentOutOfRangeException(nameof(options), bad, $"no pasta kind has the number {bad}")
            : PastaKinds.Default.Number;
        SceneTable.RegisterAll(Engine);
        AdsBoot.Create(Engine, options, dataDirectory ?? "");
        // The grown-up's levels hold from the first sound on, and the language from the first word.
        GrownUpSettings.Apply(Engine);
        Words.SystemLanguage = Words.FirstSpoken(options.SystemLocales) ?? Words.English;
        GrownUpSettings.ApplyLanguage(Engine);
        Engine.Log($"language: {Words.Language.Code} ({(GrownUpSettings.ChosenLanguage(services.Settings) != null ? "chosen in the settings" : "the computer's")})");
        if (options.Autoplay) autoplay = new Autoplay(Engine, options.Hands);
        StartScene = FirstScene(options.Scene);
        Engine.Scenes.LoadScene(StartScene);
    }

    private bool traceBroken;

    // The trace carries the log lines: a full disk under it ends the trace, said once, never the game.
    private void WriteTrace(TraceEvent e)
    {
        if (traceBroken) return;
        try { TraceJson.Write(output, e); }
        catch (IOException error)
        {
            traceBroken = true;
            FileLog.Say(errors, $"pasta-kitchen: cannot write the trace ({error.Message}); it stops here, the game goes on");
        }
    }

    public Engine Engine { get; }
    public AsideWork Aside => Engine.Aside;
    public string StartScene { get; }
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    public string? SceneStarted { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Whole games the built-in player has finished so far.</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>Whether the house ads' banner strip and full-screen card are on the screen (the bench watches them).</summary>
    public (bool Banner, bool Card) AdsOnScreen
    {
        get
        {
            houseAds ??= Engine.FindObjectOfType<HouseAdsHost>();
            return (houseAds?.ShownBanner != null, houseAds?.CardAd != null);
        }
    }
    private HouseAdsHost? houseAds;

    /// <summary>The scene a run opens at: the asked one, else the main menu, else the first scene built so far.</summary>
    public static string FirstScene(int? sceneNumber)
    {
        if (sceneNumber is { } n) return SceneTable.Row(n)?.Name ?? throw new ArgumentOutOfRangeException(nameof(sceneNumber), n, "no scene has that number");
        return SceneTable.Scenes.FirstOrDefault(r => r.IsBuilt)?.Name ?? LoadingScene.Name;
    }

    /// <summary>For the command line: whether scene number <paramref name="n"/> can be started, and if not, why.</summary>
    public static string? SceneNotBuilt(int n) =>
        SceneTable.Row(n) is not { } row ? $"--scene takes a scene number from 0 to {SceneTable.Scenes.Count - 1}, not \"{n}\""
        : row.IsBuilt ? null
        : $"scene {n} (\"{row.Name}\") is not built yet; built: " + string.Join(", ", SceneTable.Scenes.Where(r => r.IsBuilt).Select(r => r.Number));

    public DrawFrame Step(float deltaSeconds, InputState input, int screenWidth, int screenHeight)
    {
        if (Finished) throw new InvalidOperationException("the run is over");
        // The player and the limits read this run's class-wide values too, not only the frame.
        using var run = Engine.Enter();
        try
        {
            if (script != null) input = script.Next(Engine) ?? input;
            else if (autoplay != null) input = autoplay.Next() ?? input;
        }
        catch (InputScriptException e)
        {
            FileLog.Say(errors, e.Message);
            Finish(1);
            return new DrawFrame();
        }

        var frame = Engine.Step(deltaSeconds, input, screenWidth, screenHeight);
        Frames++;
        SceneStarted = Engine.SceneStarted;

        if (options.DumpScene && !dumped && SceneStarted != null)
        {
            dumped = true;
            SceneDump.Write(output, Engine);
            Finish(0);
        }
        else if (Engine.Services.Application.QuitRequested) Finish(0);
        // The run's length is real time: a pop-up that pauses the game (time scale 0) must not stop the clock.
        else if (options.Seconds is { } s && Engine.Time.realtimeSinceStartupAsDouble >= s - 1e-4) Finish(0);
        else if (options.Frames is { } n && Frames >= n) Finish(0);
        else if (autoplay is { Done: true, Stuck: null } && GamesPlayed + 1 < options.Games)
        {
            // Back at the menu after the dish: the player starts the next game in the same run.
            GamesPlayed++;
            autoplay = new Autoplay(Engine, options.Hands);
        }
        else if (autoplay is { Done: true })
        {
            if (autoplay.Stuck == null) GamesPlayed++;
            if (autoplay.Stuck is { } why) errors.WriteLine(why);
            Finish(autoplay.Stuck == null ? 0 : 1);
        }
        // Once its script is over and no length was asked for, the run is done, headless or in the window (there
        // unless it was asked to stay open), so what it was to keep (a screenshot) is written.
        else if (script is { Done: true } && !options.Stay && options.Seconds == null && options.Frames == null) Finish(0);
        return frame;
    }

    private void Finish(int code)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        try { output.Flush(); }
        catch (IOException) { traceBroken = true; }
    }
}
