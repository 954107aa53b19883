using System.Numerics;
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Pilots;

/// <summary>Plain arenas for matches on open ground: a square floor over water, walkable everywhere.</summary>
public static class FloorArenas
{
    /// <summary>A square floor <paramref name="extent"/> wide over water, the camera placed as at the first spawn point.</summary>
    public static ArenaLevel Square(App app, string name, float extent, List<Vector3> spawn, string title, bool day, int balls)
    {
        var root = app.CreateEntity(name);
        root.SetActive(false);
        root.Add<NavSurface>();
        var floor = root.AddChild("Floor", new Vector3(0, -0.5f, 0));
        floor.Tag = "ground";
        floor.Add(new BoxCollider { Size = new Vector3(extent, 1, extent), Layer = Layers.Arena });
        var water = root.AddChild("Water", new Vector3(0, -2.25f, 0));
        water.Tag = "Water";
        water.Add(new BoxCollider { Size = new Vector3(extent * 4, 2, extent * 4), Layer = Layers.Water });
        var cam = root.AddChild("CameraPosition", spawn[0] + ArenaLevels.CameraOffset);
        cam.Transform.LocalRotation = ArenaLevels.CameraRotation;
        return new ArenaLevel { Root = root, CameraPlacement = cam.Transform, SpawnPoints = spawn, Day = day, Title = title, Balls = balls };
    }
}
