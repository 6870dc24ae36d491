using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>The few widget switches the menu scripts share.</summary>
public static class MenuWidgets
{
    public static void SetAnimator(GameObject o, bool enabled)
    {
        var animator = o.GetComponent<Animator>();
        if (animator != null) animator.Enabled = enabled;
    }

    public static void SetInteractable(GameObject o, bool interactable)
    {
        var button = o.GetComponent<Button>();
        if (button != null) button.interactable = interactable;
    }

    public static bool IsInteractable(GameObject o) => o.GetComponent<Button>() is { interactable: true };

    /// <summary>Sets the volume of every active audio source except the music's and the sound manager's.</summary>
    public static void SetSceneVolume(Engine engine, float volume)
    {
        foreach (var o in engine.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.Name is "BGMusic" or "SoundManager") continue;
            foreach (var source in o.GetComponents<AudioSource>()) source.volumeLevel = volume;
        }
    }
}
