using System.Numerics;
using PastaKitchen.Steps.Station;

namespace PastaKitchen.Steps;

/// <summary>
/// "3. Dough Making Scene": the ingredients come to the dough bowl one group at a time and are poured, cracked,
/// spooned or cut in; then the whisk machine mixes them until the bar is full. The dough is the same for every pasta.
/// </summary>
public sealed class IngredientsMixingScript : StationScript
{
    public static readonly StationSettings Dough = new()
    {
        PackageRightMove = new Vector2(2f, 2f),
        SwappedPouringRight = "waterJug",
        SwappedBackOnReturn = "waterJug",
        ContainerRightMove = new Vector2(3f, 3.5f),
        ContainerLeftMove = new Vector2(-2f, 3.5f),
        ContainerTiltRight = 100f,
        ContainerTiltLeft = -100f,
        LoosePiecesUnder = 1,
        BorderOffAfterContainer = false,
        ContainerByGroupTag = true,
        SpoonSoundLoops = true,
        ServesShakers = false,
        BarStep = 0.02f,
        BarFillTweened = false,
        MachineDropStartsMixture = true,
        MachineDropShowsBar = true,
        MachineRise = 2f,
    };

    protected override StationSettings Settings => Dough;

    // The first group comes in at once; input waits until it has arrived.
    protected override void BeginStep()
    {
        SetUpStation();
        bringItems();
    }

    protected override void ServingOver() => lowerMachine();
}
