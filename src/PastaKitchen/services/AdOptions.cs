namespace PastaKitchen.Services;

/// <summary>How the desktop ad service behaves, for players and for QA.</summary>
public sealed record AdOptions
{
}
