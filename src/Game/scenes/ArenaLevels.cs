using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.scenes;

/// <summary>The arena levels of the main scene, each built under its own inactive root.</summary>
public static class ArenaLevels
{
    public const int Count = 12;

    /// <summary>The follow camera's world offset from the player's ball.</summary>
    public static readonly Vector3 CameraOffset = new(0, 10f, -8.5f);

    /// <summary>The camera rig's fixed rotation: looking along +Z, tilted down onto the ball.</summary>
    public static readonly Quaternion CameraRotation = MathUtil.LookRotation(-CameraOffset, Vector3.UnitY);

    public static ArenaLevel Build(App app, int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Levels run from 0 to {Count - 1}.");
        var root = app.CreateEntity("Level" + index);
        var cam = root.AddChild("CameraPosition", CameraOffset + new Vector3(0, 0.5f, -8f));
        cam.Transform.LocalRotation = CameraRotation;
        var points = new List<Vector3>();
        for (var i = 0; i < 16; i++) points.Add(new Vector3(-6 + (i % 4) * 4, 0.5f, -8 + (i / 4) * 4));
        root.SetActive(false);
        return new ArenaLevel { Root = root, CameraPlacement = cam.Transform, SpawnPoints = points, Day = IsDay(index), Title = "Level " + index };
    }

    /// <summary>Day levels: 1, 3, 5, 6 and 8.</summary>
    public static bool IsDay(int index) => index is 1 or 3 or 5 or 6 or 8;
}
