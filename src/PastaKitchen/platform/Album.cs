namespace PastaKitchen.Platform;

/// <summary>One kept picture: its file name (which sorts by the time it was taken) and its PNG bytes.</summary>
public sealed record AlbumPicture(string Name, byte[] Png);

public enum AlbumSaveResult { Saved, DiskFull, Failed }

/// <summary>
/// The pictures the child kept; a save either keeps the whole picture or changes nothing. Listing them reads no
/// picture: each is read on its own, when it is shown.
/// </summary>
public interface IAlbum
{
    /// <summary>The kept pictures' file names, oldest first.</summary>
    IReadOnlyList<string> Names();
    /// <summary>One picture's PNG bytes; null when it is gone, too big, or not a whole PNG.</summary>
    byte[]? Read(string name);
    AlbumSaveResult Save(string name, byte[] png);
}

/// <summary>Makes a picture of a draw list (world sprites, then interface), as straight RGBA rows from the top.</summary>
public interface IPictureRenderer
{
    byte[] Render(DrawFrame frame, int width, int height);
}

public sealed class MemoryAlbum : IAlbum
{
    // Saved to aside, read on the frame thread.
    private readonly Lock gate = new();
    private readonly List<AlbumPicture> pictures = new();

    public IReadOnlyList<AlbumPicture> Pictures()
    {
        lock (gate) return pictures.ToArray();
    }

    public IReadOnlyList<string> Names()
    {
        lock (gate) return [.. pictures.Select(p => p.Name)];
    }

    public byte[]? Read(string name)
    {
        lock (gate) return pictures.Find(p => p.Name == name)?.Png;
    }

    public AlbumSaveResult Save(string name, byte[] png)
    {
        lock (gate)
        {
            pictures.RemoveAll(p => p.Name == name);
            pictures.Add(new AlbumPicture(name, png));
            pictures.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        }
        return AlbumSaveResult.Saved;
    }
}

/// <summary>
/// The album folder in the data directory: one PNG per picture, written to a temporary file, flushed to the
/// disk and renamed into place, so a picture is there whole or not at all. A failed write (a full disk) removes
/// its temporary file and leaves every picture already kept as it was; one a kill cut short is removed when the
/// album is next listed. A picture that does not read (damaged, crafted, far too big, not a file) is skipped.
/// </summary>
public sealed class FileAlbum(string directory, IDebugLog log, Func<string, Stream>? create = null, Func<DateTime>? clock = null) : IAlbum
{
    private const string Temporary = ".tmp";
    /// <summary>A kept picture is about 160 KB; one far bigger is no picture of ours, and is never read into memory.</summary>
    public const long MaxPictureBytes = 8 * 1024 * 1024;
    /// <summary>A temporary file untouched this long is no save in progress (one takes well under a second).</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private readonly Func<DateTime> clock = clock ?? (() => DateTime.UtcNow);
    // Pictures already said to be unreadable: said once a run, however often the page is turned.
    private readonly HashSet<string> unreadable = new();

    public string Directory { get; } = directory;

    public IReadOnlyList<string> Names()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return [];
            var names = new List<string>();
            foreach (var path in System.IO.Directory.EnumerateFiles(Directory))
            {
                var name = Path.GetFileName(path);
                if (name.EndsWith(".png", StringComparison.Ordinal)) names.Add(name);
                else if (name.EndsWith(".png" + Temporary, StringComparison.Ordinal)) RemoveIfStale(path);
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"album: cannot read {Directory}: {e.Message}");
            return [];
        }
    }

    private void RemoveIfStale(string temporary)
    {
        try
        {
            if (clock() - File.GetLastWriteTimeUtc(temporary) < StaleAfter) return;
            File.Delete(temporary);
            log.Log($"album: removed {Path.GetFileName(temporary)}, left by a save that never finished");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again the next time the album opens.
        }
    }

    public byte[]? Read(string name)
    {
        if (name != Path.GetFileName(name)) return null;
        var path = Path.Combine(Directory, name);
        string why;
        try
        {
            var bytes = PlainFile.ReadAll(path, MaxPictureBytes);
            // Only whole pictures: anything else in the folder is not the game's to show.
            if (Png.ReadHeader(bytes) != null) return bytes;
            why = "it is not a whole PNG";
        }
        catch (FileNotFoundException)
        {
            return null; // gone since the album was listed
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        lock (unreadable)
            if (unreadable.Add(name)) log.LogError($"album: skipped {name}: {why}");
        return null;
    }

    public AlbumSaveResult Save(string name, byte[] png)
    {
        if (name != Path.GetFileName(name) || !name.EndsWith(".png", StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" is not a picture's file name", nameof(name));
        var path = Path.Combine(Directory, name);
        var temporary = path + Temporary;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = create?.Invoke(temporary) ?? new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(png);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
            return AlbumSaveResult.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            bool full = IsDiskFull(e);
            log.LogError($"album: could not keep {name}{(full ? " (the disk is full)" : "")}: {e.Message}");
            return full ? AlbumSaveResult.DiskFull : AlbumSaveResult.Failed;
        }
    }

    /// <summary>No space, or over the quota: ENOSPC and EDQUOT on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(Exception e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x70 or 0x27 : e.HResult is 28 or 122;
}
