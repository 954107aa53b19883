using System.Buffers.Binary;
using System.Text;

namespace Tarvok.Desktop.Input;

/// <summary>A function in an ELF file: its address relative to where the file is loaded, where its code sits in the file, and its length.</summary>
internal readonly record struct ElfFunction(ulong Address, long FileOffset, long Size);

/// <summary>Reads function symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The named functions that the file's symbol table defines, with code inside the file. A
    /// foreign, damaged or stripped file gives fewer or none; it never throws.
    /// </summary>
    public static Dictionary<string, ElfFunction> Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ElfFunction>(StringComparer.Ordinal);
        try
        {
            Read(elf, names, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Offsets that point outside the file: what was read before them is sound.
        }
        return found;
    }

    private static void Read(ReadOnlySpan<byte> elf, string[] names, Dictionary<string, ElfFunction> found)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return;
        var shoff = Int(elf, 0x28);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) return;
        ReadOnlySpan<byte> Section(ReadOnlySpan<byte> e, int i) => e.Slice((int)(shoff + (long)i * shentsize), 64);

        for (var s = 0; s < shnum; s++)
        {
            var sh = Section(elf, s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table, not the exports
            var table = Span(elf, Int(sh, 24), Int(sh, 32));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var entsize = Int(sh, 56);
            if (entsize < 24 || link >= shnum) continue;
            var strSh = Section(elf, link);
            var strings = Span(elf, Int(strSh, 24), Int(strSh, 32));
            for (var at = 0L; at + entsize <= table.Length; at += entsize)
            {
                var sym = table.Slice((int)at, 24);
                if ((sym[4] & 0xf) != 2) continue; // functions only
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || shndx == 0 || shndx >= shnum || nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (Array.IndexOf(names, name) < 0) continue;

                // Where the code lies in the file: through the section that holds it.
                var home = Section(elf, shndx);
                var addr = BinaryPrimitives.ReadUInt64LittleEndian(home[16..]);
                var offset = Int(home, 24);
                var size = Int(home, 32);
                var length = Int(sym, 16);
                if (value < addr || value - addr >= (ulong)size) continue;
                var fileOffset = offset + (long)(value - addr);
                if (length <= 0 || fileOffset + length > elf.Length) continue;
                found[name] = new ElfFunction(value, fileOffset, length);
            }
        }
    }

    private static long Int(ReadOnlySpan<byte> s, int at)
    {
        var v = BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
        return v > int.MaxValue ? throw new ArgumentOutOfRangeException(nameof(s)) : (long)v;
    }

    private static ReadOnlySpan<byte> Span(ReadOnlySpan<byte> elf, long offset, long size) => elf.Slice((int)offset, (int)size);
}
