using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// Values the game's design fixes, written out here rather than read from the code's own constants, so a
/// constant changed by mistake fails a test instead of moving the test with it.
/// </summary>
internal static class Design
{
    /// <summary>Pieces out of the boil: a warm yellow.</summary>
    public static readonly Color BoiledTint = new(1f, 1f, 0.65f, 1f);

    /// <summary>The water's surface in the pot, as wide as the pot's inside.</summary>
    public const float WaterWidth = 2.61f;

    /// <summary>Where the main menu's play button comes to rest after it slides in.</summary>
    public static readonly Vector3 PlayButtonRest = new(0.93f, -0.11f, 0f);
}
