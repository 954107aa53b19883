using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Each time its entity comes into view: plays a sound and fires an animator trigger (the Ready, Set, Go calls, a panel's entrance).</summary>
public sealed class PlayOnShow : Behaviour
{
    public AudioSource? Sound;
    public Animator? Animator;
    public string Trigger = "start";

    protected override void OnEnabled()
    {
        Sound?.Play();
        Animator?.SetTrigger(Trigger);
    }
}
