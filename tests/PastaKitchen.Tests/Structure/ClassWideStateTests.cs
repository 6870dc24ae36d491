/*
 * Proves that the static-looking values of GameManager, LoadingScene and the service instances are
 * stored per engine run. Entering an Engine makes it the current one for the thread, and the
 * static names then read that engine's values. The tests start one run after another, nest two
 * runs, and drive two on separate threads, checking that none sees another's writes. A last test
 * reflects over the game assembly to find static fields that would escape this scheme.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Structure;

/// <summary>Class-wide values belong to one run: a new run starts from the launch values, with nothing reset by hand.</summary>
public class ClassWideStateTests
{
    [Fact]
    public void A_new_run_starts_from_the_launch_values_whatever_the_last_run_left()
    {
        var first = new TestGame(scene: SceneTable.Final, pasta: 2);
        // These writes land in the first run, the one current on this thread, and differ from the
        // launch values expected below.
        GameManager.rateUsActive = true;
        GameManager.cameraAspect = 1f;
        GameManager.gameSpeed = 2f;
        GameManager.animationComplete = true;
        GameManager.firstTime = false;
        GameManager.showPopUp = false;
        GameManager.skipOnce = false;
        LoadingScene.SceneNumber = SceneTable.Sauce.SceneNumber;
        LoadingScene.showAd = true;
        var firstFader = ScreenFader.instance;
        var firstAds = MobAdsNetwork.instance;

        var second = new TestGame(scene: SceneTable.Cutting);
        // itemSelected is expected to be 4 although the first run was given pasta 2, because the
        // second run was given none.
        Assert.Equal((false, 1.7708334f, 0.5f, false, 4, true, true, true),
            (GameManager.rateUsActive, GameManager.cameraAspect, GameManager.gameSpeed, GameManager.animationComplete,
             GameManager.itemSelected, GameManager.firstTime, GameManager.showPopUp, GameManager.skipOnce));
        Assert.Equal((0, false), (LoadingScene.SceneNumber, LoadingScene.showAd));
        Assert.NotNull(ScreenFader.instance);
        Assert.NotSame(firstFader, ScreenFader.instance);
        Assert.NotSame(firstAds, MobAdsNetwork.instance);
        Assert.Same(second.Engine, MobAdsNetwork.instance!.Engine);

        // The first run's values are its own: stepping it again finds them.
        first.Step();
        // The 2 is the pasta chosen for the first run, 2f the speed written above, and 7 the scene
        // number taken from the Sauce row.
        Assert.Equal((2, 2f, 7), (GameManager.itemSelected, GameManager.gameSpeed, LoadingScene.SceneNumber));
    }

    [Fact]
    public void A_run_is_entered_for_a_span_and_gives_the_thread_back_the_one_before()
    {
        var outer = new Engine(new PastaKitchen.Platform.Services());
        var inner = new Engine(new PastaKitchen.Platform.Services());
        Assert.Null(Engine.Current);
        // With no engine entered there is no run to read from, so access throws and does not fall
        // back to a default.
        Assert.Throws<InvalidOperationException>(() => GameManager.itemSelected);

        var outerScope = outer.Enter();
        GameManager.itemSelected = 1;
        using (inner.Enter())
        {
            // The inner engine shows its launch value of 4, not the 1 just written in the outer
            // one.
            Assert.Equal(4, GameManager.itemSelected);
            // A frame enters its own engine and gives back the one around it.
            outer.Step(1f / 60f, InputState.None, 1280, 720);
            Assert.Same(inner, Engine.Current);
            // Closing a scope while one entered inside it is still open would hand the thread a run that has left.
            Assert.Throws<InvalidOperationException>(outerScope.Dispose);
        }
        // The refused Dispose must leave the outer scope intact: its value is still readable here,
        // and the Dispose below still works.
        Assert.Equal(1, GameManager.itemSelected);
        outerScope.Dispose();
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Runs_on_two_threads_at_once_each_read_their_own_values()
    {
        // Lock-step: both set their kind, both read it back, several times over.
        using var together = new Barrier(2);
        // Counts the rounds in which this run read back a kind other than its own; 0 is a pass.
        int Play(int kind)
        {
            var game = new TestGame(scene: SceneTable.MainMenu, pasta: kind);
            int wrong = 0;
            for (int round = 0; round < 50; round++)
            {
                together.SignalAndWait();
                GameManager.itemSelected = kind;
                // The second wait holds both threads until both have written. Without it one
                // thread could write and read before the other wrote, and shared storage would go
                // unnoticed.
                together.SignalAndWait();
                game.Step();
                if (GameManager.itemSelected != kind || PastaKinds.Chosen.Number != kind) wrong++;
            }
            return wrong;
        }
        var wrong = new int[2];
        void Run(int i, int kind)
        {
            // A failed thread leaves the barrier, or the other would wait for it forever. The -1
            // makes the final comparison fail, since an exception caught here does not reach the
            // test by itself.
            try { wrong[i] = Play(kind); }
            catch (Exception) { wrong[i] = -1; together.RemoveParticipant(); }
        }
        var threads = new[] { new Thread(() => Run(0, 1)), new Thread(() => Run(1, 3)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal([0, 0], wrong);
    }

    [Fact]
    public void The_game_keeps_no_class_wide_value_outside_the_run_that_owns_it()
    {
        var game = typeof(GameManager).Assembly;
        // Looks for static fields that can be reassigned: readonly and const ones are left out, as
        // are compiler-made types, which hold cached lambdas. DeclaredOnly reports a field on the
        // type that declares it. The one exemption goes by full name, so renaming that field or
        // its type means changing the string too.
        var loose = game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => $"{t.FullName}.{f.Name}"))
            // The run itself: the engine whose values the class-wide names read.
            .Where(name => name != "PastaKitchen.Platform.Engine.entered")
            .ToList();
        Assert.True(loose.Count == 0, "class-wide values outside a run (keep them in ClassWide):\n" + string.Join("\n", loose));
    }
}
