using System.Diagnostics;
using System.Net.NetworkInformation;

namespace PastaKitchen.Platform;

public static class DataDirectory
{
    /// <summary>--data-dir, else the platform's place for an application's own data.</summary>
    public static string Resolve(string? explicitDirectory)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "PastaKitchen");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "PastaKitchen");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "pasta-kitchen");
    }
}

/// <summary>game.log in the data directory and standard error.</summary>
public sealed class FileLog : IDebugLog, IDisposable
{
    private readonly StreamWriter? file;
    private readonly TextWriter console;

    public FileLog(string directory, TextWriter console)
    {
        this.console = console;
        try
        {
            Directory.CreateDirectory(directory);
            file = new StreamWriter(new FileStream(Path.Combine(directory, "game.log"), FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"pasta-kitchen: cannot write game.log in {directory}: {e.Message}");
        }
    }

    public void Log(string text) => Write("info", text);
    public void LogError(string text) => Write("error", text);

    private void Write(string level, string text)
    {
        var line = $"{DateTime.UtcNow:O} {level} {text}";
        console.WriteLine(line);
        file?.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}

/// <summary>
/// Opens web and store links with the system's opener, the link passed as one argument and never through a
/// shell; any other kind of link is refused. Failures are logged.
/// </summary>
public sealed class SystemLinkOpener(IDebugLog log, Func<string, string, bool>? start = null, Func<string, bool>? handles = null) : ILinkOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    public void OpenURL(string url)
    {
        if (!IsAllowed(url))
        {
            log.LogError($"links: refused to open \"{url}\" (only http, https and market links are opened)");
            return;
        }
        // A desktop seldom has a store app: a store link nothing here handles is said once and left alone.
        var scheme = new Uri(url).Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https") && !(handles ?? DesktopHandles)(scheme))
        {
            log.Log($"links: nothing on this desktop opens {scheme} links, so \"{url}\" was not opened");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            if (!(start ?? Start)(opener, url)) log.LogError($"links: {opener} could not open \"{url}\"");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogError($"links: cannot open \"{url}\": {e.Message}");
        }
    }

    /// <summary>On Linux, whether the desktop names a handler for the scheme; elsewhere, and when it cannot be asked, the opener decides.</summary>
    private static bool DesktopHandles(string scheme)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var info = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "query", "default", "x-scheme-handler/" + scheme }) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process == null) return true;
            var answer = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(2000)) return true;
            return answer.Trim().Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return true;
        }
    }

    private static bool Start(string opener, string url)
    {
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
        return process != null;
    }
}

/// <summary>"none" when told so or when no interface but loopback is up; else the local network.</summary>
public sealed class InterfaceReachability(bool offline) : IReachability
{
    public NetworkReachability Reachability
    {
        get
        {
            if (offline) return NetworkReachability.NotReachable;
            try
            {
                bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
                return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
