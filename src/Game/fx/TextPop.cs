using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.fx;

/// <summary>Fires "start" on <see cref="Animator"/> each time <see cref="Text"/> changes while shown (the score taking a kill).</summary>
public sealed class TextPop : Behaviour
{
    public UiText? Text;
    public Animator? Animator;
    private string? _last;

    protected override void OnEnabled() => _last = Text?.Text;

    protected override void OnAfterFrame()
    {
        if (Text is null || string.Equals(Text.Text, _last, StringComparison.Ordinal)) return;
        _last = Text.Text;
        Animator?.SetTrigger("start");
    }
}
