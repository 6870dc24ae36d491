/*
 * Looks for two warning signs among the pictures the engine draws in a frame. The mute sign is
 * tested on each built scene and across a change of scene, by switching the fake audio's muted
 * flag. The link sign is tested by passing the parental gate twice, once with links that open and
 * once with links that fail.
 */
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Kit;

/// <summary>Signs that say what the game is doing where nothing else would: sound muted, a link that did not open.</summary>
public class CuesTests
{
    public static TheoryData<string> BuiltScenes => [.. SceneTable.Scenes.Where(r => r.IsBuilt).Select(r => r.Key)];

    private static bool Drawn(TestGame game, string asset)
    {
        // The draw lists come from a real step, so each call also moves the game on by one frame.
        var frame = game.Engine.Step(TestGame.Frame, InputState.None, 1280, 720);
        return frame.TopUi.Concat(frame.Ui).Any(d => d.Asset == asset);
    }

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void Every_scene_shows_the_mute_sign_while_the_sound_is_muted_and_only_then(string key)
    {
        var audio = new SilentAudio();
        var game = new TestGame(scene: SceneTable.Keyed(key), audio: audio, online: false);
        game.Seconds(1f);
        Assert.False(Drawn(game, "sign_muted"));
        audio.Muted = true;
        game.Step();
        Assert.True(Drawn(game, "sign_muted"));

        // It stays through the loading screen into the next scene, and goes when the sound comes back.
        game.Engine.Scenes.LoadScene(LoadingScene.Name);
        game.UntilScene(LoadingScene.Name, 2f);
        game.Step();
        Assert.True(Drawn(game, "sign_muted"));
        audio.Muted = false;
        game.Step();
        Assert.False(Drawn(game, "sign_muted"));
    }

    [Fact]
    public void A_link_that_cannot_be_opened_shows_its_sign_for_a_moment()
    {
        var game = new TestGame(scene: SceneTable.MainMenu);
        game.UntilActive("okButton", timeout: 5f);
        game.Tap("okButton");
        game.Seconds(1f);
        var gate = game.Script<ParentalGate>();
        void Rate()
        {
            game.Tap("rateButton");
            // The digits are tapped from a copy, so a change to the answer during the taps cannot
            // disturb the loop.
            foreach (var digit in gate.Answer.ToArray()) game.Tap($"gateKey{digit}");
        }

        Rate();
        Assert.Single(game.Links.Opened);
        Assert.False(Drawn(game, "sign_link_failed"));

        game.Links.Opens = false;
        game.Seconds(1f);
        Rate();
        // A link that fails to open is still recorded, so the count shows that the second attempt
        // was made.
        Assert.Equal(2, game.Links.Opened.Count);
        Assert.True(Drawn(game, "sign_link_failed"));
        game.Seconds(LinkSign.ShowSeconds + 0.1f);
        Assert.False(Drawn(game, "sign_link_failed"));
    }
}
