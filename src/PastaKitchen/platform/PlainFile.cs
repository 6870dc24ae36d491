using System.Runtime.InteropServices;

namespace PastaKitchen.Platform;

/// <summary>
/// What a file the game reads whole must be: a regular file (or a link to one) of a sane size. It is asked
/// before the file is opened, because opening a FIFO waits for a writer that may never come, and a device or a
/// huge file would be read into memory until there is none left.
/// </summary>
public static class PlainFile
{
    /// <summary>Why <paramref name="path"/> cannot be read as a file of at most <paramref name="maxBytes"/>, or null when it can.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    public static string? Refusal(string path, long maxBytes) => Check(path, maxBytes, out var why) switch
    {
        FileCheck.Missing => throw new FileNotFoundException($"no such file \"{path}\"", path),
        FileCheck.Plain => null,
        _ => why,
    };

    /// <summary>What is at <paramref name="path"/>, and for anything but a plain file of at most <paramref name="maxBytes"/>, why it is not read.</summary>
    public static FileCheck Check(string path, long maxBytes, out string why)
    {
        var (kind, length) = Look(path);
        (var check, why) = kind switch
        {
            Kind.Missing => (FileCheck.Missing, "there is no such file"),
            Kind.Directory => (FileCheck.Directory, "it is a directory"),
            Kind.Device => (FileCheck.Device, "it is not a regular file but a device"),
            Kind.Pipe => (FileCheck.Pipe, "it is not a regular file but a pipe or a socket"),
            _ when length > maxBytes => (FileCheck.TooBig, $"it is too big ({length:N0} bytes; at most {maxBytes:N0})"),
            _ => (FileCheck.Plain, ""),
        };
        return check;
    }

    /// <summary>The whole file, after <see cref="Refusal"/>; never more than the bound, even if it grew meanwhile.</summary>
    /// <exception cref="IOException">It is refused (the message says why), or cannot be read.</exception>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        if (Refusal(path, maxBytes) is { } why) throw new RefusedFileException(why);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new RefusedFileException($"it is too big (more than {maxBytes:N0} bytes)");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes) => new StreamReader(new MemoryStream(ReadAll(path, maxBytes))).ReadToEnd();

    private enum Kind { Missing, Regular, Directory, Device, Pipe }

    private static (Kind Kind, long Length) Look(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return (Kind.Directory, 0);
            if (!info.Exists) return (Kind.Missing, 0);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            return info.Exists ? (Kind.Regular, info.Length) : (Kind.Missing, 0);
        }
        // The runtime's own stat (it follows links), in its own layout: the same on every Unix it runs on.
        var status = new byte[256];
        if (Stat(path, status) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR are nothing there; anything else (no right to look) is for the open to tell.
            return error is 2 or 20 ? (Kind.Missing, 0) : (Kind.Regular, 0);
        }
        int mode = BitConverter.ToInt32(status, 4) & 0xF000;
        long length = BitConverter.ToInt64(status, 16);
        return mode switch
        {
            0x8000 => (Kind.Regular, length),
            0x4000 => (Kind.Directory, 0),
            0x1000 or 0xC000 => (Kind.Pipe, 0),
            _ => (Kind.Device, 0),
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}

/// <summary>What is at a path: a plain file to read, nothing, or what is refused (a pipe's open waits for its other end).</summary>
public enum FileCheck { Plain, Missing, Directory, Device, Pipe, TooBig }

/// <summary>A file that is not read because of what it is (a directory, a device, too big): the message says which.</summary>
public sealed class RefusedFileException(string why) : IOException(why);
