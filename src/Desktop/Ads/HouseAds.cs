using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Ads;

/// <summary>One house ad: a mode or an arena of the game, the words that sell it and the look of its picture.</summary>
/// <param name="Title">Upper case, short (a banner has room for a dozen letters).</param>
/// <param name="Tagline">One line under the title.</param>
/// <param name="Icon">An icon of <see cref="Ui.IconPainter"/> for the banner's badge.</param>
/// <param name="Sky">The picture's sky, top to bottom.</param>
/// <param name="Floor">The arena's top.</param>
/// <param name="Rim">The arena's edge and barriers.</param>
/// <param name="Balls">Enemy balls in the picture (the player's gold ball comes on top).</param>
public sealed record HouseAd(string Title, string Tagline, string Icon, (RColor Top, RColor Bottom) Sky, RColor Floor, RColor Rim, int Balls);

/// <summary>The game's own ads: its modes and its arenas, in the order they take turns.</summary>
public static class HouseAds
{
    private static RColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    public static readonly HouseAd[] All =
    [
        new("SURVIVAL", "Last ball standing", "trophy", (Hex(0x1c2250), Hex(0x3a3f8f)), Hex(0x2b2c66), Hex(0x36e2ff), Balls: 5),
        new("MEADOW POND", "Mind the pond in the middle", "star", (Hex(0x6fc3ff), Hex(0xc8ecff)), Hex(0x57b84a), Hex(0x8a5a2b), Balls: 3),
        new("TIMER", "Beat the clock, bump them all", "timer", (Hex(0x221a52), Hex(0x5a2e8f)), Hex(0x2e2470), Hex(0xff4fd8), Balls: 4),
        new("CANDY HEXAGON", "Sweet, slippery, six-sided", "heart", (Hex(0xffb3d9), Hex(0xffe6f2)), Hex(0xfff1c9), Hex(0xff6fae), Balls: 3),
        new("CUSTOM", "Pick your arena, pick your fight", "play", (Hex(0x132a4a), Hex(0x2a5a8a)), Hex(0x1b3b62), Hex(0x2ef2c8), Balls: 4),
        new("SANDY ISLES", "Hop the islands, dodge the surf", "crown", (Hex(0x7fd3ff), Hex(0xfff0c2)), Hex(0xf2d08a), Hex(0xc98b3a), Balls: 3),
        new("TWIN MOONS", "Knock them into orbit", "target", (Hex(0x0f1233), Hex(0x272f6a)), Hex(0x1c2250), Hex(0xffd24a), Balls: 4),
    ];

    /// <summary>The ad for the <paramref name="n"/>th showing (any whole number, negative ones too).</summary>
    public static HouseAd Pick(int n) => All[((n % All.Length) + All.Length) % All.Length];
}
