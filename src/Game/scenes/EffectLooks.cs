using System.Numerics;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>The effects the balls place (death, player-kill celebration, water splash, hit flash) and their clips.</summary>
public static class EffectLooks
{
    private static readonly Mesh FlatRing = new(MeshShape.Torus, new Vector3(1, 0.07f, 1), 32);

    private static Material Glow(string name, string hex) => new(name) { Color = Color.Hex(hex), Unlit = true, Glossiness = 0 };

    /// <summary>A burst of sparks and a fading ring where a ball died; gone after 1.5 s.</summary>
    public static Template DeathVfx { get; } = new("DeathVfx", root =>
    {
        Burst(root, "Sparks", 26, 5.5f, 0.9f, 0.22f, 0.9f, "#ffffff", "#ff3b3b", new Vector3(0, 0.5f, 0));
        Burst(root, "Embers", 18, 3.5f, 1.1f, 0.16f, 0.5f, "#ffd166", "#ff7b00", new Vector3(0, 0.8f, 0));
        Pulse(root, "Ring", FlatRing, Glow("Death ring", "#ffffff"), 0.55f, new Vector3(0.4f, 1, 0.4f), new Vector3(3.4f, 1, 3.4f), 0.9f);
        Pulse(root, "Puff", Mesh.Sphere, Glow("Death puff", "#ffe0e0"), 0.3f, new Vector3(0.4f), new Vector3(1.6f), 0.7f);
        root.Add<SelfDestruct>().Lifetime = 1.5f;
    });

    /// <summary>The celebration over an enemy the player knocked out: gold stars, a ring and a rising "WAO!".</summary>
    public static Template WaoVfx { get; } = new("WaoVfx", root =>
    {
        Burst(root, "Stars", 40, 7f, 1.1f, 0.2f, 0.6f, "#fff3a0", "#ffb300", new Vector3(0, 1f, 0));
        Burst(root, "Confetti", 30, 5f, 1.3f, 0.16f, 0.8f, "#7cf5ff", "#ff5fd2", new Vector3(0, 1.2f, 0));
        Pulse(root, "Ring", FlatRing, Glow("Wao ring", "#ffd34d"), 0.7f, new Vector3(0.5f, 1, 0.5f), new Vector3(4.5f, 1, 4.5f), 1f);
        Pulse(root, "Ring2", FlatRing, Glow("Wao ring 2", "#ffffff"), 0.5f, new Vector3(0.3f, 1, 0.3f), new Vector3(2.8f, 1, 2.8f), 0.8f);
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
        root.Add<SelfDestruct>().Lifetime = 1.5f;
    });

    /// <summary>A water splash where the player's ball struck a barrier: a foam ring and droplets.</summary>
    public static Template Splash { get; } = new("Splash", root =>
    {
        Burst(root, "Droplets", 34, 5.5f, 1.0f, 0.17f, 1.3f, "#e8fbff", "#4fc3f7", new Vector3(0, 2.2f, 0));
        Burst(root, "Spray", 16, 2.5f, 0.7f, 0.28f, 0.6f, "#ffffff", "#b3e5fc", new Vector3(0, 1.5f, 0));
        Pulse(root, "Foam ring", FlatRing, Glow("Foam", "#e0f7ff"), 0.8f, new Vector3(0.4f, 1, 0.4f), new Vector3(3f, 1, 3f), 0.9f);
        Pulse(root, "Foam ring 2", FlatRing, Glow("Foam 2", "#9be7ff"), 1.1f, new Vector3(0.2f, 1, 0.2f), new Vector3(2.2f, 1, 2.2f), 0.8f);
        root.Add<SelfDestruct>().Lifetime = 2f;
    });

    /// <summary>
    /// The hit effect of an enemy: Ef, an inactive white flash round the ball that switches itself
    /// off again, and EPS, sparks that the ball moves to the contact point and plays.
    /// </summary>
    public static Entity AddHitEffect(Entity ball, out ParticleSystem eps)
    {
        var ef = ball.AddChild("Ef");
        ef.SetActive(false);
        var flash = ef.Add<MeshRenderer>();
        flash.Mesh = Mesh.Sphere;
        flash.SharedMaterial = Glow("Hit flash", "#fffbe6");
        var pulse = ef.Add<FadePulse>();
        pulse.Duration = 0.16f;
        pulse.From = new Vector3(1.05f);
        pulse.To = new Vector3(1.45f);
        pulse.StartAlpha = 0.55f;
        ef.Add<AutoHide>().Seconds = 0.18f;

        var sparks = ball.AddChild("EPS");
        eps = sparks.Add<ParticleSystem>();
        eps.BurstCount = 16;
        eps.Lifetime = 0.4f;
        eps.Speed = 4.5f;
        eps.Size = 0.13f;
        eps.GravityScale = 0.4f;
        eps.StartColor = Color.Hex("#fff6a0");
        eps.EndColor = Color.Hex("#ff7b00").WithAlpha(0);
        eps.Direction = Vector3.Zero;
        return ef;
    }

    /// <summary>The squash of a hit, on a ball's "Visual" (rest scale 1): squash, stretch, settle.</summary>
    public static AnimationClip Jiggle { get; } = new("Jiggle", 0.45f, static (e, t) =>
    {
        var k = MathF.Sin(t * 3 * MathF.PI) * (1 - t) * 0.3f;
        e.Transform.LocalScale = t >= 1 ? Vector3.One : new Vector3(1 + k, 1 - k, 1 + k);
    });

    /// <summary>The pop of the kill label: up from nothing, past full size, and settling.</summary>
    public static AnimationClip LabelPop { get; } = new("LabelPop", 0.5f, static (e, t) =>
    {
        var s = t >= 1 ? 1 : 1 - MathF.Cos(t * 3 * MathF.PI) * (1 - t) * (1 - t);
        e.Transform.LocalScale = new Vector3(s);
    });

    private static void Burst(Entity root, string name, int count, float speed, float life, float size, float gravity, string from, string to, Vector3 bias)
    {
        var ps = root.AddChild(name).Add<ParticleSystem>();
        ps.BurstCount = count;
        ps.Speed = speed;
        ps.Lifetime = life;
        ps.Size = size;
        ps.GravityScale = gravity;
        ps.StartColor = Color.Hex(from);
        ps.EndColor = Color.Hex(to).WithAlpha(0);
        ps.Direction = bias;
        ps.PlayOnActivate = true;
    }

    private static void Pulse(Entity root, string name, Mesh mesh, Material look, float duration, Vector3 from, Vector3 to, float alpha)
    {
        var e = root.AddChild(name, new Vector3(0, 0.05f, 0));
        var r = e.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = look;
        var p = e.Add<FadePulse>();
        p.Duration = duration;
        p.From = from;
        p.To = to;
        p.StartAlpha = alpha;
    }
}
