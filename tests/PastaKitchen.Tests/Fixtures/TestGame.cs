using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The game on the headless host for tests: a real run (launch values, scene catalogue, ad manager) stepped at
/// a fixed 1/60 s, with a finger moved in world points or by object name, and every traced event recorded.
/// </summary>
public sealed class TestGame
{
    public const float Frame = 1f / 60f;
    private readonly Queue<InputState> queued = new();
    private bool held;
    private Vector3 finger;

    public TestGame(SceneRow? scene = null, int? pasta = null, int seed = 1, bool online = true,
        ISettingsStore? settings = null, GameOptions? options = null, IAdService? ads = null,
        IAlbum? album = null, IPictureRenderer? pictures = null, IAudioOutput? audio = null, Action<Engine>? host = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Reachability = new FixedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        Links = new NoLinks();
        var services = new Platform.Services
        {
            Settings = Settings,
            Reachability = Reachability,
            Links = Links,
            Random = new SeededRandom(seed),
            Ads = ads,
            Album = album ?? new MemoryAlbum(),
            Pictures = pictures,
            Audio = audio ?? new SilentAudio(),
        };
        var opts = (options ?? new GameOptions()) with { Scene = scene?.Number, Pasta = pasta, Headless = true, Seed = seed, Offline = !online };
        Runner = new GameRunner(opts, services);
        Engine = Runner.Engine;
        Engine.Trace.Written += Events.Add;
        // A scene of the test's own instead of the table's, built in the run's first frame.
        if (host != null)
        {
            Engine.Scenes.Register(HostScene.Name, host);
            Engine.Scenes.LoadScene(HostScene.Name);
        }
        Step();
    }

    /// <summary>A run standing on <see cref="HostScene"/>, for the kit and the services.</summary>
    public static TestGame OnHostScene(int seed = 1, bool online = true) => new(seed: seed, online: online, host: HostScene.Build);

    /// <summary>Makes this the run the test's class-wide names read (as making or stepping it does).</summary>
    public TestGame Use()
    {
        TestRun.Use(Engine);
        return this;
    }

    public GameRunner Runner { get; }
    public Engine Engine { get; }
    public ISettingsStore Settings { get; }
    public FixedReachability Reachability { get; }
    public NoLinks Links { get; }
    public List<TraceEvent> Events { get; } = new();

    public float Time => Engine.Time.time;
    public string Scene => Engine.Scenes.ActiveSceneName;

    public IEnumerable<TraceEvent> OfType(string type) => Events.Where(e => e.Type == type);
    public List<string> Sounds(string mode = "once") => OfType("sound").Where(e => e.Text("mode") == mode).Select(e => e.Text("clip")!).ToList();
    public List<string> Logs => OfType("log").Select(e => e.Text("text")!).ToList();
    public List<string> ScenesStarted => OfType("scene").Select(e => e.Text("name")!).ToList();

    // ---- stepping ----

    public void Step(int frames = 1, float dt = Frame)
    {
        Use();
        for (int i = 0; i < frames; i++)
        {
            var input = queued.Count > 0 ? queued.Dequeue() : new InputState(false, false, held, Screen(finger), false);
            Runner.Step(dt, input, 1280, 720);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="timeout"/> game seconds.</summary>
    public void Until(Func<bool> condition, float timeout = 30f, string? what = null)
    {
        int limit = (int)(timeout / Frame);
        for (int i = 0; i < limit && !condition(); i++) Step();
        if (!condition()) throw new Xunit.Sdk.XunitException($"timed out after {timeout} s waiting for {what ?? "the condition"} (scene \"{Scene}\", t={Time:0.00})");
    }

    public void UntilScene(string name, float timeout = 30f) => Until(() => Scene == name, timeout, $"scene \"{name}\"");
    public void UntilActive(string name, float timeout = 30f) => Until(() => Engine.Find(name) != null, timeout, $"\"{name}\" to be active");

    // ---- objects ----

    public GameObject Find(string name) => Engine.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");
    public GameObject? FindAny(string name) => Engine.AllObjects().FirstOrDefault(o => o.Name == name && !o.IsDestroyed);
    public T Script<T>() where T : Script => Engine.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    // ---- the finger (each call queues frames; Step runs them) ----

    private Vector2 Screen(Vector3 world) => Engine.Camera.WorldToScreenPoint(world);

    public TestGame Press(Vector3 at)
    {
        finger = at;
        held = true;
        queued.Enqueue(new InputState(true, false, true, Screen(at), false));
        return this;
    }

    public TestGame Move(Vector3 to)
    {
        finger = to;
        queued.Enqueue(new InputState(false, false, held, Screen(to), false));
        return this;
    }

    public TestGame Release()
    {
        held = false;
        queued.Enqueue(new InputState(false, true, false, Screen(finger), false));
        return this;
    }

    public TestGame Back()
    {
        queued.Enqueue(new InputState(false, false, held, Screen(finger), true));
        return this;
    }

    /// <summary>
    /// Plays a checked-in input script from scripts/ with the real frame loop, for at most
    /// <paramref name="seconds"/> of game time, calling <paramref name="eachFrame"/> after every frame; true when it ended.
    /// </summary>
    public bool PlayScript(string file, float seconds = 90f, Action? eachFrame = null)
    {
        using var stream = typeof(Autoplay).Assembly.GetManifestResourceStream($"play/{file}")
            ?? throw new Xunit.Sdk.XunitException($"no checked-in script {file}");
        var script = InputScript.Parse(new StreamReader(stream).ReadToEnd(), file);
        Use();
        for (int i = 0; i < seconds * 60 && !script.Done; i++)
        {
            Runner.Step(Frame, script.Next(Engine) ?? InputState.None, 1280, 720);
            eachFrame?.Invoke();
        }
        return script.Done;
    }

    /// <summary>Runs the queued finger frames, then the frames until what they handed aside (a picture) is back.</summary>
    public void Go()
    {
        while (queued.Count > 0) Step();
        while (Engine.Aside.Busy) Step();
    }

    public Vector3 Centre(string name) => InputScript.Centre(Engine, name);

    public void Tap(string name) { Press(Centre(name)).Release().Go(); }
    public void Tap(Vector3 at) { Press(at).Release().Go(); }

    /// <summary>Press on <paramref name="from"/>, move in <paramref name="steps"/> steps to <paramref name="to"/>, release.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 20, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector3.Lerp(from, to, i / (float)steps));
        if (release) Release();
        Go();
    }

    public void Drag(string name, string to, int steps = 20, bool release = true) => Drag(Centre(name), Centre(to), steps, release);
}
