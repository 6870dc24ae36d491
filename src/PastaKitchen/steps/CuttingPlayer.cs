using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

// Being built.
public static class CuttingPlayer
{
    public static IEnumerable<string> Play(Engine engine)
    {
        yield break;
    }
}
