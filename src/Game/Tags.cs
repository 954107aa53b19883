namespace Tarvok.Game;

/// <summary>Entity tags the arena's behaviours compare against. Their spelling and casing are the scene's own.</summary>
public static class Tags
{
    public const string Player = "player", Enemy = "Enemy", Ground = "ground", Wall = "wall", Water = "Water";
}
