using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>Words drawn over a sprite fade in and out with it, so a fading title fades as one picture.</summary>
public sealed class TitleWords : Script
{
    public required SpriteRenderer follows;
    public required Text words;

    public override void Start() => Update();

    public override void Update() => words.color = words.color.WithAlpha(follows.color.A);
}
