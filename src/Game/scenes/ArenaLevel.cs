using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.scenes;

/// <summary>One arena level, built under its own root entity.</summary>
public sealed class ArenaLevel
{
    /// <summary>Inactive until the level loader activates it.</summary>
    public required Entity Root;
    /// <summary>Where the camera rig stands before the match.</summary>
    public required Transform CameraPlacement;
    /// <summary>At least 16 world points on the floor at ball-centre height; [0] is the player's.</summary>
    public required IReadOnlyList<Vector3> SpawnPoints;
    /// <summary>Bright sky and colours (levels 1, 3, 5, 6 and 8).</summary>
    public required bool Day;
    public required string Title;
}
