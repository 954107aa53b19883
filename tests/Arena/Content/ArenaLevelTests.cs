using System.Numerics;
using Tarvok.Game;
using Tarvok.Game.content;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Tests.Support;
using Xunit;

namespace Tarvok.Tests.Arena.Content;

public class ArenaLevelTests
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < ArenaLevels.Count; i++) d.Add(i);
        return d;
    }

    // Builds one level and switches it on, so its colliders are in the physics world.
    private static (App app, ArenaLevel level) Live(int index)
    {
        var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, index);
        level.Root.SetActive(true);
        app.Run(TestRun.Frame);
        return (app, level);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Build_AnyLevel_ReturnsInactiveRootWithItsDayFlag(int index)
    {
        var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, index);
        Assert.False(level.Root.ActiveSelf);
        Assert.False(level.Root.ActiveInHierarchy);
        Assert.Equal(ArenaLevels.IsDay(index), level.Day);
        Assert.False(string.IsNullOrWhiteSpace(level.Title));
        Assert.Same(level.Root, level.CameraPlacement.Parent?.Entity);
    }

    [Fact]
    public void Build_AllLevels_HaveDistinctTitlesAndCoexistInOneScene()
    {
        var app = TestRun.NewApp();
        var titles = new HashSet<string>();
        for (var i = 0; i < ArenaLevels.Count; i++)
            Assert.True(titles.Add(ArenaLevels.Build(app, i).Title));
    }

    [Fact]
    public void TheLevelFacts_AreTheOnesTheGameIsMadeWith()
    {
        // The one place these are pinned: the loader, the menu and the bench read them from ArenaLevels.
        Assert.Equal(12, ArenaLevels.Count);
        Assert.Equal(new[] { 1, 3, 5, 6, 8 }, Enumerable.Range(0, ArenaLevels.Count).Where(ArenaLevels.IsDay));
        Assert.False(ArenaLevels.IsDay(-1));
        Assert.False(ArenaLevels.IsDay(ArenaLevels.Count));
        Assert.Equal(11, ArenaLevels.RandomLevels);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void Build_IndexOutsideTheLevels_Throws(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ArenaLevels.Build(TestRun.NewApp(), index));

    [Theory]
    [MemberData(nameof(Levels))]
    public void SpawnPoints_AnyLevel_SixteenOnOpenFloorTwoApart(int index)
    {
        var (app, level) = Live(index);
        var points = level.SpawnPoints;
        Assert.True(points.Count >= 16, $"{points.Count} spawn points");
        var near = new List<Collider>();
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            Assert.Equal(0.5f, p.Y, 3);
            // From high above, the first thing below is the floor: not a crate, pillar, rock or rail.
            var hit = app.Physics.Raycast(p + new Vector3(0, 20, 0), -Vector3.UnitY, 40f);
            Assert.True(hit is not null, $"point {i} {p}: nothing below");
            Assert.Equal("ground", hit!.Tag);
            // The ball's own volume is free (its bottom just clears the floor top at y = 0).
            app.Physics.OverlapSphere(p, 0.45f, near);
            Assert.True(near.Count == 0, $"point {i} {p} overlaps {string.Join(", ", near.Select(c => c.Entity.Name))}");
            for (var j = 0; j < i; j++)
                Assert.True(Vector3.Distance(p, points[j]) >= 2f, $"points {j} and {i} are {Vector3.Distance(p, points[j]):0.00} apart");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void SpawnPoints_PlayersStart_LeavesTwoSecondsOfFloorAhead(int index)
    {
        // The player's ball rolls along +Z as soon as the gate opens: it must not meet a rail or the water at once.
        var (app, level) = Live(index);
        var start = level.SpawnPoints[0];
        const float runway = 8f;
        for (var d = 0f; d <= runway; d += 0.25f)
        {
            var p = start + new Vector3(0, 0, d);
            var below = app.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
            Assert.True(below is not null && below.Tag != "Water", $"no floor {d} ahead of the start");
        }
        // Across the ball's whole width: no rail within the runway, nothing at all in the first stretch.
        foreach (var side in new[] { -0.45f, 0f, 0.45f })
        {
            var from = start + new Vector3(side, -0.2f, 0);
            Assert.False(app.Physics.Raycast(from, Vector3.UnitZ, out var hit, runway) && hit.Collider.Tag == Tags.Wall, $"a rail ahead at {side}");
            Assert.False(app.Physics.Raycast(from, Vector3.UnitZ, out hit, 4f), $"{hit.Collider?.Entity.Name} just ahead at {side}");
        }
    }

    // The default player's ball is this yellow; no solid thing of an arena may wear it.
    private static readonly Color PlayerYellow = Color.Hex("#ffd93b");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Obstacles_AnyLevel_NoneInThePlayersColour(int index)
    {
        var (_, level) = Live(index);
        var solid = All(level.Root).Where(e => e.Name is "Pillar" or "Crate" or "Rock" or "Barrier").ToList();
        Assert.NotEmpty(solid);
        var renderers = new List<MeshRenderer>();
        foreach (var e in solid)
        {
            e.GetAll(renderers);
            foreach (var r in renderers)
                foreach (var c in new[] { r.SharedMaterial!.Color, r.SharedMaterial.SecondColor })
                    Assert.False(LooksLike(c, PlayerYellow), $"{e.Name} wears {r.SharedMaterial.Name} {c}");
        }
    }

    // Same hue family, strong enough to be mistaken for it.
    private static bool LooksLike(Color c, Color target)
    {
        var (h, s, v) = Hsv(c);
        var (th, _, _) = Hsv(target);
        var dh = MathF.Abs(h - th);
        return MathF.Min(dh, 360 - dh) < 16 && s > 0.45f && v > 0.5f;
    }

    private static (float h, float s, float v) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var h = d == 0 ? 0 : max == c.R ? 60 * ((c.G - c.B) / d % 6) : max == c.G ? 60 * ((c.B - c.R) / d + 2) : 60 * ((c.R - c.G) / d + 4);
        return (h < 0 ? h + 360 : h, max == 0 ? 0 : d / max, max);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void SpawnPoints_PlayersStart_SomeEnemiesInTheOpeningView(int index)
    {
        // The camera looks along +Z from behind the start: the smallest match and the level's own
        // each have an enemy on screen (clear of the score, the banner and the sides) from the
        // first frame, or straight ahead beyond its top (the longest arenas).
        var (_, level) = Live(index);
        var cam = level.CameraPlacement;
        foreach (var balls in new[] { 3, level.Balls })
        {
            var seen = level.SpawnPoints.Skip(1).Take(balls - 1).Count(p => Ahead(cam, p));
            Assert.True(seen > 0, $"no enemy of a {balls}-ball match ahead at the start");
        }
        // The first Survival level has one enemy: it is on screen, not somewhere behind the view.
        Assert.True(ArenaLevels.AheadOnScreenAtStart(level.SpawnPoints[0], level.SpawnPoints[1]), $"the one enemy of the smallest match at {level.SpawnPoints[1]} is off screen");
        Assert.True(Ahead(cam, level.SpawnPoints[1]));
    }

    // Whether a point is well inside a portrait (9:16) view of 55 degrees from the camera placement, or beyond its top.
    private static bool Ahead(Transform cam, Vector3 p)
    {
        var f = cam.Forward;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var d = p - cam.Position;
        var depth = Vector3.Dot(d, f);
        if (depth <= 0) return false;
        var t = MathF.Tan(55 * MathF.PI / 360) * depth;
        var x = Vector3.Dot(d, right) / (t * 9 / 16);
        var y = Vector3.Dot(d, up) / t;
        return MathF.Abs(x) < 0.9f && y > -0.7f;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Navigation_AnyLevel_EverySpawnWalkableAndJoinedToThePlayersStart(int index)
    {
        var (_, level) = Live(index);
        var mesh = level.Root.Get<NavSurface>()?.Mesh;
        Assert.NotNull(mesh);
        Assert.Equal(1, mesh!.RegionCount);
        var path = new List<Vector3>();
        var points = level.SpawnPoints;
        for (var i = 0; i < points.Count; i++)
        {
            Assert.True(mesh.IsWalkable(points[i]), $"spawn {i} {points[i]} is off the mesh");
            if (i > 0) Assert.Equal(NavPathStatus.Complete, mesh.FindPath(points[i], points[0], path));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Water_AnyLevel_SolidBoxBelowTheFloorAndAroundIt(int index)
    {
        var (app, level) = Live(index);
        var water = All(level.Root).Where(e => e.Tag == Tags.Water).ToList();
        var box = Assert.Single(water).Get<BoxCollider>();
        Assert.NotNull(box);
        Assert.False(box!.IsTrigger);
        Assert.Equal(Layers.Water, box.Layer);
        var top = box.Transform.Position.Y + box.Center.Y + box.Size.Y / 2;
        Assert.Equal(-1.25f, top, 2);
        // Far out over open water, a ray down meets the water at its top.
        var far = new Vector3(45, 3, 45);
        Assert.Null(app.Physics.Raycast(far, -Vector3.UnitY, 4.2f));
        Assert.Equal("Water", app.Physics.Raycast(far, -Vector3.UnitY, 4.3f)?.Tag);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Barriers_AnyLevel_SomeEdgesRailed_NoneNearTheStart_SomeOpen(int index)
    {
        var (app, level) = Live(index);
        var walls = All(level.Root).Where(e => e.Tag == Tags.Wall).ToList();
        Assert.NotEmpty(walls);
        Assert.All(walls, w => Assert.False(w.Get<BoxCollider>()?.IsTrigger ?? true));
        Assert.All(walls, w => Assert.Equal(Layers.Arena, w.Get<BoxCollider>()!.Layer));
        // A rail drops the player's ball: none stands where a newcomer's first shoves land. Looking
        // out from the start at rail height, nothing near is a rail, and some ways run out over the water.
        var from = level.SpawnPoints[0] with { Y = 0.3f };
        var open = 0;
        for (var k = 0; k < 90; k++)
        {
            var a = k * MathF.Tau / 90;
            if (!app.Physics.Raycast(from, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), out var hit, 80f)) open++;
            else Assert.False(hit.Collider.Tag == Tags.Wall && hit.Distance < 6f, $"a rail {hit.Distance:0.0} units from the start");
        }
        Assert.True(open > 0, "no open edge seen from the start");
    }

    // By night the dark floor meets dark water: a glowing line runs along the floor's edge, on the
    // floor just inside it, and never across the floor where one piece meets the next.
    [Theory]
    [MemberData(nameof(Levels))]
    public void EdgeGlow_NightLevels_LiesAlongTheEdgeOnly(int index)
    {
        var (app, level) = Live(index);
        var glows = All(level.Root).Where(e => e.Name == "Edge glow").ToList();
        if (level.Day)
        {
            Assert.Empty(glows);
            return;
        }
        Assert.NotEmpty(glows);
        foreach (var g in glows)
        {
            var t = g.Transform;
            // The strip's own +Z points across it; one side is floor, the other open water.
            var across = Vector3.Transform(Vector3.UnitZ, t.Rotation) with { Y = 0 };
            Tag(t.Position, out var under);
            Tag(t.Position + across * 0.25f, out var one);
            Tag(t.Position - across * 0.25f, out var other);
            Assert.Equal(Tags.Ground, under);
            Assert.True((one == Tags.Ground) != (other == Tags.Ground), $"the line at {t.Position} has floor on both sides or none ({one}, {other})");
        }

        void Tag(Vector3 p, out string? tag) => tag = app.Physics.Raycast(p with { Y = 3 }, -Vector3.UnitY, 10f)?.Tag;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CameraPlacement_AnyLevel_HighBehindThePlayerLookingAtTheFloor(int index)
    {
        var (app, level) = Live(index);
        var cam = level.CameraPlacement;
        var player = level.SpawnPoints[0];
        Assert.True(cam.Position.Y > player.Y + 5, $"camera at {cam.Position}");
        Assert.True(cam.Position.Z < player.Z, "camera is not behind the player's start");
        Assert.True(Vector3.Distance(cam.Position, player + ArenaLevels.CameraOffset) < 1e-3f, "placement differs from the follow offset");
        Assert.Equal("ground", app.Physics.Raycast(cam.Position, cam.Forward, 60f)?.Tag);
    }

    [Fact]
    public void Build_InactiveLevel_PutsNothingInThePhysicsWorld()
    {
        var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, 1);
        app.Run(TestRun.Frame);
        Assert.Null(app.Physics.Raycast(level.SpawnPoints[0] + new Vector3(0, 10, 0), -Vector3.UnitY, 40f));
    }

    private static IEnumerable<Entity> All(Entity root)
    {
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var e in All(c.Entity))
                yield return e;
    }
}
