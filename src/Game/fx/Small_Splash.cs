using System.Collections;
using Tarvok.Game.editor;
using Tarvok.Platform.Core;
using Tarvok.Platform.Time;

namespace Tarvok.Game.fx;

/// <summary>Flashes the small splash display for 2.1 s when the "Fire2" button goes down; presses while it is shown do nothing.</summary>
public sealed class Small_Splash : Behaviour
{
    /// <summary>The small splash display, inactive when idle. Its name is bound: keep the spelling.</summary>
    [HelpBox("The small splash display; kept inactive until \"Fire2\" plays it.")]
    public Entity? SmallSplash;
    /// <summary>0 while idle, 1 while the display is shown; written only by the routine. Its name is bound: keep the spelling.</summary>
    public float splashFlag;

    public const float HoldSeconds = 2.1f;

    protected override void OnFirstFrame() => SmallSplash?.SetActive(false);

    protected override void OnFrame()
    {
        if (App.Input.GetButtonDown("Fire2") && splashFlag == 0) StartRoutine("TriggerSplash");
    }

    /// <summary>Shows the small splash display for a while. Run by name as a routine: keep the spelling.</summary>
    private IEnumerator TriggerSplash()
    {
        splashFlag = 1;
        SmallSplash?.SetActive(true);
        yield return Wait.Seconds(HoldSeconds);
        SmallSplash?.SetActive(false);
        splashFlag = 0;
    }
}
