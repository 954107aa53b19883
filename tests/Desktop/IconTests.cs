/*
 * Tests the painted button icons, the lookup of their names, and the application icon together
 * with its packaged copies. The painter is the reference: the shipped PNG is compared with it
 * pixel by pixel, and the .ico and .icns files are compared byte for byte with that PNG wrapped by
 * Ico and Icns. When the PNG differs, the same two helpers build replacement files in a temporary
 * folder, so the three packaged files have to be replaced together.
 */
using Raylib_cs;
using Tarvok.Desktop.Ui;

namespace Tarvok.Tests.Desktop;

public class IconTests
{
    public static TheoryData<string> AllIcons => new(IconPainter.Names);

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Paint_EveryIcon_CoversPartOfItsSquareWithSoftEdges(string name)
    {
        // One alpha byte per pixel, row by row, so 63 * 64 + i below indexes the bottom row.
        var alpha = IconPainter.Paint(name, 64);
        // Counts pixels more than half opaque. The range that follows rejects both a nearly blank
        // painting and one that fills its square.
        var covered = alpha.Count(a => a > 127) / (double)alpha.Length;
        Assert.InRange(covered, 0.04, 0.75);
        Assert.Contains(alpha, a => a is > 20 and < 235); // antialiased, not stair-stepped
        // Nothing touches the border: icons keep a margin inside their button.
        for (var i = 0; i < 64; i++) Assert.True(alpha[i] < 128 && alpha[63 * 64 + i] < 128, $"{name} touches the edge");
    }

    /// <summary>
    /// Case, hyphens and spaces do not matter, and synonyms lead to the painted name. Unknown,
    /// empty and null names give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("pause", "pause")]
    [InlineData("Sound-Off", "sound_off")]
    [InlineData("MUSIC OFF", "music_off")]
    [InlineData("restart", "retry")]
    [InlineData("mute", "sound_off")]
    [InlineData("gear", "settings")]
    [InlineData("rocket", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Canonical_Name_FindsTheIcon(string? given, string? expected) =>
        Assert.Equal(expected, IconPainter.Canonical(given));

    // The window's icon and the desktop entry's picture are the same painting: the shipped PNG is
    // checked against the painter so that the two cannot drift apart.
    [Fact]
    public unsafe void AppIcon_ShippedPicture_IsWhatThePainterPaints()
    {
        // Ico and Icns both declare a 256-pixel picture in their headers, so this size cannot
        // change without them.
        const int size = 256;
        var painted = IconPainter.PaintAppIcon(size);
        var shipped = Path.Combine(BuildSetupTests.RepoRoot, "packaging", "tarvok.png");

        var image = Raylib.LoadImage(shipped);
        // Sizes are compared first because the loop indexes both pictures with the painter's
        // dimensions.
        var same = image.Width == size && image.Height == size;
        if (same)
        {
            // The colours come back as unmanaged RGBA values that must be freed separately from
            // the image.
            var pixels = Raylib.LoadImageColors(image);
            for (var i = 0; i < size * size && same; i++)
                same = pixels[i].R == painted[i * 4] && pixels[i].G == painted[i * 4 + 1]
                    && pixels[i].B == painted[i * 4 + 2] && pixels[i].A == painted[i * 4 + 3];
            Raylib.UnloadImageColors(pixels);
        }
        Raylib.UnloadImage(image);
        if (!same)
        {
            var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tarvok-icons")).FullName;
            var fresh = Path.Combine(folder, "tarvok.png");
            // The Image only borrows the managed array, so the array stays pinned during the
            // export and the Image is not unloaded.
            fixed (byte* data = painted)
                Raylib.ExportImage(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, fresh);
            // Both containers embed the exported file's own bytes, so the three files agree once
            // all are copied.
            var pngBytes = File.ReadAllBytes(fresh);
            File.WriteAllBytes(Path.ChangeExtension(fresh, ".ico"), Ico(pngBytes));
            File.WriteAllBytes(Path.ChangeExtension(fresh, ".icns"), Icns(pngBytes));
            Assert.Fail($"{shipped} is not what the painter paints now: copy the three files of {folder} into packaging/");
        }
    }

    // Windows and macOS take their icons from files of their own: the same picture, stored whole inside.
    [Theory]
    [InlineData("tarvok.ico")]
    [InlineData("tarvok.icns")]
    public void AppIcon_PlatformIconFile_HoldsTheShippedPicture(string file)
    {
        var png = File.ReadAllBytes(Path.Combine(BuildSetupTests.RepoRoot, "packaging", "tarvok.png"));
        var expected = file.EndsWith(".ico", StringComparison.Ordinal) ? Ico(png) : Icns(png);

        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(BuildSetupTests.RepoRoot, "packaging", file)));
    }

    // One 256-pixel image kept as PNG: an icon directory of one entry (width and height 0 mean 256).
    private static byte[] Ico(byte[] png)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write([0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 1, 0, 32, 0]);
        w.Write(png.Length);
        // The picture's offset: 6 bytes of directory header plus one 16-byte entry, so the PNG
        // starts at byte 22.
        w.Write(6 + 16);
        w.Write(png);
        return ico.ToArray();
    }

    // The same for macOS: one "ic08" (256-pixel PNG) element, lengths big-endian and counting their headers.
    private static byte[] Icns(byte[] png)
    {
        // Eight bytes of file header and eight of element header. A 1000-byte PNG gives a file
        // length of 1016 and an element length of 1008.
        var icns = new byte[16 + png.Length];
        "icns"u8.CopyTo(icns);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length);
        "ic08"u8.CopyTo(icns.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(12), 8 + png.Length);
        png.CopyTo(icns, 16);
        return icns;
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void AppIcon_AnySize_IsOpaqueInsideWithClearRoundedCorners(int size)
    {
        var rgba = IconPainter.PaintAppIcon(size);
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];

        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // A tenth of the way down the middle column (row 1 at size 16, row 25 at 256) must already
        // be solid.
        Assert.Equal(255, Alpha(size / 2, size / 10));
        // Keeps the top three bits of each channel, so slight shading does not count as a new
        // colour: (200, 100, 50) becomes 6, 3, 1 and packs to 409. Only opaque pixels count, which
        // leaves out the soft edges.
        var colours = new HashSet<int>();
        for (var i = 0; i < size * size; i++)
            if (rgba[i * 4 + 3] == 255) colours.Add(rgba[i * 4] >> 5 << 6 | rgba[i * 4 + 1] >> 5 << 3 | rgba[i * 4 + 2] >> 5);
        Assert.True(colours.Count >= 5, $"only {colours.Count} colours: the icon has lost its picture");
    }
}
