/*
 * Checks the engine's rules on object lifetime, scene changes, tweens, routines, bounds, physics,
 * draw order and modal input by stepping a bare engine frame by frame and comparing what it did. A
 * scene is a builder callback handed to NewEngine, which asks for the load; a first frame is then
 * stepped before its objects are looked up or changed. Later frames go through Frames, or through
 * Step directly where the input or the returned draw list matters. Call order is read from
 * Recorder.Calls, a static list shared by all scenes here, so a check of exact calls clears it
 * first. Durations are picked against the frame length, so the number of frames stepped decides
 * which tweens and waits have ended.
 */
using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.PlatformLayer;

/// <summary>The engine's rules that the game's scripts lean on, on a bare engine with scenes made here.</summary>
public class EngineTests
{
    /// <summary>
    /// Frame counts in the tests are worked out from this step: a 0.5 s tween takes 30 frames, a 1
    /// s wait 60. Changing it shifts the times and counts they expect.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Without a builder the scene is empty. "other" is registered as well, so a test has somewhere
    /// to go when it needs a scene change. LoadScene leaves the swap to the start of a later frame,
    /// so callers step once before using Find.
    /// </summary>
    private static Engine NewEngine(Action<Engine>? scene = null)
    {
        var engine = new Engine(new PastaKitchen.Platform.Services());
        engine.Scenes.Register("test", scene ?? (_ => { }));
        engine.Scenes.Register("other", _ => { });
        engine.Scenes.LoadScene("test");
        return engine;
    }

    /// <summary>
    /// Steps with no input and drops the draw list that Step returns; tests that check drawing or
    /// presses call Step themselves. The dt argument is there for the long-frame physics test.
    /// </summary>
    private static void Frames(Engine engine, int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++) engine.Step(dt, InputState.None, 1280, 720);
    }

    private sealed class Recorder : Script
    {
        /// <summary>
        /// Static, so calls from different objects land in one list and their relative order can be
        /// checked. xUnit runs the tests of one class one after another, which keeps their entries
        /// from mixing, but entries stay until a test clears them.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Set after AddComponent returns, so a lifecycle call made inside AddComponent would be
        /// logged with an empty label.
        /// </summary>
        public string Label = "";
        public override void Awake() => Calls.Add($"{Label}.Awake");
        public override void Start() => Calls.Add($"{Label}.Start");
        public override void Update() => Calls.Add($"{Label}.Update");
        public override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_awake_for_the_whole_scene_then_start_for_all_then_update_and_destroys_at_frame_end()
    {
        Recorder.Calls.Clear();
        GameObject? b = null;
        var engine = NewEngine(e =>
        {
            e.CreateObject("a").AddComponent<Recorder>().Label = "a";
            b = e.CreateObject("b");
            b.AddComponent<Recorder>().Label = "b";
            var sleeping = e.CreateObject("sleeping");
            sleeping.AddComponent<Recorder>().Label = "sleeping";
            // Put to sleep while the scene is still being built, so it gets no Awake and is
            // missing from the first list of calls.
            sleeping.SetActive(false);
        });
        Frames(engine);
        // Fields are set by the builder before Awake, so Awake runs after the scene is built.
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroy only marks the object: b still gets its Update in the coming frame, and
        // OnDestroy follows after the updates.
        engine.Destroy(b!);
        Assert.NotNull(engine.Find("b")); // still there until the frame ends
        Frames(engine);
        Assert.Equal(["a.Update", "b.Update", "b.OnDestroy"], Recorder.Calls);
        Assert.Null(engine.Find("b"));

        Recorder.Calls.Clear();
        // Looked up through AllObjects because Find skips inactive objects. The Awake held back so
        // far runs inside SetActive itself, before another frame is stepped.
        engine.AllObjects().First(o => o.Name == "sleeping").SetActive(true);
        Assert.Equal(["sleeping.Awake"], Recorder.Calls);
        Recorder.Calls.Clear();
        Frames(engine);
        // The late Start comes before a.Update: pending Starts run ahead of the frame's updates,
        // even for objects that started long ago. The updates then keep scene order, with b gone.
        Assert.Equal(["sleeping.Start", "a.Update", "sleeping.Update"], Recorder.Calls);
    }

    [Fact]
    public void A_scene_load_keeps_survivors_and_drops_the_rest_at_the_start_of_a_later_frame()
    {
        var engine = NewEngine(e =>
        {
            e.CreateObject("stays");
            e.CreateObject("goes").AddComponent<Recorder>().Label = "goes";
        });
        Frames(engine);
        var survivor = engine.Find("stays")!;
        // Never marked itself; it must come through the load only because its parent does.
        var child = engine.CreateObject("child", survivor);
        engine.DontDestroyOnLoad(survivor);

        Assert.True(engine.Scenes.LoadScene("other"));
        Assert.NotNull(engine.Find("goes")); // the current scene runs on until the load completes
        // Cleared after the load is asked for, so the OnDestroy found below must come from the
        // frame that completes the load.
        Recorder.Calls.Clear();
        Frames(engine);
        Assert.Equal("other", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.Find("goes"));
        Assert.Contains("goes.OnDestroy", Recorder.Calls);
        Assert.Same(survivor, engine.Find("stays"));
        Assert.Same(child, engine.Find("stays/child"));

        // An unregistered name is refused through the return value, not with an exception.
        Assert.False(engine.Scenes.LoadScene("no such scene"));
    }

    [Fact]
    public void A_kept_object_put_under_an_object_of_the_next_scene_survives_exactly_one_change()
    {
        var engine = NewEngine(e => e.CreateObject("pan"));
        // A second scene change needs a third scene: the first change shows that the mark works,
        // the second that it has gone.
        engine.Scenes.Register("third", _ => { });
        Frames(engine);
        var pan = engine.Find("pan")!;
        engine.DontDestroyOnLoad(pan);

        engine.Scenes.LoadScene("other");
        Frames(engine);
        Assert.Same(pan, engine.Find("pan"));
        // The next scene takes the pan over: under one of its objects it is that scene's again.
        var stove = engine.CreateObject("stove");
        pan.SetParent(stove);
        // Back at the root, where it was when it was marked. The mark was lost on going under the
        // stove and does not return, so the load of "third" destroys the pan.
        pan.SetParent(null);
        Assert.False(pan.SurvivesLoad);

        engine.Scenes.LoadScene("third");
        Frames(engine);
        Assert.True(pan.IsDestroyed);
        Assert.Null(engine.Find("pan"));
    }

    [Fact]
    public void The_survive_mark_clears_on_its_own_and_stays_under_another_kept_object()
    {
        var engine = NewEngine();
        Frames(engine);
        var plate = engine.CreateObject("plate");
        var manager = engine.CreateObject("manager");
        engine.DontDestroyOnLoad(plate);
        engine.DontDestroyOnLoad(manager);
        plate.SetParent(manager);
        // The new parent is itself kept, so the plate's mark stays, unlike that of an object put
        // under one belonging to the scene.
        Assert.True(plate.SurvivesLoad);

        // Only the manager is handed back to the scene, yet the load takes the plate too: a child
        // goes with its parent, whatever was asked for it earlier.
        engine.BelongToScene(manager);
        engine.Scenes.LoadScene("other");
        Frames(engine);
        Assert.True(manager.IsDestroyed);
        Assert.True(plate.IsDestroyed);
    }

    [Fact]
    public void A_new_box_collider_covers_its_sprite_and_a_copy_keeps_the_size_it_was_given()
    {
        var engine = NewEngine();
        Frames(engine);
        var knife = engine.CreateObject("knife");
        knife.Position = new Vector3(1f, -2f, 0f);
        knife.LocalScale = new Vector3(0.5f, 2f, 1f);
        knife.Rotation = 30f;
        var sprite = knife.AddComponent<SpriteRenderer>();
        // The sprite is set before the collider is added, because the collider takes its first
        // size from it. The off-centre pivot, uneven scale and 30 degree turn make the bounds
        // differ if the collider misses the sprite's offset as well as its size.
        sprite.sprite = Sprite.Get("knife", new Vector2(0.2f, 0.9f));
        var box = knife.AddComponent<BoxCollider>();
        AssertSameBounds(sprite.bounds, box.bounds);

        // With no sprite to measure, the collider starts as a one by one square.
        Assert.Equal(Vector2.One, engine.CreateObject("bare").AddComponent<BoxCollider>().size);

        box.size = new Vector2(0.3f, 0.4f);
        // The knife still has its sprite, so a copy that fitted itself afresh would lose the 0.3
        // by 0.4 set by hand.
        var copy = engine.Instantiate(knife, Vector3.Zero);
        Assert.Equal(new Vector2(0.3f, 0.4f), copy.GetComponent<BoxCollider>()!.size);
    }

    /// <summary>
    /// Compares centre and size by distance with a small tolerance, since the two bounds may reach
    /// the same place through different float arithmetic.
    /// </summary>
    private static void AssertSameBounds(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Center, actual.Center) < 1e-4f, $"centre {actual.Center}, expected {expected.Center}");
        Assert.True(Vector3.Distance(expected.Size, actual.Size) < 1e-4f, $"size {actual.Size}, expected {expected.Size}");
    }

    [Fact]
    public void Tween_callbacks_that_start_tweens_chain_in_order_and_the_next_starts_where_the_last_ended()
    {
        var engine = NewEngine(e => e.CreateObject("box"));
        Frames(engine);
        var box = engine.Find("box")!;
        var log = new List<string>();
        box.MoveTo(new Vector3(2, 0, 0), 0.5f).Then(() =>
        {
            log.Add($"first {engine.Time.time:0.00} x={box.Position.X:0.00}");
            // Started from inside the first tween's callback. Its target keeps x at 2, so the path
            // is right only if the first tween had already put the box at its end.
            box.MoveTo(new Vector3(2, 3, 0), 0.5f).Then(() => log.Add($"second {engine.Time.time:0.00} y={box.Position.Y:0.00}"));
        });
        Frames(engine, 30);
        // One frame built the scene and 30 ran the tween, so the clock shows 31/60 = 0.517,
        // printed as 0.52.
        Assert.Equal(["first 0.52 x=2.00"], log);
        Assert.Equal(2f, box.Position.X, 3);
        // The second tween ends 30 frames after the first, at 61/60 = 1.017, printed as 1.02. The
        // 31st frame is one to spare, and the logged time shows that the callback did not wait for
        // it.
        Frames(engine, 31);
        Assert.Equal("second 1.02 y=3.00", log[1]);
        Assert.Equal(new Vector3(2, 3, 0), box.Position);
    }

    [Fact]
    public void Tweens_die_with_their_object_without_calling_back()
    {
        var engine = NewEngine(e => e.CreateObject("box"));
        Frames(engine);
        var box = engine.Find("box")!;
        bool called = false;
        box.ScaleTo(2f, 0.2f).Then(() => called = true);
        engine.Destroy(box);
        // Half a second, well past the tween's 0.2 s, so a tween that outlived its box would have
        // called back by now.
        Frames(engine, 30);
        Assert.False(called);
        Assert.Equal(0, engine.TweenCount);
    }

    /// <summary>
    /// The turn is the difference brought to within half a circle and added to the start, and the
    /// result is not wrapped. From 350 to 10 the difference is -340, which becomes +20 and ends at
    /// 370; from -170 to 170 it is 340, which becomes -20 and ends at -190.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]   // across 0 the short way, up
    [InlineData(10f, -35f, -35f)]
    [InlineData(0f, 270f, -90f)]     // 270 is a quarter turn back
    [InlineData(-170f, 170f, -190f)]
    public void Absolute_rotation_turns_the_shortest_way(float from, float to, float endsAt)
    {
        var engine = NewEngine(e => e.CreateObject("knife").Rotation = from);
        Frames(engine);
        var knife = engine.Find("knife")!;
        var seen = new List<float>();
        knife.RotateTo(new Vector3(0, 0, to), 0.5f);
        // 40 frames cover the 30 of the tween and ten more, so the rotation must also hold still
        // after the end.
        for (int i = 0; i < 40; i++) { Frames(engine); seen.Add(knife.Rotation); }
        Assert.Equal(endsAt, knife.Rotation, 3);
        // The end angle alone would not show a detour. No frame may be further from the start than
        // the whole turn, which rules out the long way round and overshooting.
        float span = MathF.Abs(endsAt - from);
        Assert.All(seen, r => Assert.InRange(MathF.Abs(r - from), 0f, span + 1e-3f));
    }

    [Fact]
    public void Game_time_waits_tweens_and_physics_stand_still_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var engine = NewEngine(e =>
        {
            e.CreateObject("host").AddComponent<Recorder>().Label = "host";
            var ball = e.CreateObject("ball");
            ball.Position = new Vector3(0, 3, 0);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<CircleCollider>().radius = 0.2f;
        });
        Frames(engine);
        var host = engine.Find("host")!.GetComponent<Recorder>()!;
        var ball = engine.Find("ball")!;
        // Read after the first frame, which ran at normal speed and may already have moved the
        // ball.
        float ballY = ball.Position.Y;
        var marks = new List<string>();
        host.StartRoutine(Waits(marks, "game", Wait.Seconds(1f)));
        host.StartRoutine(Waits(marks, "real", Wait.RealSeconds(1f)));
        host.gameObject.MoveTo(new Vector3(5, 0, 0), 1f);

        engine.Time.timeScale = 0f;
        Recorder.Calls.Clear();
        // 90 frames are 1.5 s of real time, enough to end the 1 s real wait, while game time has
        // not moved at all.
        Frames(engine, 90);
        Assert.Equal(["real"], marks);
        Assert.Equal(90, Recorder.Calls.Count(c => c == "host.Update")); // Update still runs every frame
        Assert.Equal(Vector3.Zero, host.gameObject.Position);
        Assert.Equal(ballY, ball.Position.Y);

        engine.Time.timeScale = 1f;
        // 61 frames give the game wait and the 1 s move their full second again, plus one frame of
        // slack for rounding.
        Frames(engine, 61);
        Assert.Equal(["real", "game"], marks);
        Assert.Equal(5f, host.gameObject.Position.X, 3);
        Assert.True(ball.Position.Y < ballY);

        static IEnumerator<Wait> Waits(List<string> marks, string name, Wait wait)
        {
            yield return wait;
            marks.Add(name);
        }
    }

    [Fact]
    public void The_clock_counts_every_frame_of_a_week_long_run()
    {
        var time = new Time();
        // 600,000 s at 60 frames a second is 36 million steps, which still fits an int.
        const int frames = 600_000 * 60;
        for (int i = 0; i < frames; i++) time.Advance(1f / 60f);
        // A float sum would count frames double after three days and stop after six.
        Assert.Equal(600_000.0, time.timeAsDouble, 0.05);
        Assert.Equal(600_000.0, time.realtimeSinceStartupAsDouble, 0.05);
        Assert.Equal(600_000f, time.time, 0.1f);
    }

    /// <summary>
    /// Makes a new object from within Start, while the engine is working through the frame's
    /// Starts, and logs to Recorder's list so that the order of the two scripts shows.
    /// </summary>
    private sealed class Spawner : Script
    {
        public override void Start()
        {
            Recorder.Calls.Add("spawner.Start");
            Engine.CreateObject("late").AddComponent<Recorder>().Label = "late";
        }
    }

    private sealed class FrameWaiter : Script
    {
        public readonly List<long> Frames = new();
        public bool Go;
        public override void Update()
        {
            if (!Go) return;
            // Cleared before the routine starts, so setting Go once starts one routine however
            // many frames follow.
            Go = false;
            StartRoutine(WaitAFrame());
        }

        /// <summary>
        /// Notes the frame number on both sides of the wait; the difference between the two is what
        /// the test checks.
        /// </summary>
        private IEnumerator<Wait> WaitAFrame()
        {
            Frames.Add(Engine.FrameCount);
            yield return Wait.NextFrame;
            Frames.Add(Engine.FrameCount);
        }
    }

    [Fact]
    public void What_starts_inside_a_frame_runs_on_the_frame_the_rules_say()
    {
        Recorder.Calls.Clear();
        var engine = NewEngine(e => e.CreateObject("spawner").AddComponent<Spawner>());
        Frames(engine);
        // A script made during another's Start gets its Start and its Update in that same frame.
        Assert.Equal(["spawner.Start", "late.Start", "late.Update"], Recorder.Calls.Where(c => !c.EndsWith(".Awake")));

        // A routine started in Update that waits for the next frame resumes exactly one frame later.
        var waiter = engine.CreateObject("waiter").AddComponent<FrameWaiter>();
        Frames(engine);
        waiter.Go = true;
        Frames(engine, 3);
        Assert.Equal(2, waiter.Frames.Count);
        Assert.Equal(waiter.Frames[0] + 1, waiter.Frames[1]);
    }

    [Fact]
    public void Deactivating_stops_routines_for_good_and_stop_all_stops_only_that_scripts()
    {
        var engine = NewEngine(e =>
        {
            e.CreateObject("a").AddComponent<Recorder>().Label = "a";
            e.CreateObject("b").AddComponent<Recorder>().Label = "b";
        });
        Frames(engine);
        var a = engine.Find("a")!.GetComponent<Recorder>()!;
        var b = engine.Find("b")!.GetComponent<Recorder>()!;
        int ticksA = 0, ticksB = 0;
        a.StartRoutine(Count(() => ticksA++));
        b.StartRoutine(Count(() => ticksB++));
        Frames(engine, 3);
        a.gameObject.SetActive(false);
        b.StopAllRoutines();
        // Read after both stops, so any later tick shows up as a difference.
        int seenA = ticksA, seenB = ticksB;
        // Switching the object on again must not revive the routine that switching it off ended.
        a.gameObject.SetActive(true);
        Frames(engine, 5);
        Assert.Equal(seenA, ticksA);
        Assert.Equal(seenB, ticksB);

        static IEnumerator<Wait> Count(Action tick)
        {
            // Never ends by itself: it ticks once per frame until the engine drops it, so a count
            // that stands still means it was stopped.
            while (true) { tick(); yield return Wait.NextFrame; }
        }
    }

    [Fact]
    public void Bounds_follow_rotation_scale_offset_and_parents()
    {
        var engine = NewEngine(e =>
        {
            var parent = e.CreateObject("parent");
            parent.Position = new Vector3(1, 1, 0);
            parent.LocalScale = new Vector3(2, 2, 1);
            var box = e.CreateObject("box", parent);
            box.LocalPosition = new Vector3(1, 0, 0);
            box.LocalRotation = 90f;
            var c = box.AddComponent<BoxCollider>();
            c.size = new Vector2(2, 1);
            // The offset goes through the same turn and scale as the box: (0.5, 0) turned by 90
            // degrees is (0, 0.5), doubled by the parent to (0, 1). That moves the collider's
            // centre from the object's (3, 1) to (3, 2).
            c.offset = new Vector2(0.5f, 0);
        });
        Frames(engine);
        var box = engine.Find("parent/box")!;
        var b = box.GetComponent<BoxCollider>()!.bounds;
        // World centre (3, 1); the 4 × 2 box turned a quarter is 2 wide and 4 high; its offset turns with it.
        Assert.Equal(3f, b.Center.X, 4);
        Assert.Equal(2f, b.Center.Y, 4);
        Assert.Equal(2f, b.Size.X, 4);
        Assert.Equal(4f, b.Size.Y, 4);
        Assert.True(b.Contains(new Vector3(4, 4, 0)));   // a corner: edges count
        Assert.False(b.Contains(new Vector3(4.01f, 4, 0)));

        box.LocalRotation = 45f;
        var diamond = box.GetComponent<BoxCollider>()!.bounds;
        Assert.Equal(6f / MathF.Sqrt(2f), diamond.Size.X, 3); // (4 + 2) cos 45
        // One unit wide and centred half a unit past the diamond's right edge, so the two share
        // just that edge, and this counts as intersecting.
        var touching = new Bounds(new Vector3(diamond.Max.X + 0.5f, diamond.Center.Y, 0), new Vector3(1, 1, 0));
        Assert.True(diamond.Intersects(touching));
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_and_find_sees_only_active_objects_in_scene_order()
    {
        var engine = NewEngine(e =>
        {
            var plate = e.CreateObject("plate");
            plate.Position = new Vector3(-1, -2, 0);
            plate.Rotation = 30f;
            plate.LocalScale = new Vector3(2f, 2f, 1f);
            e.CreateObject("twin").Position = new Vector3(1, 0, 0);
            var hidden = e.CreateObject("twin");
            hidden.SetActive(false);
            var bits = e.CreateObject("pieces");
            bits.Position = new Vector3(2, 3, 0);
            bits.Rotation = 10f;
            bits.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        });
        Frames(engine);
        var plate = engine.Find("plate")!;
        var pieces = engine.Find("pieces")!;
        // To stay put in the world under a parent turned by 30 and scaled by 2, the local values
        // have to change: rotation 10 becomes -20 and scale 0.5 becomes 0.25.
        pieces.SetParent(plate);
        Assert.Equal(2f, pieces.Position.X, 4);
        Assert.Equal(3f, pieces.Position.Y, 4);
        Assert.Equal(10f, pieces.Rotation, 3);
        Assert.Equal(0.5f, pieces.LossyScale.X, 4);
        Assert.Equal(0.5f, pieces.LossyScale.Y, 4);
        plate.Position += new Vector3(0, -3, 0);
        Assert.Equal(0f, pieces.Position.Y, 4); // rides along
        // Two objects share this name. The hidden one was left at x = 0, so 1 shows that the
        // active one was found.
        Assert.Equal(1f, engine.Find("twin")!.Position.X);
        plate.SetActive(false);
        Assert.Null(engine.Find("pieces"));
    }

    /// <summary>
    /// Sits on the floor and notes the name of whatever hits it, one entry per call, so a contact
    /// reported again would lengthen the list.
    /// </summary>
    private sealed class Stopper : Script, ICollisionHandler
    {
        public readonly List<string> Hits = new();
        public void OnCollisionEnter(Collision collision) => Hits.Add(collision.gameObject.Name);
    }

    [Fact]
    public void A_falling_body_reports_its_contact_once_and_a_long_frame_is_stepped_in_parts()
    {
        var engine = NewEngine(e =>
        {
            var floor = e.CreateObject("floor");
            floor.Position = new Vector3(0, -2, 0);
            var ground = floor.AddComponent<BoxCollider>();
            ground.size = new Vector2(10, 1);
            // Neither shape bounces, so the ball stays down after landing and has no second
            // contact to report.
            ground.bounciness = 0f;
            floor.AddComponent<Stopper>();
            var ball = e.CreateObject("ball");
            ball.Position = new Vector3(0, 1, 0);
            ball.AddComponent<Rigidbody>();
            var shape = ball.AddComponent<CircleCollider>();
            shape.radius = 0.25f;
            shape.bounciness = 0f;
        });
        Frames(engine);
        Frames(engine, 1, dt: 2f); // one long frame
        var stopper = engine.Find("floor")!.GetComponent<Stopper>()!;
        Assert.Equal(["ball"], stopper.Hits);
        // The floor's centre is at -2 and it is 1 high, so its top is at -1.5; a ball of radius
        // 0.25 rests with its centre at -1.25.
        Assert.InRange(engine.Find("ball")!.Position.Y, -1.3f, -1.2f); // resting on the floor's top at -1.5
    }

    [Fact]
    public void Instantiate_copies_children_and_components_and_points_references_at_the_copy()
    {
        var engine = NewEngine(e =>
        {
            var template = e.CreateObject("piece");
            template.Tag = "hasPhysics";
            var r = template.AddComponent<SpriteRenderer>();
            r.sortingOrder = 3;
            e.CreateObject("shine", template).LocalPosition = new Vector3(0.1f, 0, 0);
            template.SetActive(false);
        });
        Frames(engine);
        var template = engine.AllObjects().First(o => o.Name == "piece");
        var copy = engine.Instantiate(template, new Vector3(4, 5, 0), 0f);
        copy.SetActive(true);
        Assert.Equal("hasPhysics", copy.Tag);
        Assert.Equal(3, copy.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.NotSame(template.GetComponent<SpriteRenderer>(), copy.GetComponent<SpriteRenderer>());
        // The child's local 0.1 is added to the copy's x of 4, so 4.1 shows that the copied child
        // hangs under the copy and not under the template.
        Assert.Equal(4.1f, copy.FindChild("shine")!.Position.X, 4);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_depth_then_creation()
    {
        var engine = NewEngine(e =>
        {
            void Make(string name, string layer, int order, float z)
            {
                var o = e.CreateObject(name);
                o.Position = new Vector3(0, 0, z);
                var r = o.AddComponent<SpriteRenderer>();
                r.sprite = Sprite.Get("fx_dot");
                r.sortingLayerName = layer;
                r.sortingOrder = order;
                // The tint carries the sort keys into the draw list, where a sprite has no object
                // name: red is the order, green the depth, blue the length of the layer's name (13
                // for Default_Layer, 10 for the other two).
                r.color = new Color(order, z, layer.Length, 1);
            }
            Make("held", "Drag_Layer", 0, 0);
            Make("front", "Default_Layer", 2, 0);
            Make("far", "Default_Layer", 1, 5);
            Make("near", "Default_Layer", 1, 0);
            Make("back", "Background", 9, 0);
        });
        var frame = engine.Step(Dt, InputState.None, 1280, 720);
        var order = frame.Sprites.Select(s => (s.Tint.R, s.Tint.G, s.Tint.B)).ToList();
        // The layer wins first: "back" is drawn first despite its order of 9. Within a layer the
        // lower order comes first, and at equal order the greater z, so "far" (5) precedes "near"
        // (0).
        Assert.Equal([(9f, 0f, 10f), (1f, 5f, 13f), (1f, 0f, 13f), (2f, 0f, 13f), (0f, 0f, 10f)], order);
    }

    [Fact]
    public void Interface_groups_draw_by_canvas_order_and_the_top_groups_come_after_the_overlays()
    {
        var engine = NewEngine(e =>
        {
            void Make(string name, int canvas)
            {
                var o = e.CreateObject(name);
                o.AddComponent<Canvas>().sortingOrder = canvas;
                o.AddComponent<Image>().color = new Color(canvas, 0, 0, 1);
            }
            // Made from the highest canvas order to the lowest, so drawing in order of creation
            // would not pass. The red of the colour carries the canvas order into the draw list.
            Make("card", Canvas.AboveOverlays);
            Make("banner", Canvas.AboveOverlays - 10);
            Make("hud", 5);
        });
        var frame = engine.Step(Dt, InputState.None, 1280, 720);
        Assert.Equal([5f, Canvas.AboveOverlays - 10f], frame.Ui.Select(u => u.Color.R));
        Assert.Equal([(float)Canvas.AboveOverlays], frame.TopUi.Select(u => u.Color.R));
    }

    /// <summary>
    /// Counts the frames in which a script sees a press or a held back key, which shows what the
    /// engine lets through to scripts while a pop-up is open.
    /// </summary>
    private sealed class PressWatcher : Script
    {
        public int downs, backs;
        public override void Update()
        {
            if (Input.PointerDown) downs++;
            if (Input.BackHeld) backs++;
        }
    }

    // A modal pop-up takes every press for its own widgets: the buttons below it and the banner above it get none,
    // scripts see no pointer (the back key still passes unless the pop-up holds it), the topmost of two open ones
    // takes the presses, and a press begun before one opened does not click on its release.
    [Fact]
    public void An_open_modal_pop_up_takes_every_press_for_its_own_widgets()
    {
        var clicks = new List<string>();
        GameObject first = null!, second = null!;
        PressWatcher watcher = null!;
        var engine = NewEngine(e =>
        {
            GameObject Group(string name, int canvas, bool modal)
            {
                var o = e.CreateObject(name);
                o.AddComponent<Canvas>().sortingOrder = canvas;
                if (modal) o.AddComponent<Modal>();
                return o;
            }
            void Pressable(string name, GameObject parent, float x, float y)
            {
                var o = e.CreateObject(name, parent);
                o.LocalPosition = new Vector3(x, y, 0);
                o.AddComponent<Button>().AddListener(() => clicks.Add(name));
            }
            Pressable("below", Group("screen", 10, modal: false), -3f, 0f);
            Pressable("banner", Group("ads", 990, modal: false), 3f, 0f);
            first = Group("gate", 60, modal: true);
            Pressable("inside", first, 0f, 0f);
            second = Group("exit", 70, modal: true);
            Pressable("top", second, 0f, 2f);
            watcher = e.CreateObject("watcher").AddComponent<PressWatcher>();
        });
        // Takes a place in world units, as the buttons are laid out, and turns it into the screen
        // point that input carries. One call is one frame.
        void Input(bool down, bool up, float x, float y, bool back = false) =>
            engine.Step(Dt, new InputState(down, up, down, engine.Camera.WorldToScreenPoint(new Vector3(x, y, 0)), back), 1280, 720);
        // Press and release go in as separate frames, since a click needs both on the same button.
        void Tap(float x, float y)
        {
            Input(true, false, x, y);
            Input(false, true, x, y);
        }
        List<string> Taps(params (float X, float Y)[] at)
        {
            clicks.Clear();
            foreach (var (x, y) in at) Tap(x, y);
            // Returns a copy, because the shared list is cleared before the next round of taps.
            return [.. clicks];
        }
        (float, float) below = (-3f, 0f), banner = (3f, 0f), inside = (0f, 0f), top = (0f, 2f);

        Frames(engine);
        // Both pop-ups are built active, so they are put away before the plain buttons are tried.
        first.SetActive(false);
        second.SetActive(false);
        Assert.Equal(["below", "banner"], Taps(below, banner));
        Assert.Equal(2, watcher.downs);
        Assert.False(engine.ModalOpen());

        first.SetActive(true);
        Assert.Equal(["inside"], Taps(below, banner, inside));
        // Still 2 after three more taps: the script sees no press at all, not even the one on the
        // pop-up's own button.
        Assert.Equal(2, watcher.downs);
        Assert.True(engine.Input.IsBlocked && engine.ModalOpen() && !engine.ModalOpen(besides: first));
        Input(false, false, 0f, 0f, back: true);
        Assert.Equal(1, watcher.backs);

        second.SetActive(true);
        // Both are open now and "exit" has the higher canvas order, 70 against 60, so even the
        // button inside the lower pop-up gets nothing.
        Assert.Equal(["top"], Taps(inside, below, top));
        second.GetComponent<Modal>()!.holdsBackKey = true;
        Input(false, false, 0f, 0f, back: true);
        Assert.Equal(1, watcher.backs);

        second.SetActive(false);
        first.SetActive(false);
        clicks.Clear();
        Input(true, false, -3f, 0f);
        // Opened between press and release: the button under the pointer was pressed fairly, but
        // its release now belongs to the pop-up.
        first.SetActive(true);
        Input(false, true, -3f, 0f);
        Assert.Empty(clicks);
        // Turning off the component is enough to let presses through again; the pop-up's object
        // itself stays active.
        first.GetComponent<Modal>()!.Enabled = false;
        Assert.Equal(["below"], Taps(below));
    }
}
