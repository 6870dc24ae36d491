using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

// Being built.
public static class ShapingPlayer
{
    public static IEnumerable<string> Play(Engine engine)
    {
        yield break;
    }
}
