using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>
/// Keeps an arena's barriers looking alive and dangerous: their warning bands crawl along them and
/// their glow pulses. Runs on real time, so the warning moves during the countdown and a pause too.
/// </summary>
public sealed class DangerMotion : Behaviour
{
    /// <summary>Band lengths per second.</summary>
    public const float CrawlSpeed = 0.45f;
    /// <summary>Pulses per second of the glow.</summary>
    public const float PulseRate = 1.6f;

    public IReadOnlyList<Material> Fences = [];
    public Material? Glow;
    private Color _glowBase;

    protected override void OnCreated()
    {
        if (Glow is not null) _glowBase = Glow.Color;
    }

    protected override void OnFrame()
    {
        var t = App.Clock.RealTime;
        var offset = new Vector2(t * CrawlSpeed % 1f, 0);
        for (var i = 0; i < Fences.Count; i++) Fences[i].SetTextureOffset("_MainTex", offset);
        if (Glow is null) return;
        var k = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(t * PulseRate * MathF.Tau));
        Glow.Color = _glowBase.Scaled(k);
    }
}
