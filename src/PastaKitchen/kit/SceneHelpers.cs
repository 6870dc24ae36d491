using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>On a button: moves the game to <see cref="sceneNumber"/> through the loading screen.</summary>
public sealed class GoToNextSceneScript : Script
{
    public int sceneNumber;
    public bool showAdNext;

    public override void Start() => gameObject.GetComponent<Button>()?.AddListener(GoToNextScene);

    /// <summary>
    /// The one way a button is made to go to a scene: a press leads through the loading screen to the scene of
    /// <paramref name="row"/>, with the interstitial its row asks for before it.
    /// </summary>
    public static GoToNextSceneScript On(GameObject button, SceneRow row)
    {
        var go = button.AddComponent<GoToNextSceneScript>();
        go.LeadTo(row);
        return go;
    }

    /// <summary>Leads to that scene, with the interstitial its row asks for before it.</summary>
    public void LeadTo(SceneRow row)
    {
        sceneNumber = row.Number ?? throw new ArgumentException($"\"{row.Name}\" is not a play scene", nameof(row));
        showAdNext = row.InterstitialBefore;
    }

    public void GoToNextScene() => StartRoutine(Leave(Engine, sceneNumber, showAdNext));

    /// <summary>The way out of a scene to another: a breath, the fade, then the loading screen towards it.</summary>
    public static IEnumerator<Wait> Leave(Engine engine, int sceneNumber, bool showAdNext)
    {
        // The loading screen's art is made during the waits, so its first frame does not wait for it.
        engine.PrepareSceneArt(LoadingScene.Name);
        yield return Wait.Seconds(0.8f);
        var fader = ScreenFader.instance;
        if (fader != null) fader.FadingDirection = 1;
        yield return Wait.RealSeconds(fader?.FadingSpeed ?? 0.8f);
        LoadingScene.showAd = showAdNext;
        LoadingScene.LoadScene(sceneNumber);
    }
}

/// <summary>Bound to the end of an animation: tells the steps that it has finished.</summary>
public sealed class AnimationScript : Script
{
    public void completeAnim() => GameManager.animationComplete = true;
}

/// <summary>Freezes a falling piece where it lands.</summary>
public sealed class collisionScript : Script, ICollisionHandler
{
    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.Tag == "hasPhysics" && collision.rigidbody != null)
            collision.rigidbody.bodyType = RigidbodyType.Static;
    }
}
