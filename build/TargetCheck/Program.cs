using System.Reflection.PortableExecutable;

namespace PastaKitchen.TargetCheck;

/// <summary>
/// usage: target-check RID FOLDER [REQUIRED ...]   |   target-check --macos-minimum FOLDER   |   target-check --windows-program EXE
/// Every assembly compiled ahead of time and every native library in FOLDER must be for RID; plain IL runs
/// anywhere and passes. The REQUIRED files (the game's own assemblies) must also be compiled ahead of time.
/// Exit 0 when all is for RID, 1 with one line per stray file, 2 on bad usage.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--macos-minimum", var bundle] && Directory.Exists(bundle))
        {
            // The oldest macOS every library of the folder loads on: the highest minimum any of them was built for.
            var lowest = Directory.EnumerateFiles(bundle, "*", SearchOption.AllDirectories).Select(MachOMinimum.Read).Where(v => v != null).Max();
            if (lowest == null)
            {
                Console.Error.WriteLine($"target-check: no macOS library in {bundle}");
                return 1;
            }
            Console.WriteLine(lowest.ToString(2));
            return 0;
        }
        if (args is ["--windows-program", var exe] && File.Exists(exe)) return WindowsProgram.Check(exe);
        if (args.Length < 2 || Target.Parse(args[0]) is not { } target || !Directory.Exists(args[1]))
        {
            Console.Error.WriteLine("usage: target-check linux-x64|win-x64|osx-arm64 FOLDER [REQUIRED-FILE ...]");
            return 2;
        }
        var folder = args[1];
        var required = args[2..].ToHashSet(StringComparer.Ordinal);
        int checkedCount = 0, compiled = 0;
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, path);
            var found = Binary.Read(path);
            if (found == null)
            {
                if (required.Contains(name)) wrong.Add($"{name}: not a program or library");
                continue;
            }
            checkedCount++;
            if (found.Value.AheadOfTime) compiled++;
            if (found.Value.Target is { } t && t != target) wrong.Add($"{name}: {found.Value.What} for {t}, not {target}");
            else if (found.Value.Target == null && required.Contains(name)) wrong.Add($"{name}: {found.Value.What}, not compiled ahead of time for {target}");
            required.Remove(name);
        }
        foreach (var missing in required) wrong.Add($"{missing}: missing");
        foreach (var line in wrong) Console.WriteLine($"target-check: {line}");
        Console.WriteLine(wrong.Count == 0
            ? $"target-check: {folder} is all {target} ({checkedCount} binaries, {compiled} compiled ahead of time, the rest plain IL)"
            : $"target-check: {folder}: {wrong.Count} of {checkedCount} binaries are not for {target}");
        return wrong.Count == 0 ? 0 : 1;
    }
}

public readonly record struct Target(string Os, string Arch)
{
    public static Target? Parse(string rid) => rid.Split('-') is [var os, var arch] && os is "linux" or "win" or "osx" && arch is "x64" or "arm64"
        ? new Target(os, arch) : null;

    public override string ToString() => $"{Os}-{Arch}";
}

/// <summary>What a file was compiled for: a target, or none for plain IL that any runtime compiles.</summary>
public readonly record struct Binary(Target? Target, bool AheadOfTime, string What)
{
    // An image compiled ahead of time for the runtime keeps the PE layout on every system and tells its system by
    // the machine field, the processor's number XORed with one of these.
    private static readonly (ushort Mask, string Os)[] OsMasks = [(0, "win"), (0x7B79, "linux"), (0x4644, "osx"), (0xADC4, "freebsd"), (0x1993, "netbsd")];

    public static Binary? Read(string path)
    {
        Span<byte> magic = stackalloc byte[4];
        using var stream = File.OpenRead(path);
        if (stream.Read(magic) < 4) return null;
        stream.Position = 0;
        if (magic[0] == 'M' && magic[1] == 'Z') return Pe(stream);
        if (magic[0] == 0x7F && magic[1] == 'E' && magic[2] == 'L' && magic[3] == 'F') return Elf(stream);
        uint word = BitConverter.ToUInt32(magic);
        if (word is 0xFEEDFACF or 0xCFFAEDFE) return MachO(stream);
        if (word == 0xBEBAFECA) return Universal(stream);
        return null;
    }

    private static Binary? Pe(Stream stream)
    {
        try
        {
            using var pe = new PEReader(stream, PEStreamOptions.LeaveOpen);
            var headers = pe.PEHeaders;
            var machine = (ushort)headers.CoffHeader.Machine;
            if (headers.CorHeader is not { } cor)
                return new Binary(new Target("win", Arch(machine) ?? $"machine 0x{machine:X4}"), true, "a native library");
            bool readyToRun = cor.ManagedNativeHeaderDirectory.Size > 0;
            if (!readyToRun)
            {
                // Plain IL is marked for the 32-bit machine and runs on any; one marked for a processor is for Windows.
                return machine == (ushort)Machine.I386 ? new Binary(null, false, "plain IL")
                    : new Binary(new Target("win", Arch(machine) ?? $"machine 0x{machine:X4}"), false, "a mixed-mode assembly");
            }
            foreach (var (mask, os) in OsMasks)
                if (Arch((ushort)(machine ^ mask)) is { } arch)
                    return new Binary(new Target(os, arch), true, "an assembly compiled ahead of time");
            return new Binary(new Target("unknown", $"machine 0x{machine:X4}"), true, "an assembly compiled ahead of time");
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    private static string? Arch(ushort machine) => machine switch
    {
        (ushort)Machine.Amd64 => "x64",
        (ushort)Machine.Arm64 => "arm64",
        (ushort)Machine.I386 => "x86",
        (ushort)Machine.ArmThumb2 => "arm",
        _ => null,
    };

    private static Binary? Elf(Stream stream)
    {
        var header = new byte[20];
        if (stream.Read(header) < 20) return null;
        var machine = BitConverter.ToUInt16(header, 18);
        var arch = machine switch { 0x3E => "x64", 0xB7 => "arm64", 0x03 => "x86", 0x28 => "arm", _ => $"machine 0x{machine:X4}" };
        return new Binary(new Target("linux", arch), true, "a native library");
    }

    // A universal library holds one slice per processor (big-endian header); it is for arm64 when one slice is.
    private static Binary? Universal(Stream stream)
    {
        var header = new byte[8];
        if (stream.Read(header) < 8) return null;
        uint count = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
        if (count is 0 or > 16) return null;
        var archs = new List<string>();
        var entry = new byte[20];
        for (int i = 0; i < count && stream.Read(entry) == 20; i++)
            archs.Add(CpuName(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry)));
        var arch = archs.Contains("arm64") ? "arm64" : string.Join("+", archs);
        return new Binary(new Target("osx", arch), true, $"a universal library ({string.Join(", ", archs)})");
    }

    private static string CpuName(uint cpu) => cpu switch { 0x01000007 => "x64", 0x0100000C => "arm64", _ => $"cpu 0x{cpu:X8}" };

    private static Binary? MachO(Stream stream)
    {
        var header = new byte[8];
        if (stream.Read(header) < 8) return null;
        var cpu = BitConverter.ToUInt32(header, 4);
        return new Binary(new Target("osx", CpuName(cpu)), true, "a native library");
    }
}

/// <summary>The macOS version an arm64 Mach-O file was built for at least (LC_BUILD_VERSION, or the older LC_VERSION_MIN_MACOSX).</summary>
public static class MachOMinimum
{
    public static Version? Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        if (data.Length < 32) return null;
        long start = 0;
        uint magic = BitConverter.ToUInt32(data, 0);
        if (magic == 0xBEBAFECA)
        {
            uint count = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
            start = -1;
            for (int i = 0; i < count && 8 + 20 * i + 20 <= data.Length; i++)
                if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8 + 20 * i)) == 0x0100000C)
                    start = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8 + 20 * i + 8));
            if (start < 0 || start + 32 > data.Length) return null;
            magic = BitConverter.ToUInt32(data, (int)start);
        }
        if (magic != 0xFEEDFACF) return null;
        uint commands = BitConverter.ToUInt32(data, (int)start + 16);
        long at = start + 32;
        for (int i = 0; i < commands && at + 16 <= data.Length; i++)
        {
            uint command = BitConverter.ToUInt32(data, (int)at), size = BitConverter.ToUInt32(data, (int)at + 4);
            if (command is 0x32 or 0x24)
            {
                uint packed = BitConverter.ToUInt32(data, (int)at + (command == 0x32 ? 12 : 8));
                return new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
            }
            if (size == 0) break;
            at += size;
        }
        return null;
    }
}

/// <summary>A Windows program as a family gets it: a windowed one (no console window), with an icon and a version resource.</summary>
public static class WindowsProgram
{
    private const int Icon = 3, IconGroup = 14, VersionInfo = 16;

    public static int Check(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var header = pe.PEHeaders.PEHeader;
        var faults = new List<string>();
        if (header == null) faults.Add("not a PE program");
        else
        {
            if (header.Subsystem != Subsystem.WindowsGui) faults.Add($"subsystem {header.Subsystem} ({(int)header.Subsystem}), not WindowsGui (2): a console window would open");
            var kinds = ResourceKinds(pe, header.ResourceTableDirectory);
            if (!kinds.Contains(Icon) || !kinds.Contains(IconGroup)) faults.Add("no icon resource");
            if (!kinds.Contains(VersionInfo)) faults.Add("no version resource");
        }
        foreach (var fault in faults) Console.WriteLine($"target-check: {Path.GetFileName(path)}: {fault}");
        if (faults.Count == 0) Console.WriteLine($"target-check: {Path.GetFileName(path)} is a windowed program with an icon and a version resource");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>The resource types at the root of the resource table.</summary>
    private static HashSet<int> ResourceKinds(PEReader pe, DirectoryEntry table)
    {
        var kinds = new HashSet<int>();
        if (table.Size == 0) return kinds;
        var block = pe.GetSectionData(table.RelativeVirtualAddress).GetContent().ToArray();
        if (block.Length < 16) return kinds;
        int named = BitConverter.ToUInt16(block.AsSpan(12)), numbered = BitConverter.ToUInt16(block.AsSpan(14));
        for (int i = 0; i < named + numbered && 16 + 8 * i + 8 <= block.Length; i++)
        {
            uint id = BitConverter.ToUInt32(block.AsSpan(16 + 8 * i));
            if ((id & 0x80000000) == 0) kinds.Add((int)id);
        }
        return kinds;
    }
}
