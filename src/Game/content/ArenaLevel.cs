using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.content;

/// <summary>One arena level, built under its own root entity.</summary>
public sealed class ArenaLevel
{
    /// <summary>Inactive until the level loader activates it.</summary>
    public required Entity Root { get; init; }
    /// <summary>Where the camera rig stands before the match.</summary>
    public required Transform CameraPlacement { get; init; }
    /// <summary>At least 16 world points on the floor at ball-centre height; [0] is the player's.</summary>
    public required IReadOnlyList<Vector3> SpawnPoints { get; init; }
    /// <summary>Bright sky and colours (levels 1, 3, 5, 6 and 8).</summary>
    public required bool Day { get; init; }
    public required string Title { get; init; }
    /// <summary>Balls of a Custom or Timer match here; the first this many spawn points serve them.</summary>
    public required int Balls { get; init; }
}
