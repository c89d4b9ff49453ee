using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The window's key and mouse-button events one by one, as the windowing layer inside raylib
/// reports them. raylib keeps only the state after each poll, so a press and a release that
/// arrive between two polls (a quick click, a tap on a touchpad) leave no trace there. The
/// windowing layer's callback setters are not exported by raylib's library; they are looked up in
/// its symbol table, and each callback chains to the one raylib installed, so raylib's own state
/// stays as it was.
/// </summary>
internal static unsafe class WindowEvents
{
    public readonly record struct Event(bool IsKey, int Code, bool Down);

    private const int Release = 0, Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static readonly List<Event> s_events = new();

    /// <summary>True while the callbacks are installed on the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callbacks on the window raylib opened; false (with the reason) when the library does not allow it.</summary>
    public static bool Install(out string? problem)
    {
        s_events.Clear();
        Installed = false;
        try
        {
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("only the Linux build is looked into");
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            nint check = NativeLibrary.GetExport(lib, "InitWindow");
            string file = MappedFile(anchor) ?? throw new InvalidOperationException("the raylib library is not found among the mapped files");
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), ["GetWindowHandle", "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"]);
            nint load = anchor - (nint)symbols["GetWindowHandle"];
            if (load + (nint)symbols["InitWindow"] != check) throw new InvalidOperationException("the symbol table does not match the loaded library");
            var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(load + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(load + (nint)symbols["glfwSetKeyCallback"]);
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) throw new InvalidOperationException("no window is open");
            s_raylibMouse = setMouse(window, &OnMouseButton);
            s_raylibKey = setKey(window, &OnKey);
            Installed = true;
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Forgets the window (it is closing): nothing more will be reported.</summary>
    public static void Detach()
    {
        Installed = false;
        s_events.Clear();
    }

    /// <summary>The events since the last call, in the order they happened.</summary>
    public static void TakeInto(List<Event> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (Installed && action is Press or Release) s_events.Add(new Event(false, button, action == Press));
        }
        catch
        {
            // nothing may unwind into the windowing layer
        }
        if (s_raylibMouse != null) s_raylibMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (Installed && action is Press or Release) s_events.Add(new Event(true, key, action == Press));
        }
        catch
        {
            // nothing may unwind into the windowing layer
        }
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from "/proc/self/maps".</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named function symbols; throws when the file is not such a file or one is missing.</summary>
    public static Dictionary<string, ulong> Read(byte[] elf, IReadOnlyCollection<string> names)
    {
        var span = elf.AsSpan();
        if (span.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = Slice(span, shoff + (ulong)(s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strtab = Slice(span, shoff + (ulong)(link * shentsize), 64);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]), strSize = BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x20..]);
            var strings = Slice(span, strOffset, strSize);
            if (entsize < 24) throw new InvalidDataException("symbol entries are too short");
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = Slice(span, offset + e, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        foreach (var n in names)
        {
            if (!found.ContainsKey(n)) throw new InvalidDataException($"no function \"{n}\" in the symbol table");
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong offset, ulong length) =>
        offset > (ulong)span.Length || length > (ulong)span.Length - offset
            ? throw new InvalidDataException("a section lies outside the file")
            : span.Slice((int)offset, (int)length);
}
