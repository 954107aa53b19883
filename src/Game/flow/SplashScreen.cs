using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>The splash scene's hand-over to the main scene.</summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>Clears the reload instructions, so a launch never inherits one, and loads the main scene.</summary>
    public void LoadMainMenu()
    {
        Keys.RestartGame.Write(App.Prefs, 0);
        Keys.RetryLevel.Write(App.Prefs, 0);
        App.Scenes.LoadInBackground("MainGame");
    }
}
