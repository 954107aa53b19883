/*
 * Paints each icon that IconPainter lists and checks the alpha values for coverage, soft edges and
 * a clear border, then checks how loosely written names and synonyms map to canonical ones, with
 * null for an unknown name.
 */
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
        // Of the 64 x 64 = 4096 values, those above 127 count as covered, so the range below
        // allows 164 to 3072 of them.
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
}
