using System.Numerics;

namespace PastaKitchen.Steps.Station;

/// <summary>
/// Every value in which the two station steps (the dough and the sauce) part ways. The station's code is written
/// once; each step hands it one of these.
/// </summary>
public sealed record StationSettings
{
    /// <summary>Where a package picked on the right goes first, from the vessel.</summary>
    public required Vector2 PackageRightMove { get; init; }
    /// <summary>The package whose two first children swap while it pours from the right (none: no swap).</summary>
    public required string? SwappedPouringRight { get; init; }
    /// <summary>The package whose two first children swap back when it returns.</summary>
    public required string SwappedBackOnReturn { get; init; }
    /// <summary>Where a container of loose pieces goes first, from the vessel, by the side it was picked on.</summary>
    public required Vector2 ContainerRightMove { get; init; }
    public required Vector2 ContainerLeftMove { get; init; }
    /// <summary>The container's added tilt, by side.</summary>
    public required float ContainerTiltRight { get; init; }
    public required float ContainerTiltLeft { get; init; }
    /// <summary>The vessel's child the loose pieces are moved under once they are in.</summary>
    public required int LoosePiecesUnder { get; init; }
    /// <summary>Whether the rim collider goes off again when the container turns back.</summary>
    public required bool BorderOffAfterContainer { get; init; }
    /// <summary>Whether the container is known by the group being served (else by the dropped item's own tag).</summary>
    public required bool ContainerByGroupTag { get; init; }
    /// <summary>The spoon's pouring sound: a loop stopped when the pour ends, or a one-shot.</summary>
    public required bool SpoonSoundLoops { get; init; }
    /// <summary>Whether shakers are served (on the right only).</summary>
    public required bool ServesShakers { get; init; }
    /// <summary>What the bar grows by per gated drag frame of the machine.</summary>
    public required float BarStep { get; init; }
    /// <summary>Whether the bar's fill is tweened over a second (else shown at once).</summary>
    public required bool BarFillTweened { get; init; }
    /// <summary>Whether a machine that starts on its drop hides the vessel's contents and shows the mixture.</summary>
    public required bool MachineDropStartsMixture { get; init; }
    /// <summary>Whether dropping the machine on the vessel shows the bar.</summary>
    public required bool MachineDropShowsBar { get; init; }
    /// <summary>How far the machine rises when the bar is full.</summary>
    public required float MachineRise { get; init; }
}
