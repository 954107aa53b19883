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
        var alpha = IconPainter.Paint(name, 64);
        var covered = alpha.Count(a => a > 127) / (double)alpha.Length;
        Assert.InRange(covered, 0.04, 0.75);
        Assert.Contains(alpha, a => a is > 20 and < 235); // antialiased, not stair-stepped
        // Nothing touches the border: icons keep a margin inside their button.
        for (var i = 0; i < 64; i++) Assert.True(alpha[i] < 128 && alpha[63 * 64 + i] < 128, $"{name} touches the edge");
    }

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
        const int size = 256;
        var painted = IconPainter.PaintAppIcon(size);
        var shipped = Path.Combine(BuildSetupTests.RepoRoot, "packaging", "tarvok.png");

        var image = Raylib.LoadImage(shipped);
        var same = image.Width == size && image.Height == size;
        if (same)
        {
            var pixels = Raylib.LoadImageColors(image);
            for (var i = 0; i < size * size && same; i++)
                same = pixels[i].R == painted[i * 4] && pixels[i].G == painted[i * 4 + 1]
                    && pixels[i].B == painted[i * 4 + 2] && pixels[i].A == painted[i * 4 + 3];
            Raylib.UnloadImageColors(pixels);
        }
        Raylib.UnloadImage(image);
        if (!same)
        {
            var fresh = Path.Combine(Path.GetTempPath(), "tarvok-icon.png");
            fixed (byte* data = painted)
                Raylib.ExportImage(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, fresh);
            var pngBytes = File.ReadAllBytes(fresh);
            using (var ico = new BinaryWriter(File.Create(Path.ChangeExtension(fresh, ".ico"))))
            {
                ico.Write([0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 1, 0, 32, 0]);
                ico.Write(pngBytes.Length);
                ico.Write(6 + 16);
                ico.Write(pngBytes);
            }
            Assert.Fail($"{shipped} is not what the painter paints now: copy {fresh} and {Path.ChangeExtension(fresh, ".ico")} into packaging/");
        }
    }

    // Windows takes its icon from an .ico file: the same picture, stored whole inside it.
    [Fact]
    public void AppIcon_WindowsIcon_HoldsTheShippedPicture()
    {
        var png = File.ReadAllBytes(Path.Combine(BuildSetupTests.RepoRoot, "packaging", "tarvok.png"));
        var ico = File.ReadAllBytes(Path.Combine(BuildSetupTests.RepoRoot, "packaging", "tarvok.ico"));

        Assert.Equal([0, 0, 1, 0, 1, 0], ico[..6]); // an icon with one image
        Assert.Equal(png.Length, BitConverter.ToInt32(ico, 6 + 8));
        Assert.Equal(png, ico[BitConverter.ToInt32(ico, 6 + 12)..]);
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
        Assert.Equal(255, Alpha(size / 2, size / 10));
        var colours = new HashSet<int>();
        for (var i = 0; i < size * size; i++)
            if (rgba[i * 4 + 3] == 255) colours.Add(rgba[i * 4] >> 5 << 6 | rgba[i * 4 + 1] >> 5 << 3 | rgba[i * 4 + 2] >> 5);
        Assert.True(colours.Count >= 5, $"only {colours.Count} colours: the icon has lost its picture");
    }
}
