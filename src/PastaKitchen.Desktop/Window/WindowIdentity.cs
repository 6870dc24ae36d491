using System.Runtime.InteropServices;
using PastaKitchen.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// How the desktop knows the window: its icon, and on Linux its class name, which ties the window to the menu
/// entry (pasta-kitchen.desktop, StartupWMClass) so the dock shows one icon for both.
/// </summary>
internal static partial class WindowIdentity
{
    /// <summary>The X11 class of the window (WM_CLASS): the name part, then the class part, which is the title.</summary>
    public const string ResourceName = "pasta-kitchen";
    private static readonly int[] IconSizes = [256, 128, 64, 48, 32, 16];

    /// <summary>Before the window opens: the window library reads the name from the environment of the process.</summary>
    public static void BeforeOpen()
    {
        if (!OperatingSystem.IsLinux()) return;
        // .NET keeps its own copy of the environment; the window library asks the C library's.
        try { SetEnv("RESOURCE_NAME", ResourceName, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Once the window is open: the game's icon at the sizes shipped beside it (macOS takes the bundle's).</summary>
    public static unsafe void AfterOpen(IDebugLog log)
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = new List<Image>();
        foreach (var size in IconSizes)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "icons", $"pasta-kitchen-{size}.png");
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (image.Data == null) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0)
        {
            log.Log("window: no icons/ beside the program; the window keeps the system's icon");
            return;
        }
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
