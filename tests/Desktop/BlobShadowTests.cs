/*
 * Checks which mesh renderers BlobShadows.Casts accepts as shadow casters and what radius it
 * reports. The first two tests build single renderers and vary shape, scale, permission and
 * material. The last dresses whole balls through BallLooks and requires that just one renderer of
 * each, the body, casts.
 */
using Tarvok.Desktop.Rendering;
using Tarvok.Game.content;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class BlobShadowTests
{
    /// <summary>
    /// The small sphere casts because the entity's scale counts too: 0.2 times 2 is 0.4 wide. The
    /// leaf is wide enough at 1.6 but only 0.1 high, so it is not ball-like.
    /// </summary>
    [Theory]
    [InlineData("body", 1f, 1f, 1f, 1f, true, false, true)]
    [InlineData("opted out", 1f, 1f, 1f, 1f, false, false, false)]
    [InlineData("eye", 0.2f, 0.22f, 0.12f, 1f, true, false, false)]
    [InlineData("small sphere on a grown ball", 0.2f, 0.2f, 0.2f, 2f, true, false, true)]
    [InlineData("flat leaf", 1.6f, 0.1f, 0.5f, 1f, true, false, false)]
    [InlineData("glow", 1f, 1f, 1f, 1f, true, true, false)]
    public void Casts_Sphere_OnlyWhenBallLikeAndAllowed(string what, float x, float y, float z, float entityScale, bool allowed, bool unlit, bool casts)
    {
        using var app = TestRun.NewApp();
        var e = app.CreateEntity(what);
        e.Transform.LocalScale = new Vector3(entityScale);
        var r = e.Add<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.Scale = new Vector3(x, y, z);
        r.CastsShadow = allowed;
        r.SharedMaterial = new Material("Look") { Unlit = unlit };

        Assert.Equal(casts, BlobShadows.Casts(r, RenderSpace.WorldMatrix(r), out var radius));
        // The radius is half the wider horizontal extent, height left out: for the small sphere
        // 0.5 * 0.2 * 2 = 0.2.
        if (casts) Assert.Equal(0.5f * MathF.Max(x, z) * entityScale, radius, 4);
    }

    [Fact]
    public void Casts_OtherShapes_Never()
    {
        using var app = TestRun.NewApp();
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Cylinder, new Mesh(MeshShape.Capsule, Vector3.One) })
        {
            var r = app.CreateEntity("Shape").Add<MeshRenderer>();
            r.Mesh = mesh;
            Assert.False(BlobShadows.Casts(r, RenderSpace.WorldMatrix(r), out _), mesh.Shape.ToString());
        }
    }

    /// <summary>
    /// At scale 4 an eye of 0.2 by 0.22 by 0.12 becomes 0.8 by 0.88 by 0.48, larger all round than
    /// the 0.4 sphere that casts, so its shape has to rule it out.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(false, 4f)] // a ball grown by its kills: its eyes pass the size floor
    public void DressedBall_EveryLook_CastsOneShadowFromItsBody(bool player, float ballScale)
    {
        using var app = TestRun.NewApp();
        var count = player ? BallLooks.PlayerCount : BallLooks.EnemyCount;
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < count; i++)
        {
            var ball = app.CreateEntity("Ball" + i);
            ball.Transform.LocalScale = new Vector3(ballScale);
            if (player) BallLooks.DressPlayer(ball, i);
            else BallLooks.DressEnemy(ball, i);
            // The crown is switched on so that its renderers are candidates as well.
            BallLooks.AddCrown(ball).SetActive(true);

            // The list is shared by all looks; emptying it keeps the previous ball's renderers out
            // of this count.
            renderers.Clear();
            ball.GetAllInChildren(renderers);
            var casting = renderers.Where(r => BlobShadows.Casts(r, RenderSpace.WorldMatrix(r), out _)).Select(r => r.Entity.Name).ToList();
            Assert.True(casting.Count == 1 && casting[0] == BallLooks.VisualName, $"look {i}: shadows from {string.Join(", ", casting)}");
        }
    }
}
