using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// Each time its entity comes on screen, Esc and Enter leave the buttons beneath it alone for a
/// moment: a player still mashing Esc from the match does not skip the result they were about to see.
/// </summary>
public sealed class KeyGuard : Behaviour
{
    public float Seconds = 1f;
    private readonly List<UiButton> _buttons = new();

    protected override void OnEnabled()
    {
        _buttons.Clear();
        Entity.GetAllInChildren(_buttons);
        var from = Clock.RealTime + Seconds;
        foreach (var b in _buttons) b.KeysFrom = from;
    }
}
