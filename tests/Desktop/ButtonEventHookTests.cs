/*
 * Tests how a function inside the native raylib library is found. ElfSymbols.Functions reads
 * offsets and sizes from the bytes of an ELF file, ButtonEventHook.Locate compares such a file
 * with the library loaded in this process, and MappedFile looks an address up in a list of memory
 * mappings. Tests that need the shipped library return early when it is absent, while the mapping
 * test runs on fixed text. Damaged files are made as copies in memory, so the library on disk
 * stays as it is.
 */
using Tarvok.Desktop.Input;

namespace Tarvok.Tests.Desktop;

public class ButtonEventHookTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    /// <summary>
    /// The order matters: the Locate test takes the setter as Names[2].
    /// </summary>
    private static readonly string[] Names = ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback"];

    [Fact]
    public void ElfFunctions_ShippedLibrary_FindsTheExportsAndTheHiddenSetterWithTheirCode()
    {
        if (!File.Exists(Library)) return; // the Linux build of the library ships beside the tests
        var file = File.ReadAllBytes(Library);
        var found = ElfSymbols.Functions(file, Names);
        // Both sides are sorted because the order of the found keys is of no interest; a missing
        // or an extra name still fails.
        Assert.Equal(Names.Order(), found.Keys.Order());
        Assert.All(found.Values, f => Assert.True(f.Size > 0 && f.FileOffset > 0 && f.FileOffset + f.Size <= file.Length));
    }

    public static TheoryData<string> Damage() => new() { "truncated", "header only", "not elf", "section table past the end", "symbol names scrambled", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ElfFunctions_DamagedFile_GivesFewerOrNoneAndNeverThrows(string damage)
    {
        if (!File.Exists(Library)) return;
        var file = File.ReadAllBytes(Library);
        // A 64-bit ELF header is 64 bytes, so "header only" keeps a valid start whose tables are
        // gone. The "not elf" bytes begin with 0, not the 0x7f of the ELF mark. A section table 16
        // bytes before the end has no room for even one 64-byte entry. "empty" takes the default
        // arm.
        var bytes = damage switch
        {
            "truncated" => file[..(file.Length * 2 / 3)],
            "header only" => file[..64],
            "not elf" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray(),
            "section table past the end" => WithSectionTableAt(file, (ulong)file.Length - 16),
            "symbol names scrambled" => Scrambled(file),
            _ => [],
        };
        var found = ElfSymbols.Functions(bytes, Names);
        Assert.True(found.Count < Names.Length, $"{damage}: found {string.Join(", ", found.Keys)}");
    }

    [Fact]
    public void Locate_FileDiffersFromTheLoadedLibrary_StaysOffWithAReason()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Library)) return;
        Assert.NotEqual(0, ButtonEventHook.Locate(File.ReadAllBytes, out var why));
        Assert.Equal("", why);

        // The same file with the setter's code changed: the check of the code in memory refuses it.
        var setter = ElfSymbols.Functions(File.ReadAllBytes(Library), Names)[Names[2]];
        // Locate gets its file through a callback, so the test can hand it altered bytes while the
        // library in memory stays as loaded.
        Assert.Equal(0, ButtonEventHook.Locate(path =>
        {
            var copy = File.ReadAllBytes(path);
            // XOR with 0xff flips all eight bits, so the byte differs whatever it held.
            copy[setter.FileOffset + 3] ^= 0xff;
            return copy;
        }, out why));
        Assert.Equal("code in memory differs from the file", why);
        Assert.Equal(0, ButtonEventHook.Locate(_ => new byte[100], out why));
        Assert.Equal("symbols not found", why);
    }

    [Theory]
    [InlineData(0x7f0000001000, "/usr/lib/libraylib.so")]
    [InlineData(0x7f0000000800, null)] // in a mapping that cannot run code
    [InlineData(0x7f0000003000, null)] // past every mapping
    public void MappedFile_FindsTheExecutableMappingOfAnAddress(long address, string? expected)
    {
        string[] maps =
        [
            "7f0000000000-7f0000001000 r--p 00000000 08:01 42 /usr/lib/libraylib.so",
            "7f0000001000-7f0000002000 r-xp 00001000 08:01 42 /usr/lib/libraylib.so",
            "7f0000002000-7f0000003000 r-xp 00000000 00:00 0 [vdso]",
            "garbage line",
        ];
        // A mapping's end is exclusive: 0x7f0000001000 ends the first line and starts the second,
        // and must match the second, which is executable. 0x7f0000003000 ends the last one and so
        // belongs to none. The garbage line must be passed over without an exception.
        Assert.Equal(expected, ButtonEventHook.MappedFile(maps, (nint)address));
    }

    private static byte[] WithSectionTableAt(byte[] file, ulong offset)
    {
        var copy = (byte[])file.Clone();
        // Offset 0x28 of a 64-bit ELF header holds the eight-byte file offset of the section
        // table.
        BitConverter.GetBytes(offset).CopyTo(copy, 0x28);
        return copy;
    }

    // Every name in the file's string tables loses its first letter's case: nothing matches any more.
    private static byte[] Scrambled(byte[] file)
    {
        var copy = (byte[])file.Clone();
        // A zero byte before a letter marks the start of a string, so the loop begins at 1 to have
        // a byte to look back at. Flipping 0x20 swaps ASCII case: 'I' (0x49) becomes 'i' (0x69).
        // Matching bytes outside the name tables change too, which does not matter as the file is
        // only parsed, not run.
        for (var i = 1; i < copy.Length; i++)
            if (copy[i - 1] == 0 && copy[i] is (byte)'I' or (byte)'C' or (byte)'g') copy[i] ^= 0x20;
        return copy;
    }
}
