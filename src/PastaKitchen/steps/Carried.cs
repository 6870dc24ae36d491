using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// On a thing one step hands to the next (the pot, the plate): it waits out of sight while the loading screen
/// stands between the two scenes, and shows again in the scene that takes it over.
/// </summary>
public sealed class KeptOutOfLoading : Script
{
    private bool hidden;

    public override void Update()
    {
        bool loading = Engine.Scenes.ActiveSceneName == LoadingScene.Name;
        if (loading == hidden) return;
        hidden = loading;
        foreach (var r in gameObject.GetComponentsInChildren<SpriteRenderer>()) r.Enabled = !loading;
        if (loading) StepScript.StopEffects(gameObject);
    }
}
