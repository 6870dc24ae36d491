using System.Diagnostics;
using System.Net.NetworkInformation;

namespace PastaKitchen.Platform;

/// <summary>
/// Where the game keeps its data and its cache: --data-dir, else the system's place for an application's own data
/// (Windows: %LOCALAPPDATA%, or %APPDATA%; macOS: ~/Library; elsewhere the XDG folders). Never a folder relative
/// to wherever the game was started: with no usable home it says so instead.
/// </summary>
public static class DataDirectory
{
    public enum Os { Windows, MacOS, Unix }

    /// <summary>What the places are found from; tests give their own.</summary>
    public sealed record Host(Os Os, Func<string, string?> Variable, Func<Environment.SpecialFolder, string> Folder, Func<string, bool> Exists)
    {
        public static readonly Host Current = new(
            OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix,
            Environment.GetEnvironmentVariable,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify),
            Directory.Exists);
    }

    /// <summary>--data-dir, else the system's place; throws <see cref="DataDirectoryException"/> when there is none.</summary>
    public static string Resolve(string? explicitDirectory) => Resolve(explicitDirectory, Host.Current);

    public static string Resolve(string? explicitDirectory, Host host)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);
        return Place(host, cache: false, out var why) ?? throw new DataDirectoryException(
            $"pasta-kitchen: cannot find a folder for the game's data: {why}; give one with --data-dir DIR");
    }

    /// <summary>The folder for rasters kept between runs, or null when there is none (the game then keeps none).</summary>
    public static string? Cache(Host? host = null) => Place(host ?? Host.Current, cache: true, out _);

    private static string? Place(Host host, bool cache, out string why)
    {
        why = "";
        switch (host.Os)
        {
            case Os.Windows:
            {
                var root = Absolute(host.Os, host.Folder(Environment.SpecialFolder.LocalApplicationData)) ?? Absolute(host.Os, host.Variable("LOCALAPPDATA"))
                    ?? Absolute(host.Os, host.Folder(Environment.SpecialFolder.ApplicationData)) ?? Absolute(host.Os, host.Variable("APPDATA"));
                if (root == null) why = "neither %LOCALAPPDATA% nor %APPDATA% is set";
                return root == null ? null : cache ? Path.Combine(root, "PastaKitchen", "Cache") : Path.Combine(root, "PastaKitchen");
            }
            case Os.MacOS:
            {
                var home = Home(host, out why);
                return home == null ? null : Path.Combine(home, "Library", cache ? "Caches" : "Application Support", "PastaKitchen");
            }
            default:
            {
                // The XDG rules: a relative XDG_DATA_HOME or XDG_CACHE_HOME is to be ignored.
                if (Absolute(host.Os, host.Variable(cache ? "XDG_CACHE_HOME" : "XDG_DATA_HOME")) is { } xdg) return Path.Combine(xdg, "pasta-kitchen");
                var home = Home(host, out why);
                return home == null ? null : Path.Combine(home, cache ? ".cache" : Path.Combine(".local", "share"), "pasta-kitchen");
            }
        }
    }

    /// <summary>$HOME, or the account's home when it is unset; only a folder that is there.</summary>
    private static string? Home(Host host, out string why)
    {
        var variable = host.Variable("HOME");
        bool set = !string.IsNullOrEmpty(variable);
        var home = Absolute(host.Os, set ? variable : host.Folder(Environment.SpecialFolder.UserProfile));
        why = home == null
            ? set ? $"$HOME is not a full path (\"{variable}\")" : "$HOME is not set and the account names no home"
            : !host.Exists(home) ? $"the home folder {home} does not exist" : "";
        return why.Length == 0 ? home : null;
    }

    /// <summary>The path when it is a full one on that system (read the same whichever system the game runs on).</summary>
    private static string? Absolute(Os os, string? path) => string.IsNullOrEmpty(path) ? null
        : os == Os.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal) ? path : null
            : path[0] == '/' ? path : null;
}

/// <summary>No folder can be found for the game's data; the message says why and what to do.</summary>
public sealed class DataDirectoryException(string message) : Exception(message);

/// <summary>
/// game.log in the data directory, and standard error: info lines to <c>console</c> (nothing with --trace, whose
/// log lines are on standard output), errors always to <c>errors</c>. A log that cannot be written (a full disk)
/// says so once on standard error and the game goes on without its file.
/// </summary>
public sealed class FileLog : IDebugLog, IDisposable
{
    private readonly TextWriter console;
    private readonly TextWriter errors;
    private readonly string path;
    private StreamWriter? file;

    public FileLog(string directory, TextWriter console, TextWriter? errors = null)
    {
        this.console = console;
        this.errors = errors ?? console;
        path = Path.Combine(directory, "game.log");
        try
        {
            Directory.CreateDirectory(directory);
            // Opening a pipe waits for a reader that may never come: the game would not start.
            if (PlainFile.Check(path, long.MaxValue, out var why) == FileCheck.Pipe) throw new RefusedFileException(why);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(this.errors, $"pasta-kitchen: cannot write game.log in {directory}: {e.Message}");
        }
    }

    public void Log(string text) => Write("info", text, console);
    public void LogError(string text) => Write("error", text, errors);

    // Work handed aside (the album, the camera) logs from its worker while the frame thread logs too.
    private readonly Lock gate = new();

    private void Write(string level, string text, TextWriter to)
    {
        var line = $"{DateTime.UtcNow:O} {level} {text}";
        lock (gate)
        {
            Say(to, line);
            if (file == null) return;
            try
            {
                // At the end as it is now: another game on the same data may have written since.
                file.BaseStream.Seek(0, SeekOrigin.End);
                file.WriteLine(line);
            }
            catch (IOException e)
            {
                Close();
                Say(errors, $"pasta-kitchen: cannot write {path} ({e.Message}); the log goes on on standard error only");
            }
        }
    }

    /// <summary>A line to a terminal that cannot take it (standard error on a full disk) is dropped: there is nowhere left to say so.</summary>
    public static void Say(TextWriter to, string line)
    {
        try { to.WriteLine(line); }
        catch (IOException) { }
    }

    private void Close()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (IOException) { } // what it still held cannot be written either
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}

/// <summary>
/// The log of the services made before the engine (settings, analytics): their lines wait for the engine, then
/// go through it, so that they reach the trace as well as the debug log. Frame thread only.
/// </summary>
public sealed class EngineLog : IDebugLog
{
    private readonly List<(bool Error, string Text)> held = new();
    private Engine? engine;

    public void Attach(Engine engine)
    {
        this.engine = engine;
        foreach (var (error, text) in held) Say(error, text);
        held.Clear();
    }

    public void Log(string text) => Say(false, text);
    public void LogError(string text) => Say(true, text);

    private void Say(bool error, string text)
    {
        if (engine == null) held.Add((error, text));
        else if (error) engine.LogError(text);
        else engine.Log(text);
    }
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

    public bool OpenURL(string url)
    {
        if (!IsAllowed(url))
        {
            log.LogError($"links: refused to open \"{url}\" (only http, https and market links are opened)");
            return false;
        }
        // A desktop seldom has a store app: a store link nothing here handles is said once and left alone.
        var scheme = new Uri(url).Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https") && !(handles ?? DesktopHandles)(scheme))
        {
            log.Log($"links: nothing on this desktop opens {scheme} links, so \"{url}\" was not opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            if ((start ?? Start)(opener, url)) return true;
            log.LogError($"links: {opener} could not open \"{url}\"");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogError($"links: cannot open \"{url}\": {e.Message}");
            return false;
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

/// <summary>
/// "none" when told so or when no interface but loopback is up; else the local network. Listing the interfaces
/// takes tens of milliseconds, far too long for a frame, so the answer is kept and looked up again in the
/// background once it is a few seconds old; only the very first question waits for it.
/// </summary>
public sealed class InterfaceReachability : IReachability
{
    private const long FreshMilliseconds = 3000;
    private readonly bool offline;
    private readonly Task first;
    private volatile int answer;
    private long answeredAt;
    private int looking;

    public InterfaceReachability(bool offline)
    {
        this.offline = offline;
        looking = 1;
        first = offline ? Task.CompletedTask : Task.Run(LookUp);
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (offline) return NetworkReachability.NotReachable;
            if (!first.IsCompleted) first.Wait();
            if (Environment.TickCount64 - Interlocked.Read(ref answeredAt) > FreshMilliseconds
                && Interlocked.CompareExchange(ref looking, 1, 0) == 0)
                _ = Task.Run(LookUp);
            return (NetworkReachability)answer;
        }
    }

    private void LookUp()
    {
        try { answer = (int)Probe(); }
        catch (Exception) { answer = (int)NetworkReachability.NotReachable; } // what cannot be read is no network
        finally
        {
            Interlocked.Exchange(ref answeredAt, Environment.TickCount64);
            Volatile.Write(ref looking, 0);
        }
    }

    private static NetworkReachability Probe()
    {
        bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
