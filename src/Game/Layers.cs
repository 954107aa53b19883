namespace Tarvok.Game;

/// <summary>Physics layers of the arena. The player's ball does not collide with the water, so it sinks.</summary>
public static class Layers
{
    public const int Default = 0, Player = 1, Enemy = 2, Water = 4, Arena = 5;
}
