using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// The component engine: owns the scene's objects, the clock, input, camera, physics, tweens and services, and
/// runs one frame per <see cref="Step"/> in a fixed order: input → finished scene load → Start → physics →
/// widgets → Update → routines → tweens → animators and particles → draw → deferred destruction.
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> roots = new();
    private readonly List<Script> scripts = new();
    private readonly List<SpriteRenderer> renderers = new();
    private readonly List<SpriteMask> masks = new();
    private readonly List<Animator> animators = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<Modal> modals = new();
    private readonly List<Tween> tweens = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Script> pendingAwake = new();
    private readonly DrawFrame frame = new();
    private readonly UiLayer ui;
    private readonly SpriteLayer.Scratch drawScratch = new();
    private int deferAwake;
    private long nextId;
    private string? pendingScene;
    private bool anyDestroyed;

    public Engine(Services services) : this(services, new ClassWide.Store()) { }

    private Engine(Services services, ClassWide.Store values)
    {
        ClassWideValues = values;
        ui = new UiLayer(roots);
        Input.ModalOpen = () => ModalOpen();
        Input.BackKeyHeld = () => modals.Exists(m => m.holdsBackKey && m.IsActiveAndEnabled);
        Time = new Time();
        Trace = new Trace(Time);
        Services = new Services
        {
            Settings = new TracedSettings(services.Settings, Trace),
            Reachability = services.Reachability,
            Links = services.Links,
            DebugLog = services.DebugLog,
            Application = new TracedApplication(services.Application, Trace),
            Random = services.Random,
            Analytics = new TracedAnalytics(services.Analytics, Trace),
            Ads = services.Ads,
            Audio = services.Audio,
            Album = services.Album,
            Pictures = services.Pictures,
            Clock = services.Clock,
        };
        int looks = services.Random.Range(0, int.MaxValue);
        EffectsRandom = new Random(looks);
        SoundRandom = new Random(looks ^ 0x50D5);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
    }

    [ThreadStatic] private static Engine? entered;

    /// <summary>
    /// The run entered on this thread (<see cref="Enter"/>), whose values the game's class-wide names read, else
    /// null. Each thread has its own, so runs side by side (tests, a scene built aside) never see each other's.
    /// </summary>
    public static Engine? Current => entered;

    /// <summary>
    /// Makes this the run of this thread until the scope is disposed, which gives back the one entered before.
    /// A frame enters its engine for its length; a host enters it for what it does between frames.
    /// </summary>
    public RunScope Enter()
    {
        var scope = new RunScope(this, entered);
        entered = this;
        return scope;
    }

    /// <summary>The span of <see cref="Enter"/>: disposing it gives the thread back the run it had before.</summary>
    public sealed class RunScope : IDisposable
    {
        private readonly Engine engine;
        private readonly Engine? before;
        private bool closed;

        internal RunScope(Engine engine, Engine? before) => (this.engine, this.before) = (engine, before);

        public void Dispose()
        {
            if (closed) return;
            // Scopes nest: one closed under another's feet would hand the thread a run that has already left.
            if (entered != engine) throw new InvalidOperationException("a run's scope was closed while another run it entered was still open");
            closed = true;
            entered = before;
        }
    }

    /// <summary>
    /// Whether a <see cref="Modal"/> pop-up is open, leaving out the one on <paramref name="besides"/> (the ads'
    /// own card, which waits for no one but itself).
    /// </summary>
    public bool ModalOpen(GameObject? besides = null)
    {
        foreach (var m in modals)
            if (m.IsActiveAndEnabled && m.gameObject != besides) return true;
        return false;
    }

    /// <summary>This run's class-wide values of the game (<see cref="ClassWide"/>).</summary>
    internal ClassWide.Store ClassWideValues { get; }

    public Time Time { get; }
    public PointerInput Input { get; } = new();
    public Camera Camera { get; } = new();
    public Services Services { get; }
    public Trace Trace { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    /// <summary>Work done off the frame thread, its results taken at the start of a frame.</summary>
    public AsideWork Aside { get; } = new();
    public long FrameCount { get; private set; }
    /// <summary>Randomness for looks only (particles), so it never shifts the game's own random choices.</summary>
    internal Random EffectsRandom { get; }
    /// <summary>Randomness for how repeated sounds vary, apart from the looks so neither shifts the other.</summary>
    internal Random SoundRandom { get; }
    /// <summary>The name of the scene that started in the last frame, else null.</summary>
    public string? SceneStarted { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;
    public int TweenCount => tweens.Count(t => !t.Done);

    internal long NextId() => ++nextId;

    public void Log(string text)
    {
        Trace.Write("log", ("text", text));
        Services.DebugLog.Log(text);
    }

    public void LogError(string text)
    {
        Trace.Write("log", ("text", text), ("level", "error"));
        Services.DebugLog.LogError(text);
    }

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    /// <summary>The first active object of that name, in scene order; "a/b" names a child.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var top = Find(name[..slash]);
            var child = top?.FindChild(name[(slash + 1)..]);
            return child is { ActiveInHierarchy: true } ? child : null;
        }
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;

        static GameObject? FindIn(GameObject o, string name)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var child in o.Children)
            {
                var found = FindIn(child, name);
                if (found != null) return found;
            }
            return null;
        }
    }

    /// <summary>Every object of the scene, active or not, in scene order.</summary>
    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>The first component of the type on any object of the scene, active or not.</summary>
    public T? FindObjectOfType<T>() where T : Component => AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    /// <summary>Keeps a root object (and its children) when the next scene loads.</summary>
    public void DontDestroyOnLoad(GameObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.SurvivesLoad = true;
    }

    /// <summary>Clears the survive mark: the object belongs to the current scene again and goes with it.</summary>
    public void BelongToScene(GameObject o) => o.SurvivesLoad = false;

    /// <summary>Destroys at the end of the frame; until then it is still found and drawn.</summary>
    public void Destroy(GameObject o)
    {
        if (o.PendingDestroy || o.IsDestroyed) return;
        o.PendingDestroy = true;
        destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (!c.IsDestroyed) componentDestroyQueue.Add(c);
    }

    public void DestroyImmediate(GameObject o) => DestroyNow(o);

    /// <summary>A copy of <paramref name="template"/> and its children, with copies of their components.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        var map = new Dictionary<GameObject, GameObject>();
        deferAwake++;
        GameObject copy;
        try
        {
            copy = CopyTree(template, parent, map);
            copy.Position = position;
            copy.Rotation = rotation;
            foreach (var (source, target) in map)
                foreach (var component in source.Components.Where(c => !c.IsDestroyed).ToArray())
                    target.Attach(component.CloneFor(target, map));
        }
        finally { deferAwake--; }
        RunPendingAwake();
        return copy;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<GameObject, GameObject> map)
    {
        var copy = new GameObject(this, source.Name, parent) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalEulerAngles = source.LocalEulerAngles;
        copy.LocalScale = source.LocalScale;
        map[source] = copy;
        foreach (var child in source.Children.ToArray())
            if (!child.IsDestroyed) CopyTree(child, copy, map);
        return copy;
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Script s:
                scripts.Add(s);
                if (deferAwake > 0) pendingAwake.Add(s);
                else if (s.gameObject.ActiveInHierarchy) AwakeScript(s);
                break;
            case SpriteRenderer r: renderers.Add(r); break;
            case SpriteMask m: masks.Add(m); break;
            case Animator a: animators.Add(a); c.gameObject.Animator ??= a; break;
            case ParticleEffect p: effects.Add(p); break;
            case Modal m: modals.Add(m); break;
            case Collider col: Physics.Add(col); break;
            case Rigidbody rb: Physics.Add(rb); break;
        }
    }

    private static void AwakeScript(Script s)
    {
        if (s.Awoken || s.IsDestroyed) return;
        s.Awoken = true;
        s.Awake();
    }

    private void RunPendingAwake()
    {
        if (deferAwake > 0) return;
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var s in batch)
            if (s.gameObject.ActiveInHierarchy) AwakeScript(s);
    }

    internal void OnActivated(GameObject o)
    {
        if (deferAwake > 0) return;
        foreach (var s in o.GetComponentsInChildren<Script>(includeInactive: false)) AwakeScript(s);
    }

    internal void OnDeactivated(GameObject o)
    {
        foreach (var s in o.GetComponentsInChildren<Script>()) s.StopAllRoutines();
    }

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var child in o.Children.ToArray()) DestroyNow(child);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c);
        if (o.Parent != null) o.SetParentOnDestroy();
        else roots.Remove(o);
        o.IsDestroyed = true;
        o.PendingDestroy = false;
        ui.Forget(o);
        anyDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Script s)
        {
            s.StopAllRoutines();
            if (s.Awoken) s.OnDestroy();
        }
        c.Detached();
        c.IsDestroyed = true;
        c.gameObject.Detach(c);
        if (c is Animator a && c.gameObject.Animator == a) c.gameObject.Animator = c.gameObject.GetComponent<Animator>();
        anyDestroyed = true;
    }

    // ---- tweens ----

    internal Tween AddTween(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    /// <summary>Whether a tween is still moving, turning, scaling or colouring the object.</summary>
    public bool IsTweening(GameObject o) => tweens.Any(t => !t.Done && t.Owner == o);

    internal void CancelTweens(GameObject o)
    {
        foreach (var t in tweens)
            if (t.Owner == o) t.Cancel();
    }

    // ---- the frame ----

    public DrawFrame Step(float deltaSeconds, InputState input, int screenWidth, int screenHeight)
    {
        using var run = Enter();
        FrameCount++;
        SceneStarted = null;
        frame.Clear();
        Time.Advance(deltaSeconds);
        Input.State = input;
        Camera.ScreenWidth = screenWidth;
        Camera.ScreenHeight = screenHeight;

        Aside.Deliver();
        ApplySceneLoad();
        StartNewScripts();
        Physics.Step(Time.deltaTime);
        ui.Dispatch(Input.State, Camera, Input);
        UpdateScripts();
        TickRoutines();
        TickTweens();
        foreach (var a in animators.ToArray()) if (!a.IsDestroyed) a.Tick(Time.deltaTime);
        foreach (var p in effects.ToArray()) if (!p.IsDestroyed) p.Tick(Time.deltaTime);
        Draw();
        EndOfFrame();
        return frame;
    }

    private void ApplySceneLoad()
    {
        if (pendingScene == null) return;
        var name = pendingScene;
        pendingScene = null;
        foreach (var root in roots.ToArray())
            if (!root.SurvivesLoad) DestroyNow(root);
        foreach (var t in tweens) if (t.Owner.IsDestroyed) t.Cancel();
        ui.Forget();
        Camera.aspect = 1.7708334f;
        deferAwake++;
        try { Scenes.Build(name); }
        finally { deferAwake--; }
        Scenes.ActiveSceneName = name;
        SceneStarted = name;
        Trace.Write("scene", ("name", name));
        RunPendingAwake();
        frame.NewSceneAssets = SceneAssets();
        frame.NewSceneClips = AudioClip.HeldBy(scripts.Cast<Component>().Concat(AllObjects().SelectMany(o => o.GetComponents<AudioSource>())));
    }

    internal void RequestLoad(string name) => pendingScene = name;

    private void StartNewScripts()
    {
        // Scripts made during another's Start also start before the first Update.
        for (int i = 0; i < scripts.Count; i++)
        {
            var s = scripts[i];
            if (s.Started || !s.Awoken || !s.IsActiveAndEnabled) continue;
            s.Started = true;
            s.Start();
        }
    }

    private void UpdateScripts()
    {
        int count = scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = scripts[i];
            if (s.Started && s.IsActiveAndEnabled) s.Update();
        }
    }

    private void TickRoutines()
    {
        int count = scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = scripts[i];
            if (!s.IsDestroyed && s.gameObject.ActiveInHierarchy)
                s.TickRoutines(Time.deltaTime, Time.unscaledDeltaTime, FrameCount);
        }
    }

    private void TickTweens()
    {
        // Tweens begun by a completion start on the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Done) continue;
            if (t.Owner.IsDestroyed) { t.Cancel(); continue; }
            if (t.Tick(Time.deltaTime)) t.Complete();
        }
        tweens.RemoveAll(t => t.Done);
    }

    private void Draw()
    {
        HandOverArtSoon();
        frame.CameraAspect = Camera.aspect;
        frame.CameraHalfHeight = Camera.orthographicSize;
        SpriteLayer.Draw(frame, renderers, masks, effects, drawScratch);
        ui.Draw(frame);
        DrawOverlays();
    }

    /// <summary>The world's sprites and particles as they stand now, in a draw list of their own (no interface).</summary>
    public DrawFrame DrawWorld()
    {
        var world = new DrawFrame { CameraAspect = Camera.aspect, CameraHalfHeight = Camera.orthographicSize };
        SpriteLayer.Draw(world, renderers, masks, effects, new SpriteLayer.Scratch());
        return world;
    }

    private void DrawOverlays()
    {
        var context = new OverlayContext(frame);
        int count = scripts.Count;
        for (int i = 0; i < count; i++)
            if (scripts[i] is IOverlayDrawer drawer && scripts[i].Started && scripts[i].IsActiveAndEnabled) drawer.OnOverlay(context);
        // Higher depths first, so the lowest depth ends up on top.
        var sorted = frame.Overlays.Select((o, i) => (o, i)).OrderByDescending(x => x.o.Depth).ThenBy(x => x.i).Select(x => x.o).ToArray();
        frame.Overlays.Clear();
        frame.Overlays.AddRange(sorted);
    }

    private void EndOfFrame()
    {
        if (componentDestroyQueue.Count > 0)
        {
            var batch = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
        }
        if (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (!anyDestroyed) return;
        anyDestroyed = false;
        scripts.RemoveAll(s => s.IsDestroyed);
        renderers.RemoveAll(r => r.IsDestroyed);
        masks.RemoveAll(m => m.IsDestroyed);
        animators.RemoveAll(a => a.IsDestroyed);
        effects.RemoveAll(e => e.IsDestroyed);
        modals.RemoveAll(m => m.IsDestroyed);
        foreach (var t in tweens) if (t.Owner.IsDestroyed) t.Cancel();
    }
}
