using Tarvok.Desktop.Ui;
using Xunit;

namespace Tarvok.Tests.Desktop;

public class ShippedFontTests
{
    // The build copies the typeface beside the executable; a missing copy would quietly fall back to
    // whatever the machine has, and text would look different from one machine to the next.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShippedFace_IsBesideTheExecutable_AsTrueType_WithItsLicence(bool bold)
    {
        var path = bold ? FontSet.ShippedBold : FontSet.ShippedRegular;
        Assert.True(File.Exists(path), $"no font at {path}");
        var head = new byte[4];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        var licence = Path.Combine(Path.GetDirectoryName(path)!, "LICENSE");
        Assert.Contains("Bitstream Vera", File.ReadAllText(licence));
    }
}
