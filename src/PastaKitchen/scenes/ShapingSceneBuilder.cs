using PastaKitchen.Platform;

namespace PastaKitchen.Scenes;

// Being built.
public static class ShapingSceneBuilder
{
    public static void Build(Engine engine) => SceneKit.FaderAndSound(engine);
}
