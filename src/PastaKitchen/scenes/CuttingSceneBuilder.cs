using PastaKitchen.Platform;

namespace PastaKitchen.Scenes;

// Being built.
public static class CuttingSceneBuilder
{
    public static void Build(Engine engine) => SceneKit.FaderAndSound(engine);
}
