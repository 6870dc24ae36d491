namespace PastaKitchen.Platform;

/// <summary>One kept picture: its file name (which sorts by the time it was taken) and its PNG bytes.</summary>
public sealed record AlbumPicture(string Name, byte[] Png);

public enum AlbumSaveResult { Saved, DiskFull, Failed }

/// <summary>The pictures the child kept, oldest first; a save either keeps the whole picture or changes nothing.</summary>
public interface IAlbum
{
    IReadOnlyList<AlbumPicture> Pictures();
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
/// its temporary file and leaves every picture already kept as it was.
/// </summary>
public sealed class FileAlbum(string directory, IDebugLog log, Func<string, Stream>? create = null) : IAlbum
{
    private const string Temporary = ".tmp";

    public string Directory { get; } = directory;

    public IReadOnlyList<AlbumPicture> Pictures()
    {
        var found = new List<AlbumPicture>();
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return found;
            foreach (var path in System.IO.Directory.EnumerateFiles(Directory, "*.png").Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(path);
                // Only whole pictures: anything else in the folder is not the game's to show.
                if (Png.ReadHeader(bytes) != null) found.Add(new AlbumPicture(Path.GetFileName(path), bytes));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"album: cannot read {Directory}: {e.Message}");
        }
        return found;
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
