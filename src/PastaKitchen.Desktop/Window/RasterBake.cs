using PastaKitchen.Host;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Run by the Release build: the rasters of the scene a start opens at, at the default window size, kept beside
/// the program, so that even the very first start shows its first picture without waiting for Skia.
/// </summary>
internal static class RasterBake
{
    public const string Flag = "--bake-rasters";
    public const string FolderName = "rasters";

    public static int Run(string directory, Func<GameOptions, IAudioOutput, IFrameDriver> makeGame)
    {
        var data = Directory.CreateTempSubdirectory("pasta-kitchen-bake-");
        try
        {
            var game = makeGame(new GameOptions { Headless = true, Seed = 1, Offline = true, DataDir = data.FullName }, new SilentAudio());
            var first = game.Step(1f / 60f, InputState.None, 1280, 720);
            if (first.NewSceneAssets is not { Count: > 0 } assets) return 0;
            var log = new StderrLog(Console.Error);
            using var textures = new TextureCache(log, new RasterDiskCache(directory));
            textures.Bake(first, DesktopWindow.Snap(Viewport.Fit(1280, 720, first.CameraAspect)), assets);
            return 0;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
