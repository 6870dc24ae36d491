using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The smallest scene a run can stand on, for tests of the kit and the services: the fader and the sound
/// manager, and a way home ("homeButton", through the loading screen to the main menu). No step, no menu.
/// </summary>
internal static class HostScene
{
    public const string Name = "host scene";

    public static void Build(Engine engine)
    {
        SceneKit.FaderAndSound(engine);
        var canvas = Widgets.Group(engine, "Canvas", null, Vector3.Zero, MenuKit.ButtonsOrder);
        var home = Widgets.UiButton(engine, "homeButton", canvas, "btn_home", new Vector3(-7.75f, -4.05f, 0f), new Vector2(1.45f, 1.45f));
        GoToNextSceneScript.On(home, SceneTable.MainMenu);
    }
}
