using PastaKitchen.Host;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Run by the Release build: the rasters of every scene's first picture at the default window size, kept beside the
/// program, so that no start shows its first picture late for Skia: the main menu on the very first start (with the
/// privacy notice) and on every later one, and each scene started on its own with each pasta kind.
/// </summary>
internal static class RasterBake
{
    public const string Flag = "--bake-rasters";
    public const string FolderName = "rasters";

    public static int Run(string directory, Func<GameOptions, IAudioOutput, Program.Game> makeGame)
    {
        var data = Directory.CreateTempSubdirectory("pasta-kitchen-bake-");
        try
        {
            var log = new StderrLog(Console.Error);
            using var textures = new TextureCache(log, new RasterDiskCache(directory));
            void Bake(int? scene, string dataDir, int? pasta = null)
            {
                // Each start is a whole run with its files and writers, let go before the next.
                using var run = makeGame(new GameOptions { Headless = true, Seed = 1, Offline = true, DataDir = dataDir, Scene = scene, Pasta = pasta },
                    new SilentAudio());
                var game = run.Runner;
                var first = game.Step(1f / 60f, InputState.None, 1280, 720);
                if (first.NewSceneAssets is { Count: > 0 } assets)
                    textures.Bake(first, DesktopWindow.Snap(Viewport.Fit(1280, 720, first.CameraAspect)), assets);
                // The first start keeps what it has shown, so the next start in the same folder is a later one.
                game.Step(1f / 60f, InputState.None, 1280, 720);
            }
            // Where the game opens, first with the privacy notice, then as every later start finds it.
            Bake(null, data.FullName);
            Bake(null, data.FullName);
            // A scene started alone, with each kind: what the rest of its art shares is made once.
            int kinds = GameTables.KindCount(new GameOptions());
            foreach (var (number, _) in Autoplay.PlayableScenes())
                for (int kind = 0; kind < kinds; kind++) Bake(number, Path.Combine(data.FullName, $"scene-{number}-{kind}"), kind);
            return 0;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
