using System.Globalization;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// Owns the play gate <see cref="CanPlay"/>: closed on the first frame after every load of the
/// main scene, opened by the start sequence or by this timer's own countdown.
/// </summary>
public sealed class CountDownTimer : Behaviour
{
    /// <summary>Text that shows the countdown. Its name is bound: keep the spelling.</summary>
    public UiText? CountDownText;
    /// <summary>Transform of the countdown's display entity, which carries an animator. Its name is bound: keep the spelling.</summary>
    public Transform? TextScale;
    /// <summary>Seconds left on the countdown; decreases while the countdown runs. Its name is bound: keep the spelling.</summary>
    public float CountDownTime;
    /// <summary>The play gate: balls move only while it is open. Its name is bound: keep the spelling.</summary>
    public bool CanPlay;
    /// <summary>Runs the countdown while set. Its name is bound: keep the spelling.</summary>
    public bool StartTime;

    [PerRun] public static CountDownTimer? instance;

    private Entity? cash_TextScale;

    protected override void OnCreated()
    {
        if (instance.IsMissing()) instance = this;
    }

    protected override void OnFirstFrame()
    {
        // The display entity carries the countdown's animator; it is hidden when the count ends.
        var animator = TextScale?.Entity.Get<Animator>();
        cash_TextScale = animator?.Entity ?? TextScale?.Entity;
        CanPlay = false;
        StartTime = false;
        if (CountDownText is not null) CountDownText.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!StartTime) return;
        if (CountDownText is not null) CountDownText.Enabled = true;
        if (CountDownTime > 0)
        {
            CountDownTime -= Clock.Delta;
            if (CountDownTime <= 1 && CountDownText is not null)
            {
                // Adding zero turns a rounded -0 into 0, so the last count never reads "-0".
                var whole = Math.Round(CountDownTime, MidpointRounding.AwayFromZero) + 0f;
                CountDownText.Text = whole.ToString("0", CultureInfo.InvariantCulture);
            }
        }
        else
        {
            cash_TextScale?.SetActive(false);
            CanPlay = true;
        }
    }
}
