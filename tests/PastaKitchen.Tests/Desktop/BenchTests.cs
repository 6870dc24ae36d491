using System.Diagnostics;
using System.Globalization;
using PastaKitchen.Desktop.Bench;

namespace PastaKitchen.Tests.Desktop;

/// <summary>What the bench leaves behind when a run of it is killed outright.</summary>
public sealed class BenchTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pk-bench-root-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Work(string name, string? owner, TimeSpan? age = null)
    {
        var dir = Path.Combine(root, Bench.WorkPrefix + name);
        Directory.CreateDirectory(Path.Combine(dir, "fresh-1"));
        if (owner != null) File.WriteAllText(Path.Combine(dir, Bench.OwnerFile), owner);
        if (age is { } a) Directory.SetCreationTimeUtc(dir, DateTime.UtcNow - a);
        return dir;
    }

    [Fact]
    public void A_later_bench_removes_the_folders_of_one_killed_outright_and_leaves_a_running_ones()
    {
        // A process that has ended: its number is free, or taken by no bench of ours.
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        var dead = Work("dead", ended.Id.ToString(CultureInfo.InvariantCulture));
        var alive = Work("alive", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var oldWithoutOwner = Work("old", owner: null, age: TimeSpan.FromHours(2));
        var youngWithoutOwner = Work("young", owner: null);
        var other = Path.Combine(root, "not-a-bench");
        Directory.CreateDirectory(other);

        Bench.RemoveAbandonedWork(root);

        Assert.False(Directory.Exists(dead));
        Assert.False(Directory.Exists(oldWithoutOwner));
        Assert.True(Directory.Exists(alive));
        Assert.True(Directory.Exists(youngWithoutOwner)); // perhaps a bench making its folder this very moment
        Assert.True(Directory.Exists(other));
    }
}
