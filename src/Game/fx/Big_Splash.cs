using System.Collections;
using Tarvok.Game.editor;
using Tarvok.Platform.Core;
using Tarvok.Platform.Time;

namespace Tarvok.Game.fx;

/// <summary>
/// Flashes the large splash display for 3.5 s when the player's ball drops through a barrier.
/// A request while it is shown is dropped, so a second splash does not lengthen the display.
/// </summary>
public sealed class Big_Splash : Behaviour
{
    /// <summary>The large splash display, inactive when idle. Its name is bound: keep the spelling.</summary>
    [HelpBox("The large splash display; kept inactive until a splash plays.")]
    public Entity? BigSplash;
    /// <summary>0 while idle, 1 while the display is shown; written only by the routine. Its name is bound: keep the spelling.</summary>
    public float splashFlag;
    [PerRun] public static Big_Splash? instance;

    /// <summary>How long the display stays on, in seconds of game time.</summary>
    public const float HoldSeconds = 3.5f;

    protected override void OnCreated()
    {
        if (instance.IsMissing()) instance = this;
    }

    protected override void OnFirstFrame() => BigSplash?.SetActive(false);

    /// <summary>Shows the display unless it is already shown.</summary>
    public void PlaySplash()
    {
        if (splashFlag == 0) StartRoutine("TriggerSplash");
    }

    /// <summary>Shows the big splash display for a while. Run by name as a routine: keep the spelling.</summary>
    private IEnumerator TriggerSplash()
    {
        splashFlag = 1;
        BigSplash?.SetActive(true);
        yield return Wait.Seconds(HoldSeconds);
        BigSplash?.SetActive(false);
        splashFlag = 0;
    }
}
