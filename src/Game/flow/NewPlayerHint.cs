using Tarvok.Platform.Core;
using Tarvok.Platform.Storage;

namespace Tarvok.Game.flow;

/// <summary>Shows <see cref="Hint"/> with its entity only to a player who has not won a match yet.</summary>
public sealed class NewPlayerHint : Behaviour
{
    public Entity? Hint;

    /// <summary>No win of any mode on record: no high score and no level completed.</summary>
    public static bool IsNewPlayer(PrefsStore prefs) =>
        Keys.HighScore.Read(prefs) == 0 && Keys.LevelNoSurvivalCompleted.Read(prefs) == 0 && Keys.LevelNoTimerCompleted.Read(prefs) == 0;

    protected override void OnEnabled() => Hint?.SetActive(IsNewPlayer(App.Prefs));
}
