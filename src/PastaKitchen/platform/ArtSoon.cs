using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>Asking the host to make art ahead of the frame that first shows it, so that frame does not wait.</summary>
public sealed partial class Engine
{
    private readonly List<ArtRequest> artSoon = new();
    private readonly List<UiDraw> wordsSoon = new();

    /// <summary>Art that will be shown soon, at the world size it will be drawn at (zero: its own size).</summary>
    public void PrepareArt(string asset, Vector2 size = default) => artSoon.Add(new ArtRequest(asset, size));

    /// <summary>Words that will be shown soon, drawn as <paramref name="words"/> describes (its position aside).</summary>
    public void PrepareWords(UiDraw words) => wordsSoon.Add(words);

    /// <summary>
    /// Asks for the art of a scene before it loads. The scene is built aside in an engine of its own, whose
    /// scripts never wake, and drawn once: what that first picture shows is asked at its drawn size, the rest of
    /// the scene's art at its own size. Nothing of the running scene changes. Building a whole scene takes longer
    /// than a frame has, so it is work handed aside: the requests come back in a later frame.
    /// </summary>
    public void PrepareSceneArt(string sceneName)
    {
        if (!Scenes.IsRegistered(sceneName)) return;
        // The scene aside is built as this run would build it (the chosen kind, the route): it starts from a
        // copy of this run's class-wide values as they are now, and what its builder writes there stays aside.
        var values = ClassWideValues.Copy();
        var scenes = Scenes;
        Aside.Run(() => ArtOfScene(scenes, sceneName, values), requests => artSoon.AddRange(requests));
    }

    private static List<ArtRequest> ArtOfScene(SceneManager scenes, string sceneName, ClassWide.Store values)
    {
        var aside = new Engine(new Services(), values);
        aside.deferAwake++;
        using (aside.Enter()) scenes.BuildInto(sceneName, aside);
        aside.Draw();
        var requests = new List<ArtRequest>();
        var shown = new HashSet<string>();
        foreach (var s in aside.frame.Sprites) Ask(s.Asset, s.Size, s.Rotation);
        foreach (var u in aside.frame.Ui.Concat(aside.frame.TopUi)) if (u.Kind == UiKind.Image) Ask(u.Asset, u.Size, u.Rotation);
        foreach (var asset in aside.SceneAssets()) if (shown.Add(asset)) requests.Add(new ArtRequest(asset, default));
        return requests;

        void Ask(string? asset, Vector2 size, float rotation)
        {
            if (asset == null) return;
            shown.Add(asset);
            requests.Add(new ArtRequest(asset, size, rotation));
        }
    }

    /// <summary>Every art asset the scene's objects use, shown now or later.</summary>
    private HashSet<string> SceneAssets() =>
        renderers.Where(r => r.sprite != null).Select(r => r.sprite!.Asset)
            .Concat(AllObjects().SelectMany(o => o.GetComponents<Image>()).Where(i => i.sprite != null).Select(i => i.sprite!.Asset))
            .Concat(effects.SelectMany(e => e.settings.Sprites))
            .ToHashSet();

    private void HandOverArtSoon()
    {
        frame.WordsSoon.AddRange(wordsSoon);
        wordsSoon.Clear();
        if (artSoon.Count == 0) return;
        frame.ArtSoon.AddRange(artSoon);
        artSoon.Clear();
    }
}
