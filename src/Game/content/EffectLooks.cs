using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.content;

/// <summary>
/// A burst of particles on a child named <paramref name="Name"/>: how many, how fast and how long
/// they fly, their size, how much gravity pulls them, the colour they start with and the one they
/// fade out in, and the push they all share.
/// </summary>
internal sealed record BurstLook(string Name, int Count, float Speed, float Life, float Size, float Gravity, Color From, Color To, Vector3 Bias, bool PlayOnActivate = true)
{
    public ParticleSystem AddTo(Entity parent, Vector3? at = null) => parent.AddChild(Name, at).Add(new ParticleSystem
    {
        BurstCount = Count, Speed = Speed, Lifetime = Life, Size = Size, GravityScale = Gravity,
        StartColor = From, EndColor = To.WithAlpha(0), Direction = Bias, PlayOnActivate = PlayOnActivate,
    });
}

/// <summary>A mesh on a child named <paramref name="Name"/> that grows from one scale to another over <paramref name="Duration"/> seconds while it fades from <paramref name="Alpha"/>.</summary>
internal sealed record PulseLook(string Name, Mesh Mesh, Material Look, float Duration, Vector3 From, Vector3 To, float Alpha);

/// <summary>An effect placed in the world: its bursts and pulses, and how long before it removes itself.</summary>
internal sealed record PlacedLook(string Name, float Lifetime, BurstLook[] Bursts, PulseLook[] Pulses);

/// <summary>The effects the balls place (death, player-kill celebration, water splash, hit flash) and their clips.</summary>
public static class EffectLooks
{
    private static readonly Mesh FlatRing = new(MeshShape.Torus, new Vector3(1, 0.07f, 1), 32);

    // Shared by every copy: a pulse fades its own instance (FadePulse), never these.
    private static Material Glow(string name, string hex) => new(name) { Color = Color.Hex(hex), Unlit = true, Glossiness = 0 };

    private static readonly PlacedLook Death = new("DeathVfx", Lifetime: 1.5f,
    [
        new("Sparks", Count: 26, Speed: 5.5f, Life: 0.9f, Size: 0.22f, Gravity: 0.9f, From: Color.Hex("#ffffff"), To: Color.Hex("#ff3b3b"), Bias: new Vector3(0, 0.5f, 0)),
        new("Embers", Count: 18, Speed: 3.5f, Life: 1.1f, Size: 0.16f, Gravity: 0.5f, From: Color.Hex("#ffd166"), To: Color.Hex("#ff7b00"), Bias: new Vector3(0, 0.8f, 0)),
    ],
    [
        new("Ring", FlatRing, Glow("Death ring", "#ffffff"), Duration: 0.55f, From: new Vector3(0.4f, 1, 0.4f), To: new Vector3(3.4f, 1, 3.4f), Alpha: 0.9f),
        new("Puff", Mesh.Sphere, Glow("Death puff", "#ffe0e0"), Duration: 0.3f, From: new Vector3(0.4f), To: new Vector3(1.6f), Alpha: 0.7f),
    ]);

    private static readonly PlacedLook Wao = new("WaoVfx", Lifetime: 1.5f,
    [
        new("Stars", Count: 40, Speed: 7f, Life: 1.1f, Size: 0.2f, Gravity: 0.6f, From: Color.Hex("#fff3a0"), To: Color.Hex("#ffb300"), Bias: new Vector3(0, 1f, 0)),
        new("Confetti", Count: 30, Speed: 5f, Life: 1.3f, Size: 0.16f, Gravity: 0.8f, From: Color.Hex("#7cf5ff"), To: Color.Hex("#ff5fd2"), Bias: new Vector3(0, 1.2f, 0)),
    ],
    [
        new("Ring", FlatRing, Glow("Wao ring", "#ffd34d"), Duration: 0.7f, From: new Vector3(0.5f, 1, 0.5f), To: new Vector3(4.5f, 1, 4.5f), Alpha: 1f),
        new("Ring2", FlatRing, Glow("Wao ring 2", "#ffffff"), Duration: 0.5f, From: new Vector3(0.3f, 1, 0.3f), To: new Vector3(2.8f, 1, 2.8f), Alpha: 0.8f),
    ]);

    private static readonly PlacedLook SplashLook = new("Splash", Lifetime: 2f,
    [
        new("Droplets", Count: 34, Speed: 5.5f, Life: 1.0f, Size: 0.17f, Gravity: 1.3f, From: Color.Hex("#e8fbff"), To: Color.Hex("#4fc3f7"), Bias: new Vector3(0, 2.2f, 0)),
        new("Spray", Count: 16, Speed: 2.5f, Life: 0.7f, Size: 0.28f, Gravity: 0.6f, From: Color.Hex("#ffffff"), To: Color.Hex("#b3e5fc"), Bias: new Vector3(0, 1.5f, 0)),
    ],
    [
        new("Foam ring", FlatRing, Glow("Foam", "#e0f7ff"), Duration: 0.8f, From: new Vector3(0.4f, 1, 0.4f), To: new Vector3(3f, 1, 3f), Alpha: 0.9f),
        new("Foam ring 2", FlatRing, Glow("Foam 2", "#9be7ff"), Duration: 1.1f, From: new Vector3(0.2f, 1, 0.2f), To: new Vector3(2.2f, 1, 2.2f), Alpha: 0.8f),
    ]);

    private static readonly Material HitFlash = Glow("Hit flash", "#fffbe6");

    // The ball moves these to the contact point and plays them itself.
    private static readonly BurstLook HitSparks = new("EPS", Count: 16, Speed: 4.5f, Life: 0.4f, Size: 0.13f, Gravity: 0.4f,
        From: Color.Hex("#fff6a0"), To: Color.Hex("#ff7b00"), Bias: Vector3.Zero, PlayOnActivate: false);

    /// <summary>A burst of sparks and a fading ring where a ball died; gone after 1.5 s.</summary>
    public static Template DeathVfx { get; } = Placed(Death);

    /// <summary>The celebration over an enemy the player knocked out: gold stars, a ring and a rising "WAO!".</summary>
    public static Template WaoVfx { get; } = Placed(Wao, root =>
    {
        var word = root.AddChild("Wao", new Vector3(0, 1.4f, 0));
        var holder = word.Add<UiCanvas>();
        holder.WorldSpace = true;
        holder.WorldSize = new Vector2(320, 120);
        var rect = word.Add<UiRect>();
        rect.Size = new Vector2(320, 120);
        var text = word.Add<UiText>();
        text.Text = "WAO!";
        text.FontSize = 84;
        text.Bold = true;
        text.Color = Color.Hex("#ffd34d");
        text.Shadow = new Color(0.35f, 0.1f, 0, 0.8f);
        var rise = word.Add<FadePulse>();
        rise.Duration = 1.2f;
        rise.From = new Vector3(0.6f);
        rise.To = new Vector3(1.2f);
        rise.Rise = 1.4f;
    });

    /// <summary>A water splash where the player's ball struck a barrier: a foam ring and droplets.</summary>
    public static Template Splash { get; } = Placed(SplashLook);

    /// <summary>
    /// The hit effect of an enemy: Ef, an inactive white flash round the ball that switches itself
    /// off again, and EPS, sparks that the ball moves to the contact point and plays.
    /// </summary>
    public static Entity AddHitEffect(Entity ball, out ParticleSystem eps)
    {
        var ef = ball.AddChild("Ef");
        ef.SetActive(false);
        // Its own instance for the fade now, not at the ball's first hit.
        _ = ef.AddMesh(Mesh.Sphere, HitFlash).Material;
        var pulse = ef.Add<FadePulse>();
        pulse.Duration = 0.16f;
        pulse.From = new Vector3(1.05f);
        pulse.To = new Vector3(1.45f);
        pulse.StartAlpha = 0.55f;
        pulse.Flash = true;
        ef.Add<AutoHide>().Seconds = 0.18f;

        eps = HitSparks.AddTo(ball);
        return ef;
    }

    /// <summary>The squash of a hit, on a ball's "Look" (rest scale 1): squash, stretch, settle.</summary>
    public static AnimationClip Jiggle { get; } = AnimationClip.Pulse("Jiggle", 0.45f, 0.3f);

    /// <summary>The pop of the kill label: up from nothing, past full size, and settling.</summary>
    public static AnimationClip LabelPop { get; } = AnimationClip.PopIn("LabelPop", 0.5f);

    private static Template Placed(PlacedLook look, Action<Entity>? more = null) => new(look.Name, root =>
    {
        foreach (var burst in look.Bursts) burst.AddTo(root);
        foreach (var pulse in look.Pulses)
        {
            var e = root.AddChild(pulse.Name, new Vector3(0, 0.05f, 0));
            e.AddMesh(pulse.Mesh, pulse.Look);
            var p = e.Add<FadePulse>();
            p.Duration = pulse.Duration;
            p.From = pulse.From;
            p.To = pulse.To;
            p.StartAlpha = pulse.Alpha;
        }
        more?.Invoke(root);
        root.Add<SelfDestruct>().Lifetime = look.Lifetime;
    });
}
