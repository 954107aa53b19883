using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The menu controller: match-end panels and the start of a match. Holds the fallen ball's
/// size, strength and score for a revive.
/// </summary>
public sealed class MenuSystem : Behaviour
{
    public UiText? Score;
    public UiImage? imgTimer;
    public UiText? txtTimer;
    public Entity? RestartButton;

    [PerRun] public static MenuSystem? instance;
    /// <summary>The fallen player's ball: local scale, bump strength and match score, for the revive.</summary>
    [PerRun] public static Vector3 PlayerScale;
    [PerRun] public static float val;
    [PerRun] public static int scor;

    protected override void OnCreated()
    {
        App.Clock.TimeScale = 1f;
        if (instance.IsMissing()) instance = this;
    }

    public void OpenWinPanel() { }

    public void OpenLosePanel() { }

    public void StartGame() { }
}
