using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Services;

/// <summary>Creates the ad manager at launch, before the first scene starts.</summary>
public static class AdsBoot
{
    public static void Create(Engine engine, GameOptions options, string dataDirectory)
    {
    }
}
