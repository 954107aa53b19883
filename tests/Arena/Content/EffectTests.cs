/*
 * Checks the shared effect templates by running a fresh app for set times and reading the state
 * left behind. Placed effects are copied into the world and must burst near their spot, fade on
 * their own material and destroy themselves. The hit effect is instead attached once to a ball,
 * switched on for each hit, and must hide itself again.
 */
using Tarvok.Game.content;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Arena.Content;

public class EffectTests
{
    public static TheoryData<string> Placed() => new() { "DeathVfx", "WaoVfx", "Splash" };

    /// <summary>
    /// Any unlisted name falls through to Splash, so a name added to Placed without an arm here
    /// fails the name check in the test.
    /// </summary>
    internal static Template ByName(string name) => name switch
    {
        "DeathVfx" => EffectLooks.DeathVfx,
        "WaoVfx" => EffectLooks.WaoVfx,
        _ => EffectLooks.Splash,
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void PlacedEffect_Copied_BurstsWhereItIsPutAndRemovesItself(string name)
    {
        var app = TestRun.NewApp();
        var at = new Vector3(3, 0.4f, -2);
        var fx = ByName(name).Copy(app, at);
        Assert.Equal(name, fx.Name);
        app.Run(0.1f);
        var systems = new List<ParticleSystem>();
        fx.GetAllInChildren(systems);
        Assert.NotEmpty(systems);
        Assert.All(systems, s => Assert.True(s.IsPlaying));
        Assert.All(systems, s => Assert.True(Vector3.Distance(s.Particles[0].Position, at) < 1.5f));
        // With the 0.1 s already run, the copy must be gone by 2.2 s.
        app.Run(2.1f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void PlacedEffect_TwoCopies_FadeTheirOwnMaterialsOnly()
    {
        var app = TestRun.NewApp();
        var first = EffectLooks.DeathVfx.Copy(app, Vector3.Zero);
        app.Run(0.3f);
        var second = EffectLooks.DeathVfx.Copy(app, Vector3.Zero);
        // By now the first ring is 0.3 s older than the second, so its alpha must be lower; a
        // shared material would give both the same alpha.
        app.Run(TestRun.Frame);
        var a = first.FindChild("Ring")!.Get<MeshRenderer>()!.DrawMaterial;
        var b = second.FindChild("Ring")!.Get<MeshRenderer>()!.DrawMaterial;
        Assert.NotSame(a, b);
        Assert.True(b.Color.A > a.Color.A);
    }

    [Fact]
    public void HitEffect_Activated_FlashesThenHidesReadyForTheNextHit()
    {
        var app = TestRun.NewApp();
        var ball = app.CreateEntity("Enemy1", new Vector3(0, 0.5f, 0));
        var ef = EffectLooks.AddHitEffect(ball, out var eps);
        Assert.False(ef.ActiveSelf);
        // The second pass proves that hiding leaves the effect reusable: it must show at 0.05 s
        // and be hidden by 0.55 s again.
        for (var hit = 0; hit < 2; hit++)
        {
            eps.Transform.Position = new Vector3(0.5f, 0.5f, 0);
            ef.SetActive(true);
            eps.Play();
            app.Run(0.05f);
            Assert.True(ef.ActiveSelf);
            Assert.True(eps.IsPlaying);
            app.Run(0.5f);
            Assert.False(ef.ActiveSelf);
        }
    }
}
