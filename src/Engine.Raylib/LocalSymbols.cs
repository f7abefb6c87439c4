using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Finds functions that a loaded Linux shared library has in its symbol table but does not
/// export. The Raylib build we ship links GLFW in and keeps its functions local, yet the game
/// needs one of them (see <see cref="GlfwButtonHook"/>). The library is located through one of
/// its exported functions, and that function's entry in the same table must lead back to the
/// very address the loader gave, or nothing is returned: a library rebuilt, stripped or laid out
/// differently yields null, never a wrong address.
/// </summary>
internal static class LocalSymbols
{
    private const int SymbolTable = 2, Function = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, Base, SymbolName, SymbolAddress;
    }

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that holds <paramref name="exported"/>
    /// (the loaded address of its export <paramref name="exportedName"/>); null when they cannot be
    /// found and checked.
    /// </summary>
    public static unsafe IntPtr[]? Find(IntPtr exported, string exportedName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || exported == IntPtr.Zero) return null;
        var dladdr = (delegate* unmanaged<IntPtr, DlInfo*, int>)Export("dladdr", "libc.so.6", "libdl.so.2");
        if (dladdr == null) return null;
        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        string? file = Marshal.PtrToStringUTF8(info.FileName);
        if (file == null || !File.Exists(file)) return null;

        Dictionary<string, ulong> values;
        try { values = ReadFunctions(File.ReadAllBytes(file), [exportedName, .. names]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException or InvalidDataException) { return null; }

        if (!values.TryGetValue(exportedName, out ulong own) || (ulong)info.Base + own != (ulong)exported) return null;
        var found = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!values.TryGetValue(names[i], out ulong value)) return null;
            found[i] = (IntPtr)((ulong)info.Base + value);
        }
        return found;
    }

    private static IntPtr Export(string name, params string[] libraries)
    {
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return address;
        }
        return IntPtr.Zero;
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("Not a 64-bit little-endian ELF file.");
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            var header = elf.Slice(checked((int)(sections + s * entrySize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var table = Section(elf, header);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = Section(elf, elf.Slice(checked((int)(sections + link * entrySize)), 64));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                var symbol = table.Slice(at, 24);
                if ((symbol[4] & 0xF) != Function) continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                int end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                foreach (var w in wanted)
                {
                    if (name.SequenceEqual(w.Bytes)) found[w.Name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));
}
