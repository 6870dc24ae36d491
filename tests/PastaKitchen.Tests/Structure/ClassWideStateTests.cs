using System.Reflection;
using System.Runtime.CompilerServices;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Structure;

/// <summary>Class-wide values belong to one run: a new run starts from the launch values, with nothing reset by hand.</summary>
public class ClassWideStateTests
{
    [Fact]
    public void A_new_run_starts_from_the_launch_values_whatever_the_last_run_left()
    {
        var first = new TestGame(scene: SceneTable.Final, pasta: 2);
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
        Assert.Equal((2, 2f, 7), (GameManager.itemSelected, GameManager.gameSpeed, LoadingScene.SceneNumber));
    }

    [Fact]
    public void The_game_keeps_no_class_wide_value_outside_the_run_that_owns_it()
    {
        var game = typeof(GameManager).Assembly;
        var loose = game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => $"{t.FullName}.{f.Name}"))
            // The run itself: the engine whose values the class-wide names read.
            .Where(name => name != "PastaKitchen.Platform.Engine.<Current>k__BackingField")
            .ToList();
        Assert.True(loose.Count == 0, "class-wide values outside a run (keep them in ClassWide):\n" + string.Join("\n", loose));
    }
}
