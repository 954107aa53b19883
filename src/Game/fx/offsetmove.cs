using System.Numerics;
using Tarvok.Game.editor;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>Scrolls the main texture of its renderer's own material with game time (the water's drift).</summary>
// The scene binds this behaviour by its lower-case name.
#pragma warning disable CS8981
public sealed class offsetmove : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The texture scroll speed, in texture-offset units per second of game time. Its name is bound: keep the spelling.</summary>
    [HelpBox("Texture offset units per second of game time.")]
    public float scrollSpeed = 0.3f;
    /// <summary>The renderer of the behaviour's own entity. Its name is bound: keep the spelling.</summary>
    public MeshRenderer? rend;

    public const string MainTexture = "_MainTex";

    protected override void OnFirstFrame() => rend = Entity.Get<MeshRenderer>();

    protected override void OnFrame()
    {
        // Set, not added: the drift follows game time, so it stops with a pause and survives a reload.
        rend?.Material.SetTextureOffset(MainTexture, new Vector2(0, Clock.Time * scrollSpeed));
    }
}
