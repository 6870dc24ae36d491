using System.Diagnostics;

namespace PastaKitchen.Tests.Host;

/// <summary>Things at a file's path that are not plain files, for the readers that must refuse them (Linux only).</summary>
public static class SpecialFiles
{
    public static readonly TheoryData<string> Kinds = ["directory", "device", "fifo"];

    public static async Task Make(string kind, string path)
    {
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
                break;
            default: throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>Runs a read that would hang on a FIFO, failing the test instead of waiting for ever.</summary>
    public static async Task<T> Bounded<T>(Func<T> read)
    {
        var task = Task.Run(read);
        var first = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10)));
        if (first != task) throw new Xunit.Sdk.XunitException("the read hung");
        return await task;
    }
}
