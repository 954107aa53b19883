using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// Writes the stored best score into its text while it is on screen. The ball stores a new best
/// just after the win panel opens, so the line follows the stored value rather than reading it once;
/// on the win panel (<see cref="SaysNewBest"/>) it says so when the match just won beat the old best.
/// </summary>
public sealed class BestScoreLine : Behaviour
{
    public UiText? Text;
    public bool SaysNewBest;
    public const string Prefix = "BEST SCORE ";
    public const string NewBestPrefix = "NEW BEST SCORE ";
    private int _shown = -1;
    private bool _shownNew;

    protected override void OnEnabled()
    {
        _shown = -1;
        Refresh();
    }

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (Text is null) return;
        var best = Keys.HighScore.Read(App.Prefs);
        var isNew = SaysNewBest && MenuSystem.instance.IsPresent() && MenuSystem.instance!.IsNewBest(best);
        if (best == _shown && isNew == _shownNew) return;
        (_shown, _shownNew) = (best, isNew);
        Text.Text = (isNew ? NewBestPrefix : Prefix) + NumberText.Of(best) + (isNew ? "!" : "");
    }
}
