using System.Runtime.InteropServices;
using System.Text;
using PastaKitchen.Platform;

namespace PastaKitchen.Desktop;

/// <summary>
/// The languages the computer asks for, most wanted first: the user's display languages on Windows; on Linux and
/// macOS the session's locale variables, and on macOS, where an app started from the Finder has none, the
/// languages of the system's preferences. The game picks the first it speaks.
/// </summary>
internal static partial class SystemLocale
{
    public static IReadOnlyList<string> Read()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLanguages();
            var fromEnvironment = Words.UnixLocales(Environment.GetEnvironmentVariable);
            if (fromEnvironment.Count > 0 || !OperatingSystem.IsMacOS()) return fromEnvironment;
            return MacLanguages();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // Without the system's answer the game speaks English, as it would on a system that asks for none.
            return [];
        }
    }

    private const uint MuiLanguageName = 0x8;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint length);

    private static unsafe IReadOnlyList<string> WindowsLanguages()
    {
        uint length = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref length) || length == 0) return [];
        var buffer = new char[length];
        fixed (char* p = buffer)
            if (!GetUserPreferredUILanguages(MuiLanguageName, out _, p, ref length)) return [];
        // A list of names each ended by a nul, the whole ended by another: "de-DE\0en-US\0\0".
        return new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static unsafe partial bool CFStringGetCString(nint text, byte* buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);

    private static unsafe IReadOnlyList<string> MacLanguages()
    {
        var array = CFLocaleCopyPreferredLanguages();
        if (array == 0) return [];
        try
        {
            var names = new List<string>();
            var buffer = new byte[128];
            for (nint i = 0, count = CFArrayGetCount(array); i < count; i++)
            {
                fixed (byte* p = buffer)
                {
                    if (!CFStringGetCString(CFArrayGetValueAtIndex(array, i), p, buffer.Length, Utf8)) continue;
                    int end = Array.IndexOf(buffer, (byte)0);
                    names.Add(Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end));
                }
            }
            return names;
        }
        finally
        {
            CFRelease(array);
        }
    }
}
