using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// The window's mouse-button events, each one as it comes, for the <see cref="PointerLatch"/>. raylib keeps only
/// the button's state at each frame's poll, so a click whose press and release arrive together is lost, and it
/// offers no event of its own. Its window library is built into it without exported names; the library file's
/// symbol table still says where that library's button-callback setter is. The hook is put in front of raylib's
/// own callback, which still sees every event. Where the setter cannot be found and checked (another build, another
/// system), there is no hook and the frame's poll alone feeds the latch.
/// </summary>
internal static unsafe class GlfwButtons
{
    private const int LeftButton = 0, Press = 1;
    private static PointerLatch? latch;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>Hooks the open window's button events into <paramref name="into"/>; false when it cannot.</summary>
    public static bool Hook(PointerLatch into)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var library = LoadedRaylibPath();
            if (library == null || !NativeLibrary.TryLoad(library, out var handle)) return false;
            var symbols = LocalSymbols(File.ReadAllBytes(library), "InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count != 4) return false;
            // Where the library was loaded, checked on two names it does export.
            nint bias = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
            if (NativeLibrary.GetExport(handle, "CloseWindow") != bias + (nint)symbols["CloseWindow"]) return false;

            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = currentContext();
            if (window == 0) return false;
            latch = into;
            previous = setCallback(window, &OnButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or ArgumentException or DllNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && latch != null)
            {
                var at = Raylib.GetMousePosition();
                if (action == Press) latch.Pressed(at);
                else latch.Released(at);
            }
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
        if (previous != null) previous(window, button, action, mods);
    }

    private static string? LoadedRaylibPath()
    {
        // Touching the library makes sure it is loaded; its path is then in the process's map.
        _ = Raylib.IsWindowReady();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && Path.GetFileName(line[slash..]).StartsWith("libraylib.so", StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static Dictionary<string, ulong> LocalSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var bytes = elf.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(bytes[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3C..]);
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n + "\0"))).ToArray();
        for (int i = 0; i < sections; i++)
        {
            var section = bytes.Slice(checked((int)sectionsAt + i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // the full symbol table
            int at = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int entry = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = bytes.Slice(checked((int)sectionsAt + link * sectionSize), sectionSize);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (int s = at; entry > 0 && s + entry <= at + size; s += entry)
            {
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(bytes[(s + 8)..]);
                if (value == 0) continue;
                var name = bytes[(stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[s..]))..];
                foreach (var w in wanted)
                    if (name.StartsWith(w.Bytes)) found[w.Name] = value;
            }
        }
        return found;
    }
}
