/*
 * Runs once per arena index, each in a fresh app, and tests the level's mesh by sampling the paths
 * from the first spawn point to every spawn point.
 */
using Tarvok.Game.content;
using Tarvok.Platform.Navigation;

namespace Tarvok.Tests.Navigation.Levels;

/// <summary>The game's own arena levels, baked: every ball can start on the mesh and reach every other.</summary>
public sealed class ArenaMeshTests
{
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < ArenaLevels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void ArenaLevel_Baked_EverySpawnPointIsWalkableAndReachable(int index)
    {
        using var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, index);
        // The surface has to be on the root before activation, because the mesh is read right
        // after it with no frame stepped.
        var surface = level.Root.Get<NavSurface>() ?? level.Root.Add(new NavSurface());
        level.Root.SetActive(true);
        var mesh = surface.Mesh!;
        var path = new List<Vector3>();

        Assert.Same(surface, Assert.Single(app.Navigation.Surfaces));
        foreach (var spawn in level.SpawnPoints)
        {
            Assert.True(mesh.IsWalkable(spawn), $"{level.Title}: spawn point {spawn} is off the walkable floor");
            Assert.Equal(NavPathStatus.Complete, mesh.FindPath(level.SpawnPoints[0], spawn, path));
            // Walkable corners could hide a gap between them, so segments are sampled at most 0.1
            // apart: one of length 0.25 is cut into 3 steps.
            Assert.All(NavScene.Along(path, 0.1f), p => Assert.True(mesh.IsWalkable(p), $"{level.Title}: the path to {spawn} leaves the floor at {p}"));
        }
    }
}
