using System.Globalization;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>Writes the stored best score into its text each time it comes on screen.</summary>
public sealed class BestScoreLine : Behaviour
{
    public UiText? Text;
    public const string Prefix = "BEST SCORE ";

    protected override void OnEnabled()
    {
        if (Text is not null) Text.Text = Prefix + Keys.HighScore.Read(App.Prefs).ToString("0", CultureInfo.InvariantCulture);
    }
}
