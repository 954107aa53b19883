namespace Tarvok.Game.content;

/// <summary>
/// The order the BALLS screen shows the player's looks in, their names there, and how many levels
/// (Survival and Timer together) a player must have won to open each: the default ball from the
/// start, then one more look for each of the first levels, then further apart, the last for
/// every level of both lists.
/// </summary>
public static class BallUnlocks
{
    public sealed record Unlock(int Look, string Title, int LevelsToWin);

    public static readonly Unlock[] All =
    [
        new(BallLooks.DefaultPlayer, "CHICK", 0),
        new(0, "BEACH BALL", 1),
        new(1, "FOOTBALL", 2),
        new(2, "LADYBIRD", 3),
        new(3, "WATERMELON", 4),
        new(4, "PLANET", 6),
        new(5, "BUMBLEBEE", 8),
        new(6, "EIGHT BALL", 10),
        new(7, "PANDA", 12),
        new(8, "DONUT", 15),
        new(9, "TENNIS BALL", 18),
        new(10, "PUMPKIN", 24),
    ];
}
